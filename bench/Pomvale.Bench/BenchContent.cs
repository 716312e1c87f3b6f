using Pomvale.Audio.Synth;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>What a benchmark of the shipped scenes needs before its world: the repository's assets, a throw-away
/// data folder, in-memory settings, a quiet log and the synthesised sounds.</summary>
public static class BenchContent
{
    public static void Prepare()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "scenes"))) dir = dir.Parent;
        Assets.Root = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("assets"), "assets");
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "pomvale-bench-" + Guid.NewGuid().ToString("N"));
        SettingsStore.Instance = SettingsFile.InMemory();
        Log.ToConsole = false;
        // As the headless host does before its first frame: the platform's first use is not in play.
        Platform.Current = new NullPlatform();
        GameBootstrap.RegisterContent();
        SoundLibrary.Prepare();
    }

    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The shipped play field with the interface over it in a new silent world, started up to the settled main screen.</summary>
    public static World StartGame()
    {
        Prepare();
        var world = new World();
        world.Audio.Output = new NullAudioOutput();
        GameBootstrap.LoadPlayField();
        GameBootstrap.LoadInterface();
        for (int i = 0; i < 60 * 10 && !(Pomvale.Flow.GameStateManager.CurrentState == Pomvale.Flow.GameState.Idle
                 && Pomvale.Screens.GameUIManager.MainScreen is { status: Pomvale.UI.UIAnimStatus.IsShow }); i++) Step(world);
        if (Pomvale.Flow.GameStateManager.CurrentState != Pomvale.Flow.GameState.Idle)
            throw new InvalidOperationException("start-up did not reach the main screen");
        return world;
    }

    /// <summary><see cref="StartGame"/> with the autoplay bot, past its first 600 frames (the first run under way).</summary>
    public static World StartAutoplay()
    {
        var world = StartGame();
        new GameObject("Bot").AddComponent<Pomvale.Bot.AutoplayBot>();
        for (int i = 0; i < 600; i++) Step(world);
        return world;
    }

    /// <summary>One frame as the headless host runs it: the world, the sound clock, the end of the frame.</summary>
    public static void Step(World world)
    {
        world.Step(FrameSeconds);
        world.Audio.Advance(FrameSeconds);
        world.EndFrame();
    }
}
