/*
 * Builds the 44-byte header and the whole sample block in memory, then sends them to the stream in
 * that order. The path overload creates or overwrites the file and hands it to the stream
 * overload, which leaves its own stream open for the caller.
 */
using System.Buffers.Binary;
using Pomvale.Engine;

namespace Pomvale.Audio.Synth;

/// <summary>Writes a clip as 16-bit PCM WAV, for listening to what the synthesiser made.</summary>
public static class WavWriter
{
    public static void Write(Stream output, AudioClip clip)
    {
        var data = clip.samples.Length * 2;
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        // Counts what follows this field: the 44 header bytes less the first 8 make 36, plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), data);
        output.Write(header);
        var pcm = new byte[data];
        for (var i = 0; i < clip.samples.Length; i++)
        {
            // Clamping comes before scaling because 1.5 * 32767 would not fit in 16 bits; -1
            // becomes -32767, mirroring +1.
            var v = (short)Math.Round(Math.Clamp(clip.samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), v);
        }
        output.Write(pcm);
    }

    public static void Write(string path, AudioClip clip)
    {
        using var file = File.Create(path);
        Write(file, clip);
    }
}
