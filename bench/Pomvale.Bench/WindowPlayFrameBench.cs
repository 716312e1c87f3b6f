using BenchmarkDotNet.Attributes;
using Pomvale.Bot;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Engine.MonoGame;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Bench;

/// <summary>
/// The game in the real window (run it under Xvfb with Mesa), one frame at a time: update, the real renderer's
/// draw and the present, with the play field and the interface over it as a player has them. <see cref="PlayFrame"/>:
/// the bot playing with the HUD up, step changes, throws and the level's end included; steady play must allocate
/// nothing. <see cref="LevelFirstFrame"/>: the frame that shows a level with no picture rasterised yet, as at
/// start-up. Compare with <see cref="EmptyGameFrameBench"/> at the same size. The frame thread's own allocations are
/// the Frame thread and In play columns (see <see cref="FrameThreadAllocations"/>).
/// </summary>
[MemoryDiagnoser]
[FrameThreadColumns]
public class WindowPlayFrameBench
{
    private readonly FrameThreadAllocations allocations = new();
    private World world = null!;
    private GameWindowHost host = null!;
    private HostGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchContent.Prepare();
        world = new World();
        GameBootstrap.LoadPlayField();
        GameBootstrap.LoadInterface();
        // The bot starts the run from the main screen, plays, and goes on from each result.
        new GameObject("Bot").AddComponent<AutoplayBot>();
        host = new GameWindowHost(world, new WindowHostOptions { Mute = true, FixedFrameSeconds = 1.0 / 60.0 });
        game = new HostGame(host);
        for (int i = 0; i < 60 * 60 && GameStateManager.CurrentState != GameState.Play; i++) game.RunOneFrame();
        if (GameStateManager.CurrentState != GameState.Play) throw new InvalidOperationException("the run did not start: " + GameStateManager.CurrentState);
        // Three levels on, into play: the first share shot (a level's second-to-last step, not every level's) has been
        // taken, saved and shown on its result screen, so its pixels, their PNG copy and its picture are made, as once a
        // session; pools, pictures and lists are at their steady sizes.
        var level = GameManager.currentLevel + 3;
        for (int i = 0; i < 60 * 600 && (GameManager.currentLevel < level || GameStateManager.CurrentState != GameState.Play); i++) game.RunOneFrame();
        if (GameManager.currentLevel < level) throw new InvalidOperationException("the bot did not reach level " + level);
        for (int i = 0; i < 600; i++) game.RunOneFrame();
    }

    /// <summary>Draw calls of the latest frame.</summary>
    public int LastDrawCalls => game.Renderer?.LastDrawCalls ?? 0;

    [GlobalCleanup]
    public void Cleanup()
    {
        allocations.Report();
        game.Dispose();
    }

    [Benchmark]
    public void PlayFrame()
    {
        var before = FrameThreadAllocations.Now;
        game.RunOneFrame();
        allocations.AddFrame(before);
    }

    [IterationSetup(Target = nameof(LevelFirstFrame))]
    public void ForgetPictures()
    {
        game.Renderer!.ForgetPictures();
        foreach (var root in world.Roots) world.Rendering.Prepare(root);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void LevelFirstFrame() => game.RunOneFrame();
}
