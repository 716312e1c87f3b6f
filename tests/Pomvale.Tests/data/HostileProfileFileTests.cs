/*
 * Puts something other than an ordinary save where FileExtend and ProfileCommand expect a file,
 * then checks that they finish promptly, within a memory budget and without changing other files.
 * SaveTwice provides a main file and a backup marked with level 8, so a load that returns 8 came
 * from the backup. Plant and MakeFifo set up the odd file, and Run calls the profile command. The
 * tests rely on mkfifo, /dev and symbolic links, so they need a Unix-like system.
 */
using System.Diagnostics;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>
/// The profile and the profile tools in a folder someone tampered with: devices, pipes, directories and links
/// where files belong, and saves whose records refer to one another over and over.
/// </summary>
public sealed class HostileProfileFileTests : TempDataFolder
{
    /// <summary>
    /// Calls the command in this process with string writers, so its exit code and both outputs can
    /// be checked directly.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = ProfileCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        // Waiting and checking the exit code make sure the pipe exists before the test goes on to
        // open it.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private void Plant(string path, string what)
    {
        switch (what)
        {
            case "fifo": MakeFifo(path); break;
            case "directory": Directory.CreateDirectory(path); break;
            // Here the value is itself the link's target: /dev/zero plants a link to that device.
            default: System.IO.File.CreateSymbolicLink(path, what); break;
        }
    }

    /// <summary>Two saves: the second is the main file, the first its backup.</summary>
    private GameData SaveTwice()
    {
        var older = ProfileFixtures.Full();
        older.user!.level = 8;
        FileExtend.SaveData("GameData", older);
        var newer = ProfileFixtures.Full();
        FileExtend.SaveData("GameData", newer);
        return older;
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("fifo")]
    [InlineData("directory")]
    public void A_main_file_that_is_no_regular_file_is_refused_in_one_line_and_the_backup_loads(string what)
    {
        SaveTwice();
        // The name has to be free first, since neither a link, a pipe nor a directory can be
        // created over an existing file.
        System.IO.File.Delete(File("GameData.gd"));
        Plant(File("GameData.gd"), what);
        var watch = Stopwatch.StartNew();
        // /dev/zero and /dev/urandom never end and a pipe without a writer blocks its reader,
        // hence a limit on both memory and time. The counter covers this thread alone, so work on
        // other threads does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var loaded = FileExtend.LoadData<GameData>("GameData");

        Assert.Equal(8, loaded?.user?.level);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 * 1024 * 1024);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "loading blocked");
        Assert.Single(Logs, l => l.level == LogLevel.Error && l.text.Contains("not a regular file") || l.text.Contains("is a directory"));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("fifo")]
    public void Importing_a_device_or_a_pipe_is_refused_and_the_profile_stays(string what)
    {
        SaveTwice();
        var bytes = System.IO.File.ReadAllBytes(File("GameData.gd"));
        // A device is imported by its own path, while the pipe has to be made in the test folder
        // first.
        var source = what.StartsWith('/') ? what : File("pipe");
        if (!what.StartsWith('/')) MakeFifo(source);
        var watch = Stopwatch.StartNew();

        var (code, _, stderr) = Run("profile", "import", source);

        Assert.Equal(1, code);
        Assert.Contains("not a regular file", stderr);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "import blocked");
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(File("GameData.gd")));
    }

    [Theory]
    [InlineData("save")]
    [InlineData("import")]
    [InlineData("export")]
    public void Planted_temp_links_are_never_written_through(string how)
    {
        var outside = File("outside.txt");
        System.IO.File.WriteAllText(outside, "keep me");
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        var export = File("export.json");
        // These are the temporary names used by the writers. Opening one as it stands would follow
        // the link and overwrite outside.txt.
        System.IO.File.CreateSymbolicLink(File("GameData.gd.tmp"), outside);
        System.IO.File.CreateSymbolicLink(export + ".tmp", outside);
        var doc = File("in.json");
        System.IO.File.WriteAllText(doc, GameDataJson.ToJson(ProfileFixtures.Full()));

        // Brings the three ways of writing to one exit code, with 0 for success.
        var code = how switch
        {
            "save" => FileExtend.TrySaveData("GameData", ProfileFixtures.Full(), out _) ? 0 : 1,
            "import" => Run("profile", "import", doc).code,
            _ => Run("profile", "export", export).code,
        };

        Assert.Equal(0, code);
        Assert.Equal("keep me", System.IO.File.ReadAllText(outside));
        // A regular file has no link target. Had the planted link been renamed into place, the
        // profile itself would now point to outside.txt.
        Assert.Null(new FileInfo(File("GameData.gd")).LinkTarget);
        Assert.NotNull(FileExtend.LoadData<GameData>("GameData"));
        if (how == "export") Assert.Null(new FileInfo(export).LinkTarget);
    }

    /// <summary>Every stage refers to the same stage record, which holds many tracks: a small file, a vast graph.</summary>
    private static byte[] Amplified(int stageRefs)
    {
        var shared = new StageData { id = "s", trackDatas = [] };
        // Filled just up to the limit, so the stage does not break the track rule by itself; the
        // size comes from repeating it.
        for (int i = 0; i < GameDataRules.MaxTracksPerStage; i++) shared.trackDatas.Add(new TrackData { urlMid = "m", urlMp3 = "p" });
        var d = ProfileFixtures.Full(stages: 0);
        // Adds the same object each time, so the stream can hold it once and refer back to it for
        // the rest.
        for (int i = 0; i < stageRefs; i++) d.stages!.Add(shared);
        return Nrbf.Write(d);
    }

    [Fact]
    public void A_save_whose_records_refer_to_one_another_over_and_over_is_unreadable_not_a_flood()
    {
        SaveTwice();
        var bytes = Amplified(20000);
        // 400 KB over 20000 stages is about 20 bytes each, which is possible only if the shared
        // stage is not written out again for every entry.
        Assert.InRange(bytes.Length, 1, 400 * 1024);
        System.IO.File.WriteAllBytes(File("GameData.gd"), bytes);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var (code, stdout, stderr) = Run("profile", "show");
        Assert.Equal(0, code);
        Assert.Contains("backup", stderr);
        Assert.InRange(stdout.Length, 1, 64 * 1024);
        Assert.Equal(8, FileExtend.LoadData<GameData>("GameData")?.user?.level);
        // The budget of 64 times the file size covers both the show command and the load, as the
        // count began before either. Expanding every reference would far exceed it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L * bytes.Length);
        // Both the command and the load met the bad file, yet it is set aside only once.
        Assert.Single(Directory.GetFiles(Folder, "GameData.gd.unreadable-*"));
    }
}
