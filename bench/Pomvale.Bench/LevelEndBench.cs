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
        StepUntil(stepEnded, 600, "the bot did not finish a step within ten minutes of game time");
    }

    [Benchmark]
    [InvocationCount(1, 1)]
    public void StepChange() => StepUntil(inPlay, 60, "the next step did not start within a minute of game time");

    [IterationSetup(Target = nameof(LevelEnd))]
    public void PlayToLevelEnd()
    {
        levelDone = false;
        StepUntil(levelEnded, 300, "the bot did not finish a level within five minutes of game time");
    }

    [Benchmark]
    [InvocationCount(1, 1)]
    public void LevelEnd()
    {
        leftLevel = false;
        StepUntil(nextLevelInPlay, 60, "the next level did not start within a minute of game time");
    }

    // The conditions are made once, so that the measured invocations make no closures.
    private readonly Func<bool> stepEnded, levelEnded, inPlay, nextLevelInPlay;
    private bool leftLevel;

    public LevelEndBench()
    {
        stepEnded = () => stepDone;
        levelEnded = () => levelDone;
        inPlay = static () => GameStateManager.CurrentState == GameState.Play && !FruitManager.instance!.initializing;
        // In play again once the level's Complete state has been seen.
        nextLevelInPlay = () => (leftLevel |= GameStateManager.CurrentState == GameState.Complete) && inPlay();
    }

    private void StepUntil(Func<bool> done, int gameSeconds, string failure)
    {
        for (int i = 0; !done(); i++)
        {
            if (i == 60 * gameSeconds) throw new InvalidOperationException(failure);
            BenchContent.Step(world);
        }
    }
}
