/*
 * Read picks a parser from the file's opening bytes, and each parser returns a pair in which
 * either half may be null. NVorbis handles Ogg, while the ID3 and WAV parsers walk size-prefixed
 * records over a span of the caller's array. Text values pass through Clean on their way out. An
 * exception inside a parser ends up in Read's catch, which gives up both values, even a title
 * already found.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pomvale.Engine;

/// <summary>
/// Title and artist written in a sound file: Vorbis comments, ID3v2 text frames, or a WAV's LIST/INFO chunk.
/// Damaged or missing tags give nulls; nothing here throws on what a file holds.
/// </summary>
public static class AudioTags
{
    /// <summary>
    /// Counted in UTF-16 units before trimming, so the final text can be shorter.
    /// </summary>
    private const int MaxText = 200;

    public static (string? title, string? artist) Read(byte[] bytes)
    {
        // Kept outside the try so that a null array throws, while unreadable contents only give
        // nulls.
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            ReadOnlySpan<byte> head = bytes;
            if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8)) return Wav(bytes);
            if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return Ogg(bytes);
            if (head.Length >= 10 && head[..3].SequenceEqual("ID3"u8)) return Id3(bytes);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Debug($"[AudioTags] tags unreadable: {ex.Message}");
        }
        return (null, null);
    }

    private static (string?, string?) Ogg(byte[] bytes)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        return (Clean(reader.Tags.Title), Clean(reader.Tags.Artist));
    }

    private static (string?, string?) Id3(ReadOnlySpan<byte> data)
    {
        int major = data[3];
        var size = Syncsafe(data.Slice(6, 4));
        // The stored size leaves out the ten-byte header; the minimum keeps a truncated file's
        // walk inside the data.
        var end = Math.Min(data.Length, 10 + size);
        var pos = 10;
        // Version 4 counts the size field's own four bytes in the extended header, version 3 does
        // not, hence the added 4.
        if (major >= 3 && (data[5] & 0x40) != 0 && pos + 4 <= end)
            pos += major == 4 ? Syncsafe(data.Slice(pos, 4)) : 4 + BinaryPrimitives.ReadInt32BigEndian(data.Slice(pos, 4));
        string? title = null, artist = null;
        var idLength = major == 2 ? 3 : 4;
        var headLength = major == 2 ? 6 : 10;
        // A zero byte where an id should start is padding. The lower bound on pos stops the walk
        // if a corrupt extended size made it negative.
        while (pos >= 10 && pos + headLength <= end && data[pos] != 0)
        {
            var id = Encoding.ASCII.GetString(data.Slice(pos, idLength));
            var s = data.Slice(pos + idLength, major == 2 ? 3 : 4);
            // The same bytes differ by version: 00 00 02 01 means 257 in version 4 but 513 in
            // version 3.
            var frame = major switch
            {
                2 => (s[0] << 16) | (s[1] << 8) | s[2],
                4 => Syncsafe(s),
                _ => BinaryPrimitives.ReadInt32BigEndian(s),
            };
            // Subtracting from end avoids the overflow that adding a huge frame size to pos could
            // cause. Stopping here keeps values already read.
            if (frame <= 0 || frame > end - pos - headLength) break;
            var body = data.Slice(pos + headLength, frame);
            // The first usable value wins; a frame that cleans to null leaves room for a later
            // one.
            if (id is "TIT2" or "TT2") title ??= Text(body);
            else if (id is "TPE1" or "TP1") artist ??= Text(body);
            pos += headLength + frame;
        }
        return (title, artist);
    }

    /// <summary>
    /// Seven bits per byte give at most 28 bits, so the result is never negative.
    /// </summary>
    private static int Syncsafe(ReadOnlySpan<byte> s) => ((s[0] & 0x7F) << 21) | ((s[1] & 0x7F) << 14) | ((s[2] & 0x7F) << 7) | (s[3] & 0x7F);

    private static string? Text(ReadOnlySpan<byte> body)
    {
        if (body.Length < 2) return null;
        var text = body[1..];
        // The first byte names the encoding. Under 1, a byte order mark is dropped, and text
        // without one is read as little-endian.
        var value = body[0] switch
        {
            0 => Encoding.Latin1.GetString(text),
            1 => text.Length >= 2 && text[0] == 0xFE ? Encoding.BigEndianUnicode.GetString(text[2..]) : Encoding.Unicode.GetString(text.Length >= 2 && text[0] == 0xFF ? text[2..] : text),
            2 => Encoding.BigEndianUnicode.GetString(text),
            3 => Encoding.UTF8.GetString(text),
            _ => null,
        };
        return Clean(value);
    }

    private static (string?, string?) Wav(ReadOnlySpan<byte> data)
    {
        string? title = null, artist = null;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            // Clipped as unsigned before the cast: a declared 0xFFFFFFFF with 100 bytes left
            // becomes 100, not −1.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4)), (uint)(data.Length - pos - 8));
            if (data.Slice(pos, 4).SequenceEqual("LIST"u8) && size >= 4 && data.Slice(pos + 8, 4).SequenceEqual("INFO"u8))
            {
                // The chunk's size includes the four INFO bytes, so the entries fill size − 4.
                var info = data.Slice(pos + 12, size - 4);
                var p = 0;
                while (p + 8 <= info.Length)
                {
                    var n = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info.Slice(p + 4, 4)), (uint)(info.Length - p - 8));
                    var value = Clean(Encoding.UTF8.GetString(info.Slice(p + 8, n)));
                    if (info.Slice(p, 4).SequenceEqual("INAM"u8)) title ??= value;
                    else if (info.Slice(p, 4).SequenceEqual("IART"u8)) artist ??= value;
                    // Entries are padded to even length: n = 5 advances 8 + 5 + 1 = 14.
                    p += 8 + n + (n & 1);
                }
            }
            pos += 8 + size + (size & 1);
        }
        return (title, artist);
    }

    /// <summary>Printable text only, trimmed and bounded: a tag is shown on screen and written to standard output.</summary>
    public static string? Clean(string? value)
    {
        if (value is null) return null;
        var sb = new StringBuilder(Math.Min(value.Length, MaxText));
        foreach (var c in value)
        {
            if (sb.Length >= MaxText) break;
            // Ends at a terminator, or after the first of several NUL-separated values.
            if (c == '\0') break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        var s = sb.ToString().Trim();
        return s.Length == 0 ? null : s;
    }
}
