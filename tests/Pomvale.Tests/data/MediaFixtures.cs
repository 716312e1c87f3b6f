/*
 * Builds small WAV and PNG files byte by byte, so tests need no binary files beside them. Wav
 * writes a 44-byte header and then a sine wave; Png compresses its pixel rows and wraps them in
 * chunks through Chunk, which uses BE for big-endian numbers and Crc for the checksum.
 */
using System.IO.Compression;
using System.Text;

namespace Pomvale.Tests.Data;

/// <summary>Small WAV and PNG files made in code.</summary>
public static class MediaFixtures
{
    /// <summary>
    /// Mono with 16-bit samples, so a frame is two bytes; the defaults give 441 / 44100 = 10 ms of
    /// sound.
    /// </summary>
    public static byte[] Wav(int frames = 441, int rate = 44100)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out the first 8 bytes: 4 for WAVE, 24 for the format chunk and 8
        // for the data header make 36. 441 frames give 918.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.1) * 12000));
        return ms.ToArray();
    }

    /// <summary>An RGBA PNG whose pixel (x, y) is (x*80, y*80, 200, 255).</summary>
    public static byte[] Png(int width = 2, int height = 2)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            // The casts wrap beyond 255: x = 4 gives 320, stored as 64.
            for (int x = 0; x < width; x++) raw.Write([(byte)(x * 80), (byte)(y * 80), 200, 255]);
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so it must happen
        // before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        // Bit depth 8 and colour type 6 mean four bytes a pixel, matching the rows above.
        BE(ihdr, 0, width); BE(ihdr, 4, height); ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        // The checksum covers type and data but not the length, hence the joined array.
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(td)); s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
