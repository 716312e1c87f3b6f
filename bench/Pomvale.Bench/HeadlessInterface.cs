using Pomvale.Audio.Synth;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Bench;

/// <summary>The shipped play field with the interface over it on a world stepped by hand, started up to the main screen.</summary>
public static class HeadlessInterface
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static World StartToMainScreen()
    {
        BenchContent.Prepare();
        var world = new World();
        world.Audio.Output = new NullAudioOutput();
        GameBootstrap.LoadPlayField();
        GameBootstrap.LoadInterface();
        // Start-up: the splash, then the main screen, settled.
        for (int i = 0; i < 60 * 10 && !(GameStateManager.CurrentState == GameState.Idle
                 && GameUIManager.MainScreen is { status: UIAnimStatus.IsShow }); i++) Step(world);
        if (GameStateManager.CurrentState != GameState.Idle) throw new InvalidOperationException("start-up did not reach the main screen");
        return world;
    }

    public static void Step(World world)
    {
        world.Step(FrameSeconds);
        world.Audio.Advance(FrameSeconds);
        world.EndFrame();
    }
}
