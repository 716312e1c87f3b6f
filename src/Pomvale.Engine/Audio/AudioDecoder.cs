/*
 * Turns the bytes of a sound file into a clip of interleaved floats. Decode picks the format from
 * the leading bytes. OGG and MP3 go through library readers whose output ReadAll gathers in a
 * growing buffer, while WAV is walked chunk by chunk and converted here. Both routes refuse more
 * than 8 channels or a rate above 384000 Hz, and no state is kept between calls.
 */
using System.Buffers.Binary;

namespace Pomvale.Engine;

/// <summary>Decodes packaged or downloaded sound files into clips. Malformed data gives null and a log line.</summary>
public static partial class AudioDecoder
{
    /// <summary>Longest sound decoded; longer files are refused rather than filling memory.</summary>
    public const int MaxSeconds = 20 * 60;

    /// <summary>Decodes WAV, OGG Vorbis or MP3, told apart by their first bytes rather than by the file name.</summary>
    public static AudioClip? Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> head = bytes;
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8)) return DecodeWav(name, bytes);
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return DecodeOgg(name, bytes);
        // An MP3 opens with an ID3 tag or straight with a frame, whose first eleven bits are set:
        // FF FB passes, since FB & E0 is E0.
        if (head.Length >= 3 && (head[..3].SequenceEqual("ID3"u8) || (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0)))
            return DecodeMp3(name, bytes);
        Log.Warning($"[AudioDecoder] '{name}' is not a WAV, OGG or MP3 file");
        return null;
    }

    public static AudioClip? DecodeOgg(string name, byte[] bytes)
    {
        // Exceptions from damaged data become a null result, but running out of memory is passed
        // on to the caller.
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            return ReadAll(name, reader.Channels, reader.SampleRate, (buffer, offset, count) => reader.ReadSamples(buffer, offset, count));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"[AudioDecoder] '{name}' is not a readable OGG Vorbis file: {ex.Message}");
            return null;
        }
    }

    public static AudioClip? DecodeMp3(string name, byte[] bytes)
    {
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(bytes, writable: false));
            // ReadAll finishes pulling samples before it returns, so the file is disposed only
            // after the last read.
            return ReadAll(name, file.Channels, file.SampleRate, (buffer, offset, count) => file.ReadSamples(buffer, offset, count));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"[AudioDecoder] '{name}' is not a readable MP3 file: {ex.Message}");
            return null;
        }
    }

    private static AudioClip? ReadAll(string name, int channels, int rate, Func<float[], int, int, int> read)
    {
        if (channels is < 1 or > 8 || rate is <= 0 or > 384000)
        {
            Log.Warning($"[AudioDecoder] '{name}' has an unsupported format ({channels} channels at {rate} Hz)");
            return null;
        }
        // Computed as long because 1200 s × 384000 Hz × 8 channels is 3,686,400,000, beyond int;
        // the result is then capped at the largest array.
        var limit = Math.Min((long)MaxSeconds * rate * channels, Array.MaxLength);
        // Rounded down to whole frames: 6 channels give 682 × 6 = 4092, times 16.
        var buffer = new float[Math.Max(channels, 4096 / channels * channels) * 16];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length >= limit)
                {
                    Log.Warning($"[AudioDecoder] '{name}' is longer than {MaxSeconds} s");
                    return null;
                }
                // Doubling in long cannot overflow, and the limit caps the last growth.
                Array.Resize(ref buffer, (int)Math.Min(limit, buffer.Length * 2L));
            }
            // A short read is normal and the loop goes on; only zero or less ends it.
            var got = read(buffer, length, buffer.Length - length);
            if (got <= 0) break;
            length += got;
        }
        // Drops an incomplete last frame: 7 stereo samples become 6.
        length -= length % channels;
        if (length == 0)
        {
            Log.Warning($"[AudioDecoder] '{name}' holds no audio");
            return null;
        }
        // Trims the unused tail, which the clip would otherwise count as frames.
        Array.Resize(ref buffer, length);
        return new AudioClip(name, buffer, channels, rate);
    }

    /// <summary>Decodes WAV (RIFF PCM 8/16/24/32-bit or 32-bit float).</summary>
    public static AudioClip? DecodeWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            Log.Warning($"[AudioDecoder] '{name}' is not a WAV file");
            return null;
        }
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            pos += 8;
            // A declared size beyond the end is cut to the bytes present, so a truncated file
            // still yields its audio and the cast fits.
            var len = (int)Math.Min(size, (uint)(data.Length - pos));
            var body = data.Slice(pos, len);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // With this tag the real format code is the first two bytes of the sub-format
                // field at offset 24.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
                haveData = true;
            }
            // Chunks are padded to even length: a 5-byte body advances 6.
            pos += len + (len & 1);
        }
        // Checked after the walk, so the two chunks may come in either order.
        var valid = haveFmt && haveData && channels is >= 1 and <= 8 && rate is > 0 and <= 384000 &&
                    ((format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32));
        if (!valid)
        {
            Log.Warning($"[AudioDecoder] '{name}' has an unsupported or broken WAV header");
            return null;
        }
        var bytesPer = bits / 8;
        // Leftover bytes are ignored: 10 bytes of 16-bit stereo make 2 frames. An empty data chunk
        // gives an empty clip, not null.
        var frames = pcm.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128; wider integers are signed and divided by
            // 2^(bits − 1), so 16-bit −32768 becomes −1. The sbyte cast carries the sign of a
            // 24-bit sample into the upper bits. Floats pass through unclamped.
            samples[i] = (format, bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }
}
