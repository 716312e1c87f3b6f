/*
 * Starts the built game as separate processes through DesktopRun and judges them by exit code,
 * output and the GameData.gd they leave behind. Data folders, small mounts and import documents
 * live under a temporary root made for each test and removed in Dispose. Tests that need a game
 * still running give it 100000 seconds and wait for its "Data in " line before they signal it or
 * start another process on the same folder. The disk and permission tests write a profile first,
 * then take away space or rights, and compare the bytes afterwards.
 */
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>
/// The executable run as a player's session ends in real life: a signal, a read-only folder, a full disk,
/// planted links, a second copy of the game, a profile another user owns. The profile always survives, and a
/// session whose progress did not reach the disk ends with a non-zero exit.
/// </summary>
public sealed class DesktopRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pomvale-run-").FullName;
    private readonly List<SmallMount> mounts = [];

    public void Dispose()
    {
        // The mounts lie under the root, so they are released before the tree is deleted. A delete
        // that fails with an IOException leaves files behind but does not fail the test.
        foreach (var m in mounts) m.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private string Folder(string name)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// A mount that cannot be made fails the test with the reason given, and one that was made is
    /// recorded so that Dispose releases it.
    /// </summary>
    private SmallMount Mount(string name, int bytes)
    {
        var m = SmallMount.TryCreate(root, name, bytes, out var reason);
        Assert.True(m is not null, reason);
        mounts.Add(m!);
        return m!;
    }

    /// <summary>
    /// Returns the exact bytes written, so a test can prove the file was not touched at all, not
    /// merely that it still loads. Level 23 differs from the 31 used for imports, so the level
    /// tells which profile is on disk.
    /// </summary>
    private static byte[] WriteProfile(string folder, int level = 23)
    {
        var d = ProfileFixtures.Full();
        d.user!.level = level;
        var bytes = Nrbf.Write(d);
        File.WriteAllBytes(Path.Combine(folder, "GameData.gd"), bytes);
        return bytes;
    }

    /// <summary>
    /// Gives null when the bytes are not a readable profile, but a missing file throws, so callers
    /// expect the file to exist.
    /// </summary>
    private static GameData? Read(string folder) =>
        Nrbf.TryRead<GameData>(File.ReadAllBytes(Path.Combine(folder, "GameData.gd")), out var d, out _) ? d : null;

    /// <summary>
    /// The document goes in the root, not in the data folder, so a full or read-only data folder
    /// cannot stop it from being written. A second call in the same test would overwrite the first
    /// document.
    /// </summary>
    private string ImportDocument(int level)
    {
        var d = ProfileFixtures.Full();
        d.user!.level = level;
        var doc = Path.Combine(root, "import.json");
        File.WriteAllText(doc, GameDataJson.ToJson(d));
        return doc;
    }

    /// <summary>
    /// Looks for the runtime's crash heading and for the "   at " that starts a stack frame, so a
    /// stack trace the game printed itself would fail here as well.
    /// </summary>
    private static void NoCrash(string stderr)
    {
        Assert.DoesNotContain("Unhandled exception", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>Both runs said their save failed, with an exit of 1 and no crash, and the profile is the one that was there.</summary>
    private static void FailedButIntact((int code, string stdout, string stderr) play, (int code, string stdout, string stderr) import, string folder, byte[] profile)
    {
        Assert.Equal((1, 1), (play.code, import.code));
        Assert.Contains("not saved", play.stderr);
        NoCrash(play.stderr);
        NoCrash(import.stderr);
        Assert.Equal(profile, File.ReadAllBytes(Path.Combine(folder, "GameData.gd")));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_signal_quits_a_headless_run_as_closing_the_game_does(string signal)
    {
        var data = Folder("data");
        using var run = DesktopRun.Start(data, "--headless", "--autoplay", "--seconds", "100000");
        // Signalling earlier could hit the process before it has opened its data. With 100000
        // seconds to run, an exit within the time Finish allows comes from the signal.
        run.WaitFor("Data in ");
        run.Signal(signal);
        var (code, _, stderr) = run.Finish();

        Assert.Equal(0, code);
        Assert.Contains("SIG" + signal + ": quitting", stderr);
        // A missing profile or user makes the comparison false, so this also proves that quitting
        // saved one: the folder was empty at the start.
        Assert.True(Read(data)?.user?.totalTimePlay >= 1, stderr);
    }

    [Fact]
    public void Planted_links_in_the_data_folder_are_never_written_through()
    {
        var data = Folder("data");
        var outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "keep me");
        WriteProfile(data);
        // Each link has a name the game may write next to the profile, and the export's temporary
        // name gets one below. A write that followed any of them would change outside.txt.
        foreach (var name in new[] { "GameData.gd.tmp", "GameData.gd.bak", "pomvale.log", "pomvale.lock", "pomvale.pid" })
            File.CreateSymbolicLink(Path.Combine(data, name), outside);
        var export = Path.Combine(root, "export.json");
        File.CreateSymbolicLink(export + ".tmp", outside);

        // The runs follow one another because a folder in use is refused to a second process.
        // Import comes last since it replaces the level 23 profile with level 31.
        var play = DesktopRun.Run(data, "--headless", "--autoplay", "--seconds", "3");
        var exported = DesktopRun.Run(data, "profile", "export", export);
        var imported = DesktopRun.Run(data, "profile", "import", ImportDocument(31));

        Assert.Equal((0, 0, 0), (play.code, exported.code, imported.code));
        Assert.Equal("keep me", File.ReadAllText(outside));
        // A null LinkTarget shows the profile is still a regular file after being replaced,
        // although the temporary and backup names beside it began as links.
        Assert.Null(new FileInfo(Path.Combine(data, "GameData.gd")).LinkTarget);
        Assert.Equal(31, Read(data)?.user?.level);
        Assert.Contains("symbolic link", play.stderr);
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_same_folder_is_refused_naming_the_holder()
    {
        var data = Folder("data");
        using var first = DesktopRun.Start(data, "--headless", "--autoplay", "--seconds", "100000");
        first.WaitFor("Data in ");

        // Three commands try the folder while the first game holds it. Each must exit with 1 and
        // name the holder's process id, and sign-in must print nothing on standard output.
        var second = DesktopRun.Run(data, "--headless", "--seconds", "1");
        var tool = DesktopRun.Run(data, "profile", "show");
        var account = DesktopRun.Run(data, "account", "sign-in");

        Assert.Equal(1, second.code);
        Assert.Contains("in use by process " + first.Id, second.stderr);
        Assert.Equal(1, tool.code);
        Assert.Contains("in use by process " + first.Id, tool.stderr);
        Assert.Equal((1, ""), (account.code, account.stdout));
        Assert.Contains("in use by process " + first.Id, account.stderr);
        // Once the holder has quit, the same command that was refused succeeds, so the hold does
        // not outlast the process.
        first.Signal("TERM");
        Assert.Equal(0, first.Finish().code);
        Assert.Equal(0, DesktopRun.Run(data, "profile", "show").code);
    }

    [Fact]
    public void Two_data_folders_sharing_a_cloud_folder_hand_progress_over_at_the_account_sign_in()
    {
        var (a, b, cloud) = (Folder("a"), Folder("b"), Folder("cloud"));
        // Signing in against an empty cloud folder keeps the local side and creates no profile
        // file, as the next check shows.
        var first = DesktopRun.Run(a, "account", "sign-in", "Ada", "--cloud-dir", cloud);
        Assert.Equal((0, "signed in as Ada\nkept the local profile: the cloud folder holds no saved game yet\n"), (first.code, first.stdout));
        Assert.False(File.Exists(Path.Combine(a, "GameData.gd")));
        // A signed-in game signs in silently at start and leaves its profile in the cloud when it quits.
        var play = DesktopRun.Run(a, "--headless", "--autoplay", "--seconds", "3", "--mute", "--offline", "--cloud-dir", cloud);
        Assert.Equal(0, play.code);
        var onA = Read(a)!.user!;

        // Folder b has no profile, so its play time counts as 0 and the cloud copy from a is
        // larger. No name is passed this time, yet the sign-in is still Ada.
        var adopt = DesktopRun.Run(b, "account", "sign-in", "--cloud-dir", cloud);
        Assert.Equal((0, "signed in as Ada\nadopted the cloud copy: its play time " + onA.totalTimePlay + " is larger than this device's 0\n"), (adopt.code, adopt.stdout));
        var onB = Read(b)!.user!;
        Assert.Equal((onA.level, onA.coinValue, onA.totalTimePlay), (onB.level, onB.coinValue, onB.totalTimePlay));

        // Both sides now have equal play time, and a tie keeps the local profile: the cloud copy
        // must be strictly larger to be adopted.
        var again = DesktopRun.Run(b, "account", "sign-in", "--cloud-dir", cloud);
        Assert.Equal((0, "signed in as Ada\nkept the local profile: it has as much play time as the cloud copy ("
            + onA.totalTimePlay + " >= " + onA.totalTimePlay + ")\n"), (again.code, again.stdout));
    }

    [Fact]
    public void A_push_sent_while_the_game_runs_is_dropped_beside_it_and_delivered()
    {
        var data = Folder("data");
        using var game = DesktopRun.Start(data, "--headless", "--seconds", "100000");
        game.WaitFor("Data in ");
        var message = Path.Combine(Folder("messages"), "coin.json");
        File.WriteAllText(message, """{"data": {"coin": "100"}, "notification": {"title": "Gift", "body": "For you"}}""");

        // Unlike the profile and account commands, push has to succeed while the game holds the
        // folder. Its exit code shows only that the message was handed over; the wait below shows
        // that the game took it.
        var push = DesktopRun.Run(data, "push", message);

        Assert.True(push.code == 0, push.stderr);
        game.WaitFor("push message received (coin)");
        game.Signal("TERM");
        Assert.Equal(0, game.Finish().code);
    }

    [RootFact]
    public void On_a_read_only_folder_play_and_import_end_non_zero_and_the_profile_stays()
    {
        // The mount holds 1 MiB, so space is not the problem here. The profile must be written
        // before the mount turns read-only.
        var ro = Mount("ro", 1 << 20);
        var bytes = WriteProfile(ro.Path);
        var doc = ImportDocument(31);
        ro.MakeReadOnly();

        var play = DesktopRun.Run(ro.Path, "--headless", "--autoplay", "--seconds", "3");
        var import = DesktopRun.Run(ro.Path, "profile", "import", doc);

        FailedButIntact(play, import, ro.Path, bytes);
    }

    [RootFact]
    public void On_a_full_64_KB_disk_play_and_import_end_non_zero_and_the_profile_stays()
    {
        var full = Mount("full", 64 * 1024);
        var bytes = WriteProfile(full.Path);
        var doc = ImportDocument(31);
        // The profile goes in first, then 4096-byte blocks until the disk refuses more; 65536
        // bytes hold at most 16 of them. Flushing each block brings the disk-full error up inside
        // the loop, where it ends the filling.
        using (var filler = new FileStream(Path.Combine(full.Path, "filler"), FileMode.Create))
        {
            try { while (true) { filler.Write(new byte[4096]); filler.Flush(); } }
            catch (IOException) { }
        }

        var play = DesktopRun.Run(full.Path, "--headless", "--autoplay", "--seconds", "3");
        var import = DesktopRun.Run(full.Path, "profile", "import", doc);

        FailedButIntact(play, import, full.Path, bytes);
        // A failed save must also clear its temporary file, which would otherwise keep taking
        // space on the full disk.
        Assert.Empty(Directory.GetFiles(full.Path, "*.tmp"));
    }

    [RootFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_profile_this_user_may_not_read_is_left_alone_and_the_run_ends_non_zero()
    {
        // Mode 755 lets the other user pass through the root, which is created for its owner only,
        // and 777 below lets that user write in the data folder. That leaves the profile's own
        // mode as the obstacle.
        File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
        var data = Folder("data");
        File.SetUnixFileMode(data, (UnixFileMode)0b111_111_111);
        var bytes = WriteProfile(data);
        File.SetUnixFileMode(Path.Combine(data, "GameData.gd"), UnixFileMode.None);

        var doc = ImportDocument(31);
        // Mode 644 makes the document readable to the other user, so the import fails on the
        // profile and not on its input.
        File.SetUnixFileMode(doc, (UnixFileMode)0b110_100_100);

        using var run = DesktopRun.StartAs("65534", data, "--headless", "--autoplay", "--seconds", "2");
        var (code, _, stderr) = run.Finish();
        using var import = DesktopRun.StartAs("65534", data, "profile", "import", doc);
        var imported = import.Finish();

        Assert.Equal((1, 1), (code, imported.code));
        Assert.Contains("cannot be read", stderr);
        Assert.Contains("cannot be read", imported.stderr);
        NoCrash(stderr);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, "GameData.gd")));
        // The unreadable profile must not be renamed or copied aside either, so no file with such
        // a name may appear.
        Assert.Empty(Directory.GetFiles(data, "GameData.gd*unreadable*"));
    }
}
