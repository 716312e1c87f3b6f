using BenchmarkDotNet.Attributes;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Bench;

/// <summary>
/// The shipped game on the headless host with a completed stage's result on screen, counting a four-digit score:
/// each invocation is one frame of the half-second count (the label's text and tick change nearly every frame).
/// Each iteration starts the count afresh, outside the measured frames, and stays within it.
/// </summary>
[MemoryDiagnoser]
public class ResultFrameBench
{
    private World world = null!;
    private UIGameOver screen = null!;
    private static readonly Action Done = static () => { };

    [GlobalSetup]
    public void Setup()
    {
        world = BenchContent.StartGame();
        GameUIManager.instance!.InitGame();
        Until(() => GameStateManager.CurrentState == GameState.Play && !FruitManager.instance!.initializing, "the run");
        GameStatistics.Score = 4321;
        GameStateManager.Complete();
        screen = GameUIManager.instance.gameOverScreen!;
        Until(() => screen.Status == UIAnimStatus.IsShow, "the result");
        // Let the first count, its card and the toasts settle; the measured counts start from a quiet screen.
        for (int i = 0; i < 600; i++) Step();
        for (int i = 0; i < 3; i++)
        {
            screen.AnimateScore(Done);
            var seen = new HashSet<string>();
            for (int f = 0; f < 40; f++)
            {
                Step();
                if (f < 24) seen.Add(screen.score!.text);
            }
            // The measured frames are counting ones: the label moves on nearly every frame.
            if (seen.Count < 20) throw new InvalidOperationException("the score did not count: " + seen.Count + " texts in 24 frames");
        }
        // An iteration is only 24 frames, so a short job's warm-up alone would measure code the JIT has not yet
        // optimised (whose boxing shows as allocation): count long enough here for it to have been.
        var warming = System.Diagnostics.Stopwatch.StartNew();
        while (warming.Elapsed < TimeSpan.FromSeconds(2))
        {
            screen.AnimateScore(Done);
            for (int f = 0; f < 40; f++) Step();
        }
    }

    private void Until(Func<bool> reached, string what)
    {
        for (int i = 0; i < 60 * 20 && !reached(); i++) Step();
        if (!reached()) throw new InvalidOperationException(what + " did not come");
    }

    private void Step() => BenchContent.Step(world);

    [IterationSetup]
    public void StartCount() => screen.AnimateScore(Done);

    [Benchmark]
    [InvocationCount(24, 1)]
    public void CountingFrame() => Step();
}
