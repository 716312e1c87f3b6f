/*
 * Damages a valid binary save in chosen and random ways and checks how the reader takes it. Valid
 * builds the bytes, and the helpers overwrite parts of a copy without changing its length, so the
 * rest of the layout stays where it was. The named cases go through FileExtend.LoadData, which
 * also logs and sets the file aside; the random ones call Nrbf.TryRead directly. Both compare the
 * bytes allocated with a limit that grows with the file size.
 */
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>Broken save files load as no data with one log line, never throw, and never allocate far beyond their size.</summary>
public sealed class SaveFileRobustnessTests : TempDataFolder
{
    private static byte[] Valid() => Nrbf.Write(ProfileFixtures.Full(stages: 3, skins: 2, weapons: 3, cocktails: 2));

    private static byte[] Replace(byte[] data, string from, string to, bool last = false)
    {
        var a = Encoding.UTF8.GetBytes(from);
        var b = Encoding.UTF8.GetBytes(to);
        // Strings in this format carry a length prefix. A replacement of equal length keeps that
        // prefix true and moves no later record.
        Assert.Equal(a.Length, b.Length);
        // A class name can also occur in the member types of the record that holds it. Taking the
        // last match reaches the nested record itself.
        var i = last ? data.AsSpan().LastIndexOf(a) : data.AsSpan().IndexOf(a);
        Assert.True(i >= 0, from);
        var copy = (byte[])data.Clone();
        b.CopyTo(copy, i);
        return copy;
    }

    private static byte[] Patch(byte[] data, int at, params byte[] bytes)
    {
        var copy = (byte[])data.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    /// <summary>Offset of the member count of the first class record (header 17 bytes, then the library record).</summary>
    private static int FirstClassCount(byte[] d)
    {
        var i = d.AsSpan().IndexOf("Pomvale.Data.GameData"u8);
        return i + "Pomvale.Data.GameData".Length;
    }

    /// <summary>
    /// The files are given as functions, so each is built inside its own test. The header is 17
    /// bytes with the major version at offset 9: cutting at 9 ends just before it, and writing 2
    /// there changes the version. Dropping the final byte removes the end record.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BrokenFiles() => new()
    {
        { "empty", () => [] },
        { "truncated header", () => Valid()[..9] },
        { "truncated in the middle", () => Valid()[..(Valid().Length / 2)] },
        { "missing the end record", () => Valid()[..^1] },
        { "random bytes", () => { var r = new Random(7); var b = new byte[4096]; r.NextBytes(b); return b; } },
        { "JSON of another format", () => Encoding.UTF8.GetBytes(GameDataJson.ToJson(ProfileFixtures.Full())) },
        { "a PNG", () => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13] },
        { "root of an unknown class", () => Replace(Valid(), "Pomvale.Data.GameData", "Pomvale.Data.EvilData") },
        { "nested record of an unknown class", () => Replace(Valid(), "Pomvale.Data.UserData", "System.Diagnostics.Pr", last: true) },
        { "member count larger than the file", () => Patch(Valid(), FirstClassCount(Valid()) + 1, 0xFF, 0xFF, 0xFF, 0x7F) },
        { "negative member count", () => Patch(Valid(), FirstClassCount(Valid()) + 1, 0xFF, 0xFF, 0xFF, 0xFF) },
        { "string length larger than the file", () => Patch(Valid(), FirstClassCount(Valid()) + 5, 0xFF, 0xFF, 0xFF, 0xFF, 0x07) },
        { "a string where a record belongs", () => Nrbf.Write(new Shadow.GameData { config = "x" }) },
        { "a float where an Int32 belongs", () => Nrbf.Write(new Shadow.GameData { user = new Shadow.UserData { level = 2.5f } }) },
        { "reference to a missing object", () => ItemsReference(0x11223344) },
        { "list size beyond its items", () => ListSize(1000) },
        { "self-containing list", () => SelfList() },
        { "header of version 2", () => Patch(Valid(), 9, 2) },
    };

    private static byte[] ItemsReference(int id)
    {
        var d = Valid();
        // "_version" is the last member name of a serialized List, so the values follow it. The
        // first byte 9 after it marks the reference to the item array, and the four bytes after
        // that marker are the id being replaced.
        var at = d.AsSpan().IndexOf("_version"u8);
        at = d.AsSpan(at).IndexOf((byte)NrbfMarkers.MemberReference) + at;
        return Patch(d, at + 1, BitConverter.GetBytes(id));
    }

