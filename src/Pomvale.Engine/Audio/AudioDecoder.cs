using System.Buffers.Binary;

namespace Pomvale.Engine;

/// <summary>Decodes packaged or downloaded sound files into clips. Malformed data gives null and a log line.</summary>
public static partial class AudioDecoder
{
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
            var len = (int)Math.Min(size, (uint)(data.Length - pos));
            var body = data.Slice(pos, len);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
                haveData = true;
            }
            pos += len + (len & 1);
        }
        var valid = haveFmt && haveData && channels is >= 1 and <= 8 && rate is > 0 and <= 384000 &&
                    ((format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32));
        if (!valid)
        {
            Log.Warning($"[AudioDecoder] '{name}' has an unsupported or broken WAV header");
            return null;
        }
        var bytesPer = bits / 8;
        var frames = pcm.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPer, bytesPer);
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
