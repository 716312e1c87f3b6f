using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole executable: options, data folder and log, then the profile tools or a host running the game.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, TextReader? stdin = null)
    {
        if (OptionsParser.Complete(args, stdout) is { } completed) return completed;
        LaunchOptions options;
        try
        {
            options = OptionsParser.Parse(args);
        }
        catch (OptionsException ex)
        {
            stderr.WriteLine($"error: {ex.Message}");
            return 2;
        }
        if (options.Help)
        {
            OptionsParser.WriteHelp(stdout);
            return 0;
        }

        if (options.DataDir is { } asked && DataFolderProblem(asked) is { } problem)
        {
            stderr.WriteLine($"error: cannot use the data folder '{asked}': {problem}");
            return 2;
        }
        AppPaths.SetDataDirectory(options.DataDir);
        string dataDir;
        try
        {
            dataDir = AppPaths.PersistentDataPath;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"error: cannot use the data folder '{options.DataDir}': {ex.Message}");
            return 2;
        }
        if (!Directory.Exists(dataDir))
        {
            stderr.WriteLine($"error: cannot use the data folder '{dataDir}'");
            return 2;
        }
        // The songs tools and push write only whole files (under songs/, into inbox/), never the profile: they run
        // beside the game, and a push is meant for a game that is running.
        var besideTheGame = options.SongsArgs is not null || options.PushFile is not null;
        using var folderLock = besideTheGame ? null : DataFolderGuard.Take(dataDir, isTool: options.ProfileArgs is not null || options.AccountArgs is not null, stderr);
        if (folderLock is null && !besideTheGame) return 1;
        Log.DebugEnabled = options.Debug;
        Log.OpenFile(Path.Combine(dataDir, "pomvale.log"));
        try
        {
            if (options.ProfileArgs is { } profileArgs) return ProfileVerb.Run(profileArgs, stdout, stderr);
            Pomvale.Data.CloudFolder.Override = options.CloudDir;
            if (options.AccountArgs is { } accountArgs) return AccountVerb.Run(accountArgs, stdout, stderr);
            if (options.SongsArgs is { } songsArgs) return SongsVerb.Run(songsArgs, stdout, stderr);
            if (options.PushFile is { } pushFile) return PushVerb.Run(pushFile, stdin ?? Console.In, stdout, stderr);
            return RunGame(options, dataDir);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[Pomvale] stopped by an unexpected error");
            return 1;
        }
        finally
        {
            // A save or analytics entries still being written when the host ended (a crash, a quit that skipped the
            // world) are waited for.
            Pomvale.Data.DataManager.FlushSaves();
            Pomvale.Services.AnalyticsFile.FlushAll();
            Log.CloseFile();
        }
    }

    private static int RunGame(LaunchOptions options, string dataDir)
    {
        Log.Info($"[Pomvale] data folder {dataDir}");
        // A window's start is what a player waits for; a headless run's is not timed.
        if (!options.Headless) StartJitProfile(dataDir, "window");
        var world = new World();

        if (options.Headless)
        {
            // Listening before the scenes are built: a signal while they load (the profile among them) still quits,
            // on the first frame, with its save.
            HeadlessHost? headless = null;
            using var headlessSignals = QuitSignals.Listen(() => headless?.RequestQuit());
            // A headless run has its sounds from its first frame.
            Prepare(options, dataDir, waitForSounds: true);
            Composition.Build(world, options);
            headless = new HeadlessHost(world) { MaxFrames = options.Frames, MaxSeconds = options.Seconds };
            var code = headless.Run();
            // With --debug the host's own summary (frames, seconds, allocation, collections) is the closing line.
            if (!Log.DebugEnabled) Log.Info($"[Headless] ran {headless.FramesRun} frames ({headless.SecondsRun:0.###} s of game time)");
            return SessionExitCode.From(code);
        }

        using var host = new GameWindowHost(world, new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            FullScreen = options.FullScreen,
            // A player's run opens the window as it was left; screenshot and moment runs keep their fixed window.
            RestoreSavedWindow = !options.SizeGiven && !options.FullScreen && options.ScreenshotFile is null && options.MomentsDir is null,
            Mute = options.Mute,
            ScreenshotFile = options.Show is null ? options.ScreenshotFile : null,
            // With --frames or --seconds the screenshot shows that moment of game time (at 60 frames a second).
            ScreenshotFrame = options.Frames ?? (options.Seconds is { } at ? Math.Max(1, (int)Math.Round(at * 60)) : 8),
            // A screenshot shows the same moment of the scene on every run.
            FixedFrameSeconds = options.ScreenshotFile is null && options.MomentsDir is null ? null : 1.0 / 60.0,
            // A moment capture that never sees its moments ends anyway.
            MaxFrames = options.MomentsDir is null && options.Show is null ? null : 60 * 90,
        });
        // The scenes are built while the window and its GL context are made; the first frame waits for them.
        host.BuildWhileOpening(() => BuildForWindow(world, options, dataDir, host));
        using var windowSignals = QuitSignals.Listen(host.RequestQuit);
        try
        {
            return SessionExitCode.From(host.Run());
        }
        catch (NoDisplayException ex)
        {
            Log.Error($"cannot open the window: {ex.Message} (xvfb-run gives a virtual one; --headless runs without)");
            return 1;
        }
        catch (Exception ex) when (IsNoDisplay(ex))
        {
            Log.Error($"cannot open the window: {ex.Message} (--headless runs without one)");
            return 1;
        }
    }

    /// <summary>The game's process-wide settings from the command line, its content, and its sounds (made once and kept).</summary>
    private static void Prepare(LaunchOptions options, string dataDir, bool waitForSounds)
    {
        Pomvale.Services.RemoteSettings.CommandLineUrl = options.RemoteConfigUrl;
        if (options.Offline)
        {
            Pomvale.Services.NetworkState.Override = false;
            Pomvale.Services.RemoteServiceHelper.ConnectionCheck = static () => false;
        }
        Pomvale.Services.AdsManager.IsDesktopDevelopmentHost = options.Dev;
        // The folder is known before anything can start making sounds.
        Pomvale.Audio.Synth.SoundLibrary.CacheFolder = Path.Combine(dataDir, "cache", "sounds");
        Composition.Prepare();
        SaveFailureNotice.Wire();
        if (waitForSounds) Pomvale.Audio.Synth.SoundLibrary.Prepare();
        else Pomvale.Audio.Synth.SoundLibrary.PrepareInBackground();
    }

    private static void BuildForWindow(World world, LaunchOptions options, string dataDir, GameWindowHost host)
    {
        // A window never waits for its sounds.
        Prepare(options, dataDir, waitForSounds: false);
        Composition.Build(world, options);
        if (options.Show is { } screen)
        {
            var showcase = new GameObject("Showcase").AddComponent<ScreenShowcase>();
            showcase.screen = screen;
            showcase.host = host;
            // The showcase saves the frame itself, once its screen has settled.
            showcase.screenshotFile = options.ScreenshotFile;
        }
        if (options.MomentsDir is { } moments)
        {
            Directory.CreateDirectory(moments);
            var capture = new GameObject("MomentCapture").AddComponent<MomentCapture>();
            capture.folder = moments;
            capture.host = host;
        }
    }

    /// <summary>
    /// Some code is compiled at run time even with the precompiled assemblies (generic code over the game's own
    /// types, code made by reflection); the runtime lists what the last start of this kind compiled and compiles it
    /// ahead on spare cores while this start builds its scenes and opens its window. A damaged list is ignored by
    /// the runtime and written afresh.
    /// </summary>
    private static void StartJitProfile(string dataDir, string kind)
    {
        try
        {
            var cache = Path.Combine(dataDir, "cache");
            var dir = Path.Combine(cache, "jit");
            Directory.CreateDirectory(dir);
            // The runtime writes the list at exit through whatever the path names: a folder that is a link is not
            // used, and a link or device in the list's place is removed, so the write cannot land outside the folder.
            if (SafeFile.KindOf(cache, followLinks: false) != FileKind.Directory || SafeFile.KindOf(dir, followLinks: false) != FileKind.Directory)
                throw new IOException(dir + " is not a folder of its own");
            var list = Path.Combine(dir, kind + ".profile");
            if (SafeFile.KindOf(list, followLinks: false) is not (FileKind.Missing or FileKind.Regular)) File.Delete(list);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile(kind + ".profile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Pomvale] cannot keep the start-up compile list: {ex.Message}");
        }
    }

    /// <summary>Why a folder given on the command line cannot hold the data, or null (it exists or was made).</summary>
    private static string? DataFolderProblem(string dir)
    {
        try
        {
            if (File.Exists(dir)) return "it is a file";
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    private static bool IsNoDisplay(Exception ex) =>
        ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException || ex.GetType().Name.Contains("Sdl", StringComparison.OrdinalIgnoreCase)
        || ex.Message.Contains("video", StringComparison.OrdinalIgnoreCase) || ex.Message.Contains("display", StringComparison.OrdinalIgnoreCase);
}
