/*
 * Drives DataManager's saves against the background SaveWriter in a temporary folder. The
 * constructor hooks a gate of two events into the writer: HoldTheWriter closes it, the next write
 * stops there and sets held, and the test sets release to let it go on. Frames run only when a
 * test steps the host, so what the writer has finished can be told apart from what the frame
 * thread has reported. Files are read only after some wait for the writer. The hook, the timeout,
 * the failure event and the manager are static, so Dispose puts them back.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Tests.Services;

namespace Pomvale.Tests.Data;

/// <summary>
/// Saves hand a snapshot to the background writer: the frame thread allocates nothing for them, later changes to
/// the profile do not leak into a queued save, queued saves coalesce to the newest, failures are said on the frame
/// thread by the next frame, and every reader, reset and quit sees the last save.
/// </summary>
public sealed class BackgroundSaveTests : TempDataFolder
{
    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly List<string> failures = [];
    /// <summary>
    /// Set by the writer when it reaches the closed gate; a test waits for it to be sure that a
    /// write is under way and not merely queued.
    /// </summary>
    private readonly ManualResetEventSlim held = new(false);
    /// <summary>
    /// Starts set, so writes pass freely until a test calls HoldTheWriter.
    /// </summary>
    private readonly ManualResetEventSlim release = new(true);

    public BackgroundSaveTests()
    {
        host = new HeadlessHost(world, 1.0 / 60.0);
        DataManager.OnSaveFailed += failures.Add;
        // The writer stops here while release is reset, saying so through held.
        SaveWriter.BeforeWrite = _ =>
        {
            if (release.IsSet) return;
            held.Set();
            release.Wait();
        };
    }

    public override void Dispose()
    {
        // Opened first, because a test that failed while the writer was held would otherwise leave
        // that thread blocked on an event nobody sets.
        release.Set();
        SaveWriter.BeforeWrite = null;
        // The timeout test shortens this and puts it back only if its earlier asserts pass, so it
        // is restored here as well.
        SaveWriter.FlushTimeout = TimeSpan.FromSeconds(10);
        DataManager.OnSaveFailed -= failures.Add;
        base.Dispose();
        DataManager.gameData = null;
        DataManager.instance = null;
    }

    /// <summary>
    /// Builds a manager on small in-memory catalogues. The explicit Load comes after they are
    /// filled, and loadOnStart is off so that the component does not load on its own as well.
    /// </summary>
    private static DataManager Create()
    {
        var m = new GameObject("Data").AddComponent<DataManager>();
        m.loadOnStart = false;
        m.configData = new ConfigData { config = new GameConfig() };
        m.stageDatas = new StageDatas { list = [new StageData { id = "s0", unlockPrice = 0 }, new StageData { id = "s1" }, new StageData { id = "s2" }] };
        m.skinDatas = new SkinDatas { list = [new SkinData { id = "apple" }, new SkinData { id = "kiwi" }, new SkinData { id = "plum" }] };
        m.weaponDatas = new WeaponDatas { list = [new WeaponData { id = "w0", unlockPrice = 0 }, new WeaponData { id = "w1" }, new WeaponData { id = "w2" }] };
        m.cocktailDatas = new CocktailDatas { list = [new CocktailData { id = "c0" }, new CocktailData { id = "c1" }, new CocktailData { id = "c2" }] };
        DataManager.Load();
        return m;
    }

    /// <summary>
    /// Reads a profile back from the disk, not from memory. Bytes that do not parse give null,
    /// whereas a missing file throws from ReadAllBytes.
    /// </summary>
    private GameData? Stored(string name = "GameData.gd") =>
        Nrbf.TryRead<GameData>(System.IO.File.ReadAllBytes(File(name)), out var d, out _) ? d : null;

    /// <summary>
    /// Call this before the save that is to be caught, since a write already past the hook is not
    /// stopped. held is cleared before the gate closes; the other way round, a writer arriving
    /// between the two lines could have its signal wiped and the test would wait in vain.
    /// </summary>
    private void HoldTheWriter()
    {
        held.Reset();
        release.Reset();
    }

    [Fact]
    public void A_save_in_play_allocates_nothing_on_the_frame_thread_even_as_the_collection_grows()
    {
        var m = Create();
        // This first save gets one-time allocations out of the way, so the measured save below
        // shows only what a repeated one costs.
        DataManager.Save(true);
        DataManager.FlushSaves();

        // Every newly owned item and stage after the load is a record the save must not have to make.
        m.weaponDatas!.list![1].isUnlocked = true;
        m.weaponDatas.list[2].unlockPay = 1;
        m.skinDatas!.list![2].isUnlocked = true;
        m.cocktailDatas!.list!.ForEach(c => c.isUnlocked = true);
        m.stageDatas!.list!.ForEach(s => s.isUnlocked = true);
        DataManager.UserData!.level = 7;
        // The counter covers the calling thread only, so whatever the writer allocates while it
        // converts and writes is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        DataManager.Save(true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        DataManager.FlushSaves();
        var stored = Stored()!;
        Assert.Equal(7, stored.user!.level);
        Assert.Equal(3, stored.cocktails!.Count);
        // w0 has no record because nothing here unlocked or part-paid it; w2 has one for its
        // single payment although it is still locked.
        Assert.Equal(["w1", "w2"], stored.weapons!.Select(w => w.id));
    }

    /// <summary>
    /// Levels traced: 1 is on the disk, 2 is held at the gate, 3 is queued and then replaced by 4.
    /// Writing 2 moves 1 to the backup, and writing 4 moves 2 there, so the file ends with 4 and
    /// the backup with 2.
    /// </summary>
    [Fact]
    public void Saves_queued_behind_a_slow_disk_coalesce_to_the_newest_and_the_backup_keeps_the_one_before()
    {
        Create();
        var user = DataManager.UserData!;
        user.level = 1;
        DataManager.Save(false);
        DataManager.FlushSaves();
        // Taken after level 1 is written, so the later difference counts only the writes of 2 and
        // 4.
        var doneLines = Lines("[SaveData] Done: ").Count();

        HoldTheWriter();
        user.level = 2;
        DataManager.Save(false);
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        // The writer is busy with level 2; these wait behind it and only the newest is written.
        user.level = 3;
        DataManager.Save(false);
        user.level = 4;
        DataManager.Save(false);
        // A change after the save is not in its snapshot.
        user.level = 99;
        release.Set();
        DataManager.FlushSaves();

        Assert.Equal(4, Stored()!.user!.level);
        Assert.Equal(2, Stored("GameData.gd.bak")!.user!.level);
        Assert.Equal(doneLines + 2, Lines("[SaveData] Done: ").Count());
        // Levels 1, 2 and 4 were converted; 3 was replaced while still a snapshot and cost no
        // conversion.
        Assert.Equal(3, Lines("ConvertData in ").Count());
        Assert.False(DataManager.LastSaveFailed);
    }

    /// <summary>
    /// Two ways to make a write fail: a directory occupies the path of the profile file, or the
    /// hook throws on the writer thread in place of the gate.
    /// </summary>
    public static TheoryData<string, Action<BackgroundSaveTests>> Breakages => new()
    {
        { "a directory in the way", t => Directory.CreateDirectory(t.File("GameData.gd")) },
        { "a full disk", t => SaveWriter.BeforeWrite = _ => throw new IOException("No space left on device") },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_failed_write_is_said_on_the_frame_thread_by_the_next_frame_and_the_next_good_save_clears_it(string why, Action<BackgroundSaveTests> breakIt)
    {
        _ = why;
        Create();
        host.Step();
        breakIt(this);

        DataManager.Save(false);
        // Waits on the writer directly instead of flushing through DataManager, which leaves the
        // failure for the next frame to report.
        Assert.True(SaveWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        // Finished on the writer, said on the frame thread: nothing yet until the frame runs.
        Assert.Empty(failures);
        host.Step();

        Assert.True(DataManager.LastSaveFailed);
        Assert.StartsWith("Progress not saved: ", Assert.Single(failures));
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.StartsWith("[SaveData] Exception: GameData ", StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.StartsWith("[DataManager] the profile was not saved", StringComparison.Ordinal));

        // Undoes whichever breakage ran. In the hook case there is no such directory, and clearing
        // the hook on the next line is what repairs it.
        if (Directory.Exists(File("GameData.gd"))) Directory.Delete(File("GameData.gd"));
        SaveWriter.BeforeWrite = null;
        DataManager.UserData!.level = 5;
        DataManager.Save(false);
        Assert.True(SaveWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        host.Step();
        Assert.False(DataManager.LastSaveFailed);
        // Still the one message from the broken save; a good save clears the flag without raising
        // the event.
        Assert.Single(failures);
        Assert.Equal(5, Stored()!.user!.level);
    }

    /// <summary>
    /// The first save is valid and held at the gate while NaN makes the second one refused. The
    /// first then succeeds, but the flag must stay, because the newest state never reached the
    /// disk.
    /// </summary>
    [Fact]
    public void A_refusal_stays_known_though_an_earlier_write_succeeds_after_it()
    {
        Create();
        HoldTheWriter();
        DataManager.Save(false);
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        DataManager.GameConfig!.gameLevelSpeed = float.NaN;
        DataManager.Save(false);
        // Checked while the writer is still held, so the refusal must come from the Save call
        // itself and not from the writer.
        Assert.True(DataManager.LastSaveFailed);

        release.Set();
        DataManager.FlushSaves();

        Assert.True(DataManager.LastSaveFailed);
        Assert.Contains("gameLevelSpeed", Assert.Single(failures));
    }

    [Fact]
    public void Reset_load_and_quit_wait_for_the_write_under_way()
    {
        var m = Create();
        // Puts a file on the disk, so that the held write below leaves a backup too and Reset has
        // both to delete.
        DataManager.Save(false);
        DataManager.FlushSaves();

        HoldTheWriter();
        DataManager.Save(false);
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        // Runs on a second thread because Reset waits for the held write; on this thread it would
        // block before release.Set could be reached.
        var resetting = new Thread(DataManager.Reset);
        resetting.Start();
        release.Set();
        resetting.Join();
        // Had Reset deleted without waiting, the held write could have put the file back
        // afterwards.
        Assert.False(System.IO.File.Exists(File("GameData.gd")));
        Assert.False(System.IO.File.Exists(File("GameData.gd.bak")));

        DataManager.UserData!.level = 8;
        HoldTheWriter();
        DataManager.Save(false);
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
        GameData? loaded = null;
        var loading = new Thread(() => loaded = FileExtend.LoadData<GameData>(DataManager.FileName));
        loading.Start();
        release.Set();
        loading.Join();
        // Reset removed the earlier files, so level 8 can only come from the write that was held
        // when the load began.
        Assert.Equal(8, loaded?.user?.level);

        // The quit's own save is on the disk when the quit returns.
        DataManager.UserData.level = 9;
        world.Quit();
        Assert.Equal(9, Stored()!.user!.level);
        Assert.False(SaveWriter.Busy);
        _ = m;
    }

    [Fact]
    public void A_write_that_does_not_finish_in_time_is_logged_and_the_flush_returns()
    {
        Create();
        SaveWriter.FlushTimeout = TimeSpan.FromMilliseconds(50);
        HoldTheWriter();
        DataManager.Save(false);
        Assert.True(held.Wait(TimeSpan.FromSeconds(10)));

        // Running out of time does not drop the write: it is still at the gate, and the second
        // flush below sees it finish.
        Assert.False(DataManager.FlushSaves());
        Assert.Contains(Logs, l => l.level == LogLevel.Error && l.text.StartsWith("[DataManager] the profile write did not finish within", StringComparison.Ordinal));

        release.Set();
        // Raised again before the second flush, so that a slow disk cannot run it past 50 ms.
        SaveWriter.FlushTimeout = TimeSpan.FromSeconds(10);
        Assert.True(DataManager.FlushSaves());
        Assert.NotNull(Stored());
    }

    [Fact]
    public void The_cloud_copy_is_written_by_the_writer_from_the_save_snapshot_and_answers_on_the_frame_thread()
    {
        using var devices = new CloudDevices();
        var s = devices.Launch("a");
        Assert.True(s.SignIn(loadData: false));
        DataManager.Save(true);
        DataManager.FlushSaves();
        var frameThread = Environment.CurrentManagedThreadId;

        s.User.level = 6;
        // Taken before the save, while the level is 6; the later change to 77 must not show in the
        // cloud file.
        var expected = GameDataJson.ToJson(DataManager.gameData!);
        var before = GC.GetAllocatedBytesForCurrentThread();
        DataManager.Save(true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A change after the save is not in its cloud copy.
        s.User.level = 77;
        DataManager.FlushSaves();

        Assert.Equal(0, allocated);
        Assert.Contains("SaveCloud Done!", devices.Lines(LogLevel.Info));
        var slot = Directory.GetFiles(devices.Cloud, "*" + LocalGameService.SaveExtension).Single();
        Assert.True(GameDataJson.TryParse(System.IO.File.ReadAllText(slot), out var inCloud, out _));
        // Both sides go through the same serializer, so the comparison is about content and not
        // about the file's formatting.
        Assert.Equal(expected, GameDataJson.ToJson(inCloud!));

        int? answeredOn = null;
        PlayServicesManager.SaveCloud(DataManager.gameData!, _ => answeredOn = Environment.CurrentManagedThreadId);
        // Holds even if the writer is already done, because the callback runs only when a frame is
        // stepped.
        Assert.Null(answeredOn);
        Assert.True(SaveWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        s.Step();
        Assert.Equal(frameThread, answeredOn);
        Assert.True(GameDataJson.TryParse(System.IO.File.ReadAllText(slot), out inCloud, out _));
        // This call was made after the change to 77 and takes the data as it stood then.
        Assert.Equal(77, inCloud!.user!.level);
    }

    private byte[] StoredBytes() => System.IO.File.ReadAllBytes(File("GameData.gd"));

    [Fact]
    public void A_save_over_the_next_frames_hands_over_on_the_third_and_writes_what_a_save_at_once_writes()
    {
        var m = Create();
        host.Step();
        m.weaponDatas!.list![1].isUnlocked = true;
        DataManager.UserData!.level = 5;
        DataManager.Save(false);
        DataManager.FlushSaves();
        var atOnce = StoredBytes();
        var converted = Lines("ConvertData in ").Count();
        // Without the deletion, the file from the immediate save would still be there and the byte
        // comparison could pass with nothing written.
        System.IO.File.Delete(File("GameData.gd"));

        DataManager.SaveOverNextFrames(false);
        for (int frame = 1; frame <= 2; frame++)
        {
            host.Step();
            Assert.True(DataManager.SpreadSavePending);
            Assert.False(SaveWriter.Busy);
        }
        host.Step();
        Assert.False(DataManager.SpreadSavePending);
        DataManager.FlushSaves();

        Assert.Equal(atOnce, StoredBytes());
        // Spreading the work over three frames still costs a single conversion.
        Assert.Equal(converted + 1, Lines("ConvertData in ").Count());
    }

    public static TheoryData<string, Action<BackgroundSaveTests>> TakenEarly => new()
    {
        { "a flush", _ => DataManager.FlushSaves() },
        { "a save", _ => DataManager.Save(false) },
        { "the quit", t => t.world.Quit() },
        { "the manager destroyed", _ => SceneObject.DestroyImmediate(DataManager.instance!.gameObject) },
        { "a load", _ => DataManager.Load() },
    };

    /// <summary>
    /// One of the three frames has run when act is called, so the save is still pending. Each
    /// action must hand it over itself, and level 6 must reach the disk without another frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(TakenEarly))]
    public void A_save_over_the_next_frames_is_taken_at_once_by_whatever_comes_first(string what, Action<BackgroundSaveTests> act)
    {
        _ = what;
        Create();
        host.Step();
        DataManager.UserData!.level = 6;
        DataManager.SaveOverNextFrames(true);
        host.Step();
        // Nothing was saved before: the file can only come from the spread save (or the quit's and the save's own).
        Assert.False(System.IO.File.Exists(File("GameData.gd")));

        act(this);

        Assert.False(DataManager.SpreadSavePending);
        Assert.True(SaveWriter.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(6, Stored()!.user!.level);
    }

    [Fact]
    public void A_handed_over_save_is_written_though_nobody_waits_for_it()
    {
        Create();
        // The writer is running and has nothing left to do.
        DataManager.Save(false);
        DataManager.FlushSaves();
        using var writing = new ManualResetEventSlim(false);
        // Installed after the flush, so the earlier save cannot set the event; only the write of
        // the next save can.
        SaveWriter.BeforeWrite = _ => writing.Set();
        DataManager.Save(false);
        // The frame thread does not wake the writer; it must find the snapshot by itself.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
    }
}
