/*
 * Recognises a font collection by its tag and copies one face out of it into a new byte array.
 * ExtractFace goes through the face's table directory twice: once to add up the size of the new
 * file, then to copy each table and write its new offset. U32 and U16 read big-endian numbers
 * through Need, which turns a read past the end into an InvalidDataException.
 */
using System.Buffers.Binary;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Turns one face of a font collection (.ttc) into a standalone font file: the glyph rasteriser reads single fonts
/// only, and the CJK system fonts ship as collections.
/// </summary>
internal static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>The face at <paramref name="index"/> as a font file; throws InvalidDataException when the file is damaged.</summary>
    public static byte[] ExtractFace(byte[] ttc, int index = 0)
    {
        var span = ttc.AsSpan();
        // A count of 2^31 or more turns negative in this cast, so the check below then refuses
        // every index.
        var count = (int)U32(span, 8);
        if (index < 0 || index >= count || 12 + 4 * (index + 1) > span.Length) throw new InvalidDataException("no such face");
        var dir = (int)U32(span, 12 + 4 * index);
        Need(span, dir, 12);
        var tables = U16(span, dir + 4);
        Need(span, dir + 12, tables * 16);
        var headerSize = 12 + tables * 16;
        long total = headerSize;
        for (int t = 0; t < tables; t++)
        {
            var rec = dir + 12 + t * 16;
            var off = U32(span, rec + 8);
            var len = U32(span, rec + 12);
            if (off + len > (uint)span.Length) throw new InvalidDataException("table outside the file");
            // Each table is padded to a multiple of four bytes, so one of 5 bytes takes 8. The
            // copying loop must round the same way, or the tables no longer match the array's
            // size.
            total += (len + 3) & ~3u;
        }
        var font = new byte[total];
        span.Slice(dir, 12).CopyTo(font);
        var at = headerSize;
        for (int t = 0; t < tables; t++)
        {
            var rec = dir + 12 + t * 16;
            var off = (int)U32(span, rec + 8);
            var len = (int)U32(span, rec + 12);
            span.Slice(rec, 16).CopyTo(font.AsSpan(12 + t * 16));
            // The record keeps its tag, checksum and length because the table's bytes stay the
            // same; only the offset changes, as it counted from the start of the collection.
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + t * 16 + 8), (uint)at);
            span.Slice(off, len).CopyTo(font.AsSpan(at));
            at += (len + 3) & ~3;
        }
        return font;
    }

    private static uint U32(ReadOnlySpan<byte> s, int at)
    {
        Need(s, at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at)
    {
        Need(s, at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    }

    private static void Need(ReadOnlySpan<byte> s, int at, int n)
    {
        if (at < 0 || n < 0 || (long)at + n > s.Length) throw new InvalidDataException("font collection cut short");
    }
}
