/*
 * Encodes interleaved float samples as a WAV stream: a 44-byte header, then the samples, converted
 * through a small stack buffer. The header's sizes come from the sample count before anything is
 * written, so the stream need not seek. The stream overload does all the encoding; the byte-array
 * and file-path forms only supply its destination.
 */
using System.Buffers.Binary;

namespace Pomvale.Engine;

/// <summary>Writes interleaved float PCM as a RIFF WAV file (16-bit PCM or 32-bit float).</summary>
public static class WavWriter
{
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate, bool floatingPoint = false)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var bytesPer = floatingPoint ? 4 : 2;
        var dataBytes = interleaved.Length * bytesPer;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // Counts what follows the first 8 bytes: 200 samples at 16 bits make 400 data bytes, so
        // 436.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        // Format tag 3 is IEEE float, 1 is integer PCM.
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], (short)(floatingPoint ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * channels * bytesPer);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * bytesPer));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], (short)(bytesPer * 8));
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);
        Span<byte> chunk = stackalloc byte[4096];
        int used = 0;
        foreach (var s in interleaved)
        {
            // Both sample sizes divide 4096, so the buffer fills exactly and no sample is split.
            if (used + bytesPer > chunk.Length)
            {
                stream.Write(chunk[..used]);
                used = 0;
            }
            // Floats go out unclamped; 16-bit values are scaled, rounded and clamped, so 0.5 gives
            // 16384 and 1.0 gives 32767, not 32768.
            if (floatingPoint) BinaryPrimitives.WriteSingleLittleEndian(chunk[used..], s);
            else BinaryPrimitives.WriteInt16LittleEndian(chunk[used..], (short)Math.Clamp(Math.Round(s * 32768.0), -32768, 32767));
            used += bytesPer;
        }
        // Sends the last partial chunk; empty input leaves just the header.
        stream.Write(chunk[..used]);
    }

    public static byte[] ToBytes(ReadOnlySpan<float> interleaved, int channels, int sampleRate, bool floatingPoint = false)
    {
        using var ms = new MemoryStream();
        Write(ms, interleaved, channels, sampleRate, floatingPoint);
        return ms.ToArray();
    }

    /// <summary>Writes a clip as 16-bit PCM, for listening to what the game plays.</summary>
    public static void Write(string path, AudioClip clip)
    {
        // Replaces an existing file.
        using var file = File.Create(path);
        Write(file, clip.samples, clip.channels, clip.frequency);
    }
}
