using BenchmarkDotNet.Attributes;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Bench;

/// <summary>
/// The shipped game played by the bot on the headless host; one invocation is one level end: from the frame after
/// the last fruit of a level is done, through the last cocktail, the result screen (its count, record line and
/// card, the profile save), the bot's click on next and the next level's layout, to that level's first frame in
/// play. Each iteration plays the level up to its end first, outside the measure. <see cref="StepChange"/> is the
/// same for the end of a step inside a level: the cocktail, the blender's shot and the next step's layout, to its
/// first frame in play.
/// </summary>
[MemoryDiagnoser]
public class LevelEndBench
{
    private World world = null!;
    private bool levelDone, stepDone;

    [GlobalSetup(Target = nameof(LevelEnd))]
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

    [GlobalSetup(Target = nameof(StepChange))]
    public void SetupSteps()
    {
        world = BenchContent.StartAutoplay();
        FruitManager.OnLevelStepCompleted += () => stepDone = true;
        // The first step changes fill the pools and the kept routines.
        for (int i = 0; i < 6; i++)
        {
            PlayToStepEnd();
            StepChange();
        }
    }

    [IterationSetup(Target = nameof(StepChange))]
    public void PlayToStepEnd()
    {
        stepDone = false;
        for (int i = 0; !stepDone; i++)
        {
            if (i == 60 * 600) throw new InvalidOperationException("the bot did not finish a step within ten minutes of game time");
            BenchContent.Step(world);
        }
    }

    [Benchmark]
    [InvocationCount(1, 1)]
    public void StepChange()
    {
        for (int i = 0; !(GameStateManager.CurrentState == GameState.Play && !FruitManager.instance!.initializing); i++)
        {
            if (i == 60 * 60) throw new InvalidOperationException("the next step did not start within a minute of game time");
            BenchContent.Step(world);
        }
    }

    [IterationSetup(Target = nameof(LevelEnd))]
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