    private static byte[] ListSize(int size)
    {
        var d = Valid();
        var at = d.AsSpan().IndexOf("_version"u8);
        at = d.AsSpan(at).IndexOf((byte)NrbfMarkers.MemberReference) + at; // _items reference
        // After the marker come four bytes of id and then the list's size, hence the offset of 5.
        // The size becomes 1000 while the item array stays as short as it was.
        return Patch(d, at + 5, BitConverter.GetBytes(size));
    }

    private static byte[] SelfList()
    {
        var d = Valid();
        var at = d.AsSpan().IndexOf("_version"u8);
        // Searches backwards from "_version" for the byte that opens the list's record; the list's
        // own id is the four bytes after it. Writing that id over the item reference makes the
        // list name itself as its array.
        var listStart = d.AsSpan(..at).LastIndexOf((byte)4); // SystemClassWithMembersAndTypes
        var listId = BitConverter.ToInt32(d, listStart + 1);
        var refAt = d.AsSpan(at).IndexOf((byte)NrbfMarkers.MemberReference) + at;
        return Patch(d, refAt + 1, BitConverter.GetBytes(listId));
    }

    private static class NrbfMarkers { public const byte MemberReference = 9; }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_loads_as_no_data_with_one_line(string what, Func<byte[]> make)
    {
        // The bytes are made before the counter is read, so building them does not count against
        // the loader.
        var bytes = make();
        System.IO.File.WriteAllBytes(File("GameData.gd"), bytes);
        // This counter covers the current thread alone, so the check holds as long as loading
        // stays on the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var loaded = FileExtend.LoadData<GameData>("GameData");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(loaded is null, what);
        var line = Assert.Single(Logs, l => l.level != LogLevel.Info);
        Assert.StartsWith("[LoadData]: Exception: GameData ", line.text);
        // The limit is 64 KiB plus 40 bytes for each byte of the file: 229,376 for the 4096 random
        // bytes. A reader that trusted a huge count and allocated for it up front would exceed it.
        Assert.True(allocated < 64 * 1024 + 40L * bytes.Length, $"{what}: {allocated} bytes allocated for a {bytes.Length}-byte file");
        Assert.Single(Directory.GetFiles(Folder, "GameData.gd.unreadable-*"));
    }

    [Fact]
    public void Unknown_extra_members_are_ignored()
    {
        // The length byte 4 is part of the search, so "liveCountDown" does not match. After the
        // change "live" is absent and takes its default of 15, "lift" is unknown and skipped, and
        // the level still comes from the file.
        var d = Replace(Valid(), "\u0004live", "\u0004lift");
        System.IO.File.WriteAllBytes(File("GameData.gd"), d);
        var loaded = FileExtend.LoadData<GameData>("GameData");
        Assert.Equal(15, loaded!.user!.live);
        Assert.Equal(ProfileFixtures.Full().user!.level, loaded.user.level);
    }

    [Fact]
    public void Random_mutations_of_a_valid_file_never_throw_and_stay_bounded()
    {
        var valid = Valid();
        // The seed is fixed so that a failing round can be repeated.
        var rng = new Random(20261223);
        for (int round = 0; round < 3000; round++)
        {
            var d = (byte[])valid.Clone();
            var edits = rng.Next(1, 6);
            for (int e = 0; e < edits; e++)
            {
                switch (rng.Next(4))
                {
                    case 0: d[rng.Next(d.Length)] = (byte)rng.Next(256); break;
                    case 1: d[rng.Next(d.Length)] ^= (byte)(1 << rng.Next(8)); break;
                    // The lower bound of 1 keeps at least one byte, which later edits in the same
                    // round need to pick a position.
                    case 2: d = d[..rng.Next(1, d.Length)]; break;
                    default:
                        if (d.Length < 4) break;
                        // Writes an extreme count, close to the Int32 maximum or slightly
                        // negative. The position stops at Length - 4 so that four bytes fit, and
                        // arrays shorter than that are skipped above.
                        BitConverter.GetBytes(rng.Next(2) == 0 ? int.MaxValue - rng.Next(100) : -rng.Next(1, 100)).CopyTo(d, rng.Next(d.Length - 3));
                        break;
                }
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            var ok = Nrbf.TryRead<GameData>(d, out var value, out var error);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A mutation may leave the file readable, so success is not ruled out; the result just
            // has to agree with whether a value came back.
            Assert.True(ok == (value is not null), error);
            Assert.True(ok || error.Length > 0);
            Assert.True(allocated < 64 * 1024 + 40L * d.Length, $"round {round}: {allocated} bytes for {d.Length}");
        }
    }
}
