/*
 * Drives Program.Run in this process with string writers in place of the console, then checks the
 * exit code, both streams and the files left in the data folder. The tests touch process-wide
 * state: the Log.Written event, the data directory in AppPaths, World.Current and
 * ProfileVerb.Handler. The constructor hooks a capture onto the log; Dispose unhooks it, puts the
 * directory and the handler back and deletes the folder, so that one test's settings do not reach
 * the next.
 */
using Pomvale.Desktop;
using Pomvale.Engine;

namespace Pomvale.Window.Tests;

/// <summary>The executable end to end, in process, on the paths that need no window.</summary>
public class ProgramTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pomvale-test-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> logged = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added. A second
    /// lambda would not match it, and the static event would go on holding this instance.
    /// </summary>
    private readonly Action<LogLevel, string> capture;

    public ProgramTests()
    {
        // List<T> cannot take writes from several threads at once, so the lock covers a line
        // logged off the test's own thread.
        capture = (_, m) => { lock (logged) logged.Add(m); };
        Log.Written += capture;
    }

    public void Dispose()
    {
        Log.Written -= capture;
        AppPaths.SetDataDirectory(null);
        ProfileVerb.Handler = Pomvale.Data.ProfileCommand.Run;
        // DirectoryNotFoundException is an IOException, so a test that never made the folder, such
        // as the one with a bad option, ends quietly too.
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_steps_the_frames_asked_for_quits_and_logs_them_to_the_data_folder()
    {
        var (code, _, _) = Run("--headless", "--frames", "7", "--data-dir", dataDir);
        Assert.Equal(0, code);
        // Game time is frames over 60: 7 / 60 = 0.1167, printed as 0.117.
        Assert.Contains("[Headless] ran 7 frames (0.117 s of game time)", logged);
        Assert.True(World.Current!.HasQuit);
        Assert.Contains("[Headless] ran 7 frames", File.ReadAllText(Path.Combine(dataDir, "pomvale.log")));

        (code, _, _) = Run("--headless", "--seconds", "1", "--data-dir", dataDir);
        Assert.Equal(0, code);
        // The same rate the other way round: 1 second gives 60 frames. The list still holds the
        // first run's lines, which is why the two runs need different texts.
        Assert.Contains("[Headless] ran 60 frames (1 s of game time)", logged);
    }

    [Fact]
    public void A_debug_headless_run_closes_with_one_summary_line_of_frames_time_allocation_and_collections()
    {
        // 610 frames run ten past frame 600, where the summary starts counting allocation. The
        // time is 610 / 60 = 10.167 s.
        var (code, _, _) = Run("--headless", "--debug", "--frames", "610", "--data-dir", dataDir);
        Assert.Equal(0, code);
        string last;
        lock (logged) last = logged[^1];
        Assert.Matches(@"^\[Headless\] 610 frames, 10\.167 s game, [0-9.]+ s wall, [0-9]+ B allocated on the frame thread after frame 600, collections gen0 [0-9]+ gen1 [0-9]+ gen2 [0-9]+$", last);
    }

    [Fact]
    public void A_bad_option_prints_one_line_and_a_usage_exit_code()
    {
        var (code, stdout, stderr) = Run("--size", "wide");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Equal("error: --size needs WIDTHxHEIGHT in pixels (64 to 16384 each), not 'wide'" + Environment.NewLine, stderr);
    }

    [Fact]
    public void An_unusable_data_folder_is_one_line_and_a_non_zero_exit()
    {
        var file = Path.Combine(Path.GetTempPath(), "pomvale-not-a-dir-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        try
        {
            // Two ways to fail: the path is itself a file, or its parent is one, so no folder can
            // be made there.
            foreach (var dir in new[] { file, Path.Combine(file, "sub") })
            {
                var (code, _, stderr) = Run("--headless", "--frames", "1", "--data-dir", dir);
                Assert.Equal(2, code);
                Assert.StartsWith($"error: cannot use the data folder '{dir}': ", stderr);
                // Trimming the final line break first leaves one piece after the split only if the
                // message was one line.
                Assert.Single(stderr.TrimEnd().Split('\n'));
                // The failure is told on standard error alone; a log line as well would report it
                // twice.
                Assert.DoesNotContain(logged, l => l.Contains("[AppPaths]", StringComparison.Ordinal));
            }
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_profile_verb_hands_its_arguments_to_the_game_and_keeps_stdout_for_the_document()
    {
        // With no profile yet the game's tool says so, about the folder given on the command line.
        var (code, stdout0, stderr) = Run("profile", "show", "--data-dir", dataDir);
        Assert.Equal((1, ""), (code, stdout0));
        Assert.Contains(dataDir, stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));

        // A missing handler must give an error line, not a null reference.
        ProfileVerb.Handler = null;
        (code, _, stderr) = Run("profile", "show", "--data-dir", dataDir);
        Assert.Equal("error: the profile tools are not available in this build" + Environment.NewLine, stderr);

        string[]? seen = null;
        ProfileVerb.Handler = (args, o, _) => { seen = args; o.Write("{\"level\":3}"); return 0; };
        var (ok, stdout, _) = Run("profile", "export", "p.json", "--data-dir", dataDir);
        Assert.Equal(0, ok);
        // The handler gets only what follows the verb: "profile" and the --data-dir pair are taken
        // out before the call.
        Assert.Equal(["export", "p.json"], seen!);
        Assert.Equal("{\"level\":3}", stdout);

        ProfileVerb.Handler = (_, _, _) => throw new IOException("disk full");
        (code, _, stderr) = Run("profile", "import", "p.json", "--data-dir", dataDir);
        // An IOException from the handler becomes exit code 1 and a line built from the verb, its
        // arguments and the exception's message.
        Assert.Equal((1, "error: profile import p.json: disk full" + Environment.NewLine), (code, stderr));
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
