/*
 * Checks how FileExtend keeps named data on disk, with GameData as the sample. A save writes the
 * .gd file and leaves the previous one as .gd.bak; a load falls back to that backup when the main
 * file cannot be read, and renames what it cannot use instead of deleting it. The tests damage or
 * delete files between SaveData and LoadData, then compare the result, the folder and the log. The
 * others cover raw Save and Delete and the date texts of DateTimeConverter.
 */
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

public sealed class FileExtendStorageTests : TempDataFolder
{
    [Fact]
    public void Save_then_load_returns_an_equal_graph_and_a_shorter_save_leaves_no_old_bytes()
    {
        Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        Assert.Equal(["[LoadData] Error GameData NOT found"], Lines("[LoadData]"));
        Assert.Contains(Logs, l => l.level == LogLevel.Warning && l.text == "[LoadData] Error GameData NOT found");

        var full = ProfileFixtures.Full();
        FileExtend.SaveData("GameData", full);
        Assert.Equal("[SaveData] Done: GameData\n" + File("GameData.gd"), Lines("[SaveData]").Single());
        // IsExit appends no extension, so the name given to SaveData is not found until .gd is
        // added.
        Assert.False(FileExtend.IsExit("GameData"));
        Assert.True(FileExtend.IsExit("GameData.gd"));
        ProfileFixtures.AssertSameValues(full, FileExtend.LoadData<GameData>("GameData"));

        var small = new GameData();
        FileExtend.SaveData("GameData", small);
        Assert.StartsWith("[SaveData] Done: GameData " , Lines("[SaveData]").Last());
        // The comparison is byte for byte, so a tail of the longer first save left behind in the
        // file would show up here.
        Assert.Equal(Nrbf.Write(small), System.IO.File.ReadAllBytes(File("GameData.gd")));
        ProfileFixtures.AssertSameValues(full, Nrbf.TryRead<GameData>(System.IO.File.ReadAllBytes(File("GameData.gd.bak")), out var bak, out _) ? bak : null);
        Assert.False(System.IO.File.Exists(File("GameData.gd.tmp")));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_backup_is_used()
    {
        var older = ProfileFixtures.Full();
        // The level marks the first save, so the load below reveals which of the two files it came
        // from.
        older.user!.level = 7;
        FileExtend.SaveData("GameData", older);
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        System.IO.File.WriteAllBytes(File("GameData.gd"), Encoding.ASCII.GetBytes("garbage"));
        Logs.Clear();

        var loaded = FileExtend.LoadData<GameData>("GameData");
        Assert.Equal(7, loaded!.user!.level);
        var aside = Directory.GetFiles(Folder, "GameData.gd.unreadable-*").Single();
        Assert.Equal("garbage", System.IO.File.ReadAllText(aside));
        Assert.EndsWith("GameData.gd.unreadable-20260504-100000", aside);
        Assert.Contains(Lines("[LoadData]: Exception: GameData "), l => l.Contains(aside));

        // With the backup unreadable too, both are kept and the profile is fresh: nothing is lost.
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        System.IO.File.WriteAllBytes(File("GameData.gd"), [0, 1, 2]);
        System.IO.File.WriteAllBytes(File("GameData.gd.bak"), [0, 9]);
        Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        // The pattern covers main and backup names: the garbage file from the first half plus the
        // two just damaged make 3, so setting a file aside must not overwrite an earlier one.
        Assert.Equal(3, Directory.GetFiles(Folder, "GameData.gd*unreadable-*").Length);
    }

    [Fact]
    public void A_deleted_profile_starts_afresh_and_its_backup_is_kept_aside_not_restored()
    {
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        // The second save is what creates a backup; after just one there would be none to set
        // aside.
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        System.IO.File.Delete(File("GameData.gd"));

        // A missing main file means no profile, even with a good backup beside it, unlike a main
        // file that exists but cannot be read.
        Assert.Null(FileExtend.ReadData<GameData>("GameData", out _));
        Assert.Null(FileExtend.LoadData<GameData>("GameData"));
        Assert.False(System.IO.File.Exists(File("GameData.gd.bak")));
        var kept = Directory.GetFiles(Folder, "GameData.gd.bak.unused-*").Single();
        ProfileFixtures.AssertSameValues(ProfileFixtures.Full(), Nrbf.TryRead<GameData>(System.IO.File.ReadAllBytes(kept), out var old, out _) ? old : null);

        // The fresh profile's first save over it has no backup from the old one.
        FileExtend.SaveData("GameData", new GameData());
        FileExtend.SaveData("GameData", new GameData());
        System.IO.File.WriteAllBytes(File("GameData.gd"), [0, 1]);
        // The damaged main file forces the load onto the backup, and level 1 is that of a new
        // GameData, so the backup stems from the fresh saves.
        Assert.Equal(1, FileExtend.LoadData<GameData>("GameData")!.user!.level);
    }

    [Fact]
    public void Raw_save_reports_its_status_and_delete_takes_the_name_as_given()
    {
        var statuses = new List<int>();
        // Neither sub nor dir exists yet, so Save has to create the folders itself.
        var path = Path.Combine(Folder, "sub/dir/file.bin");
        FileExtend.Save(statuses.Add, path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], System.IO.File.ReadAllBytes(path));
        Assert.Contains("Saved Data to: " + path.Replace('/', '\\'), Lines("Saved Data to: "));
        // A plain file stands where the next path needs a folder, which makes that save fail with
        // -1.
        System.IO.File.WriteAllText(File("blocker"), "x");
        FileExtend.Save(statuses.Add, Path.Combine(File("blocker"), "f.bin"), [1]);
        Assert.Equal([1, -1], statuses);
        Assert.Single(Lines("Failed To Save Data to: "));

        FileExtend.SaveData("Other", new GameData());
        FileExtend.DeleteData("Other");
        Assert.True(FileExtend.IsExit("Other.gd"));
        FileExtend.Delete("Other.gd");
        Assert.False(FileExtend.IsExit("Other.gd"));
    }

    /// <summary>
    /// Hours appear only when there are some: 90 seconds give 01:30, while 3 hours and 120 seconds
    /// give 03:02:00. A moment that is now or already past gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, 90, "01:30")]
    [InlineData(3, 120, "03:02:00")]
    [InlineData(25, 7, "01:00:07")]   // whole days are not counted
    [InlineData(0, -5, "")]
    [InlineData(0, 0, "")]
    public void Countdown_label(int hours, int seconds, string expected) =>
        Assert.Equal(expected, DateTimeConverter.ToCountDown(clock.Now.AddHours(hours).AddSeconds(seconds)));

    [Fact]
    public void Date_text_helpers()
    {
        // An unset date gets the placeholder, not the empty text of a moment gone by.
        Assert.Equal("--:--:--", DateTimeConverter.ToCountDown(default));
        Assert.Equal(new DateTime(1999, 1, 1), DateTimeConverter.ToDateTime(""));
        Assert.Equal(new DateTime(1999, 1, 1), DateTimeConverter.ToDateTime("not a date"));
        var when = new DateTime(2026, 7, 8, 9, 10, 11);
        // The text keeps whole seconds, so the added 400 ms are dropped and the original moment
        // returns.
        Assert.Equal(when, DateTimeConverter.ToDateTime(DateTimeConverter.ToText(when.AddMilliseconds(400))));
    }
}
