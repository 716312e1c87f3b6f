/*
 * Checks the font loading code from both ends: real font files installed on the machine or shipped
 * with the program, and small byte arrays built by hand so that each offset is known. The pack
 * tests go through InterFontPack, either Read on a file or ParseIndex on a blob from Pack, which
 * writes the layout the parser expects. The collection tests go through
 * TrueTypeCollection.ExtractFace, first on a synthetic two-table face and then on a system CJK
 * font handed to the glyph rasteriser.
 */
using System.Buffers.Binary;
using System.Text;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class FontPackTests
{
    [Fact]
    public void The_packaged_font_assembly_yields_every_Inter_weight_as_a_TrueType_file()
    {
        var fonts = InterFontPack.Read(InterFontPack.DefaultPath);
        foreach (var name in new[] { "Inter-Regular.ttf", "Inter-Medium.ttf", "Inter-SemiBold.ttf", "Inter-Bold.ttf" })
        {
            Assert.True(fonts.TryGetValue(name, out var data), name);
            // A TrueType file opens with version 1.0 as a big-endian 16.16 number, so this also
            // catches data sliced at the wrong offset.
            Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(data));
            Assert.True(data.Length > 100_000);
        }
        Assert.DoesNotContain(fonts.Keys, k => !k.EndsWith(".ttf", StringComparison.Ordinal)); // the XAML info is skipped
    }

    [Fact]
    public void The_index_is_read_with_offsets_from_its_end()
    {
        // The data offsets come out as 0, 3 and 4, counted from the first byte after the index.
        // The keys lose their folder, and the entry without a font extension is left out, hence
        // two results from three entries.
        var blob = Pack(("/Assets/A.ttf", [1, 2, 3]), ("/Assets/B.otf", [9]), ("/!Info", [7, 7]));
        var into = new Dictionary<string, byte[]>();
        InterFontPack.ParseIndex(blob, into);
        Assert.Equal([1, 2, 3], into["A.ttf"]);
        Assert.Equal([9], into["B.otf"]);
        Assert.Equal(2, into.Count);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("entry past the end")]
    [InlineData("negative size")]
    [InlineData("index size too small")]
    public void A_damaged_index_is_an_error_not_garbage(string damage)
    {
        var blob = Pack(("/Assets/A.ttf", [1, 2, 3, 4]));
        // The index here is 30 bytes: 8 for version and count, 14 for the length-prefixed path, 8
        // for offset and size. With the 4-byte size field in front, entryEnd is 34 and the blob is
        // 38 bytes long.
        var indexSize = BinaryPrimitives.ReadInt32LittleEndian(blob);
        var entryEnd = 4 + indexSize; // offset and size are the last 8 bytes of the index
        switch (damage)
        {
            // Keeps 31 bytes, which cuts into the entry's size field and drops all the data.
            case "truncated": blob = blob[..(entryEnd - 3)]; break;
            // Offset 2 plus size 4 ends at 6, but only 4 data bytes follow the index.
            case "entry past the end": BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(entryEnd - 8), 2); break;
            case "negative size": BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(entryEnd - 4), -1); break;
            // Ten bytes hold version and count and only 2 bytes of the entry.
            case "index size too small": BinaryPrimitives.WriteInt32LittleEndian(blob, 10); break;
        }
        Assert.Throws<InvalidDataException>(() => InterFontPack.ParseIndex(blob, []));
    }

    [Fact]
    public void A_file_that_is_not_an_assembly_gives_no_fonts_and_a_log_line()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, "not a PE file");
        var lines = new List<string>();
        void Capture(Engine.LogLevel _, string m) => lines.Add(m);
        // The log event is static, so the handler must come off in the finally block or it would
        // keep collecting lines from later tests.
        Engine.Log.Written += Capture;
        try
        {
            Assert.Empty(InterFontPack.Read(file));
            Assert.Single(lines, l => l.StartsWith("[Fonts] cannot read the font pack", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Log.Written -= Capture;
            File.Delete(file);
        }
    }

    [Fact]
    public void A_face_of_a_collection_becomes_a_standalone_font_with_its_tables_moved()
    {
        // Collection header, one face's table directory with two tables, then the tables.
        var ttc = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); ttc.AddRange(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); ttc.AddRange(b); }
        // The 16-byte header counts one face, whose directory starts at byte 16.
        ttc.AddRange("ttcf"u8.ToArray()); U32(0x00010000); U32(1); U32(16);
        U32(0x00010000); U16(2); U16(0); U16(0); U16(0);
        // Each record is tag, checksum, offset, length. The directory's 12 bytes end at 28, so the
        // records sit at 28 and 44 and the tables can start at 60.
        ttc.AddRange("cmap"u8.ToArray()); U32(0); U32(60); U32(5);
        ttc.AddRange("glyf"u8.ToArray()); U32(0); U32(68); U32(3);
        while (ttc.Count < 60) ttc.Add(0);
        // Three zeros pad the 5-byte table to the next multiple of four, putting the second at 68.
        ttc.AddRange(new byte[] { 1, 2, 3, 4, 5, 0, 0, 0, 6, 7, 8 });
        var font = TrueTypeCollection.ExtractFace([.. ttc]);
        Assert.True(TrueTypeCollection.IsCollection([.. ttc]));
        Assert.False(TrueTypeCollection.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        // In the standalone font the directory is at byte 0, so the records move to 12 and 28; the
        // offset is 8 bytes into each.
        var cmapAt = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 8));
        var glyfAt = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(28 + 8));
        Assert.Equal([1, 2, 3, 4, 5], font.AsSpan(cmapAt, 5).ToArray());
        Assert.Equal([6, 7, 8], font.AsSpan(glyfAt, 3).ToArray());
        Assert.Equal(0, glyfAt % 4);
        var broken = ttc.ToArray();
        // Byte 56 is the second record's length; 68 + 999 runs far past the 71-byte file.
        BinaryPrimitives.WriteUInt32BigEndian(broken.AsSpan(44 + 12), 999);
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(broken));
        // Asks for face index 3 where the header counts one.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(broken, 3));
    }

    /// <summary>
    /// Builds a pack: index size, index (version 2, entry count, then path, offset and size for
    /// each entry), then the data back to back in the same order.
    /// </summary>
    private static byte[] Pack(params (string path, byte[] data)[] files)
    {
        var index = new MemoryStream();
        var w = new BinaryWriter(index, Encoding.UTF8);
        w.Write(2);
        w.Write(files.Length);
        var offset = 0;
        foreach (var (p, d) in files) { w.Write(p); w.Write(offset); w.Write(d.Length); offset += d.Length; }
        w.Flush();
        var result = new MemoryStream();
        var rw = new BinaryWriter(result);
        // The cast matters: Length is a long and would be written as 8 bytes instead of 4.
        rw.Write((int)index.Length);
        rw.Write(index.ToArray());
        foreach (var (_, d) in files) rw.Write(d);
        return result.ToArray();
    }
}

public class SystemFallbackFontTests
{
    [Fact]
    public void The_CJK_system_collection_yields_a_face_the_glyph_rasteriser_accepts()
    {
        var ttc = new[] { "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc" }.FirstOrDefault(File.Exists);
        if (ttc is null) return; // fonts-noto-cjk is not installed here; .ci/run installs it
        var face = TrueTypeCollection.ExtractFace(File.ReadAllBytes(ttc));
        var tag = System.Text.Encoding.ASCII.GetString(face, 0, 4);
        // OTTO marks CFF outlines; bytes 0 and 1 begin the TrueType version number. Either is a
        // single face, unlike the collection's own tag.
        Assert.True(tag == "OTTO" || face[0] == 0 && face[1] == 1, $"face starts with {tag}");
        using var fonts = new FontStashSharp.FontSystem();
        fonts.AddFont(face); // the rasteriser rejected the collection itself ("stbtt_InitFont failed")
    }
}
