/*
 * Feeds AudioTags.Read with ID3 tags built in memory and with damaged bytes. Id3 lays out a tag
 * from frame ids and raw bodies, so each test picks its own text encoding byte. Text must come
 * back trimmed and free of control characters, and unreadable tags must give nulls, not
 * exceptions.
 */
using System.Text;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Audio;

public class AudioTagsTests
{
    /// <summary>
    /// Version 4 writes frame sizes with seven bits per byte, version 3 as a plain big-endian
    /// number: 200 bytes become 0 0 1 72 or 0 0 0 200. The tag's own size uses seven bits in both.
    /// </summary>
    private static byte[] Id3(byte version, params (string id, byte[] body)[] frames)
    {
        var body = new MemoryStream();
        foreach (var (id, b) in frames)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            var n = b.Length;
            body.Write(version == 4 ? [(byte)(n >> 21 & 0x7F), (byte)(n >> 14 & 0x7F), (byte)(n >> 7 & 0x7F), (byte)(n & 0x7F)]
                                    : [(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
            body.Write([0, 0]);
            body.Write(b);
        }
        var size = (int)body.Length;
        return [.. "ID3"u8, version, 0, 0, (byte)(size >> 21 & 0x7F), (byte)(size >> 14 & 0x7F), (byte)(size >> 7 & 0x7F), (byte)(size & 0x7F), .. body.ToArray()];
    }

    [Fact]
    public void Titles_and_artists_come_from_id3_frames_in_each_text_encoding()
    {
        byte[] utf16 = [1, .. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("Nächte")];
        Assert.Equal(("Nächte", "Pom"), AudioTags.Read(Id3(3, ("TIT2", utf16), ("TPE1", [0, .. "Pom\0"u8]))));
        // Control characters (a tab, a bell) would break the tab-separated song list: they become spaces.
        Assert.Equal(("Ünder the", null), AudioTags.Read(Id3(4, ("TIT2", [3, .. Encoding.UTF8.GetBytes("Ünder\tthe\u0007")]))));
    }

    [Fact]
    public void Damaged_tags_give_nothing_and_never_throw()
    {
        var rng = new Random(11);
        for (int i = 0; i < 200; i++)
        {
            // Four bytes at least, so that the longest magic fits.
            var junk = new byte[rng.Next(4, 300)];
            rng.NextBytes(junk);
            string[] heads = ["ID3", "RIFF", "OggS"];
            Encoding.ASCII.GetBytes(heads[i % 3]).CopyTo(junk, 0);
            if (junk.Length > 4 && i % 3 == 0) junk[3] = (byte)(2 + i % 3);
            _ = AudioTags.Read(junk);
        }
        // An unknown encoding byte and an empty body both count as no text.
        Assert.Equal((null, null), AudioTags.Read(Id3(3, ("TIT2", [9, 1, 2, 3]), ("TPE1", []))));
    }
}
