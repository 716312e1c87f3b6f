using BenchmarkDotNet.Attributes;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Bench;

/// <summary>
/// The shipped game played by the bot on the headless host; one invocation is one level end: from the frame after
/// the last fruit of a level is done, through the last cocktail, the result screen (its count, record line and
/// card, the profile save), the bot's click on next and the next level's layout, to that level's first frame in
/// play. Each iteration plays the level up to its end first, outside the measure.
/// </summary>
[MemoryDiagnoser]
public class LevelEndBench
{
    private World world = null!;
    private bool levelDone;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchContent.StartAutoplay();
        FruitManager.OnLevelCompleted += () => levelDone = true;
        // The first level ends fill the pools, the screens' kept routines and the labels' buffers.
        for (int i = 0; i < 4; i++)
        {
            PlayToLevelEnd();
            LevelEnd();
        }
    }

    [IterationSetup]
    public void PlayToLevelEnd()
    {
        levelDone = false;
        for (int i = 0; !levelDone; i++)
        {
            if (i == 60 * 300) throw new InvalidOperationException("the bot did not finish a level within five minutes of game time");
            BenchContent.Step(world);
        }
    }

    [Benchmark]
    [InvocationCount(1, 1)]
    public void LevelEnd()
    {
        var left = false;
        for (int i = 0; !(left && GameStateManager.CurrentState == GameState.Play && !FruitManager.instance!.initializing); i++)
        {
            if (i == 60 * 60) throw new InvalidOperationException("the next level did not start within a minute of game time");
            BenchContent.Step(world);
            left |= GameStateManager.CurrentState == GameState.Complete;
        }
    }
}
