/*
 * Tests the run's figures: the score and process events, and the play time taken when a run ends.
 * Time is under the test's control through a manual clock that moves together with the world's
 * frames. Because the figures and the clock are static, they are reset before and after each test
 * and the former clock is put back.
 */
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Tests.Flow;

public sealed class GameStatisticsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the clock that was current
    /// before the constructor replaces it.
    /// </summary>
    private readonly IClock savedClock = Clock.Current;
    private readonly ManualClock clock = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local));

    public GameStatisticsTests()
    {
        Clock.Current = clock;
        GameStateManager.instance = null;
        GameStatistics.ResetAll();
    }

    public void Dispose()
    {
        Clock.Current = savedClock;
        GameStateManager.instance = null;
        GameStatistics.ResetAll();
    }

    [Fact]
    public void Figures_raise_only_on_a_real_change()
    {
        var scores = new List<int>();
        var processes = new List<float>();
        Action<int> s = scores.Add;
        Action<float> p = processes.Add;
        GameStatistics.OnScoreChanged += s;
        GameStatistics.OnProcessChanged += p;
        try
        {
            // The score is already 0 after the reset, so this write must stay silent, as must the
            // repeated 5 and 3.
            GameStatistics.Score = 0;
            GameStatistics.Score = 5;
            GameStatistics.Score = 5;
            GameStatistics.Process = 3;
            GameStatistics.Process = 3;
            GameStatistics.Process = 4;
            Assert.Equal([5], scores);
            Assert.Equal([3f, 4f], processes);
        }
        finally
        {
            GameStatistics.OnScoreChanged -= s;
            GameStatistics.OnProcessChanged -= p;
        }
    }

    /// <summary>Steps a world frame by frame with the wall clock moving along, as the window host does.</summary>
    private void Run(World world, double seconds)
    {
        // An eighth of a second is exact in binary, so the sums have no rounding error and the
        // play times can be compared exactly: 12.5 s is 100 frames.
        const double dt = 0.125;
        for (var t = 0.0; t < seconds - 1e-9; t += dt)
        {
            // The clock moves before the step, so code run in a frame sees the time at that
            // frame's end.
            clock.Advance(TimeSpan.FromSeconds(dt));
            world.Step(dt);
        }
    }

    [Fact]
    public void Play_time_counts_from_the_last_start_or_continuation()
    {
        var world = new World();
        var go = new GameObject("Game");
        go.AddComponent<GameStateManager>();
        go.AddComponent<GameStatistics>();
        try
        {
            GameStatistics.totalCoinLastTimePlay = 40;
            GameStateManager.Init();
            Assert.Equal(0, GameStatistics.totalCoinLastTimePlay);
            Time.timeScale = 0.25f; // slow motion does not slow the play-time clock
            Run(world, 12.5);
            GameStateManager.GameOver();
            Assert.Equal(12.5f, GameStatistics.TimePlayInGameEnd);

            GameStatistics.totalCoinLastTimePlay = 7;
            // The continuation restarts the clock, so the 12.5 s before it are dropped. Next does
            // not, so Complete reports 3 + 2 = 5.
            GameStateManager.RebornContinue();
            Run(world, 3);
            GameStateManager.Next();        // no restart of the clock
            Run(world, 2);
            GameStateManager.Complete();
            Assert.Equal(5f, GameStatistics.TimePlayInGameEnd);

            GameStateManager.Restart();     // restarts the clock, keeps the run's coins
            // Only Init has set the coins to zero; the 7 put in before the continuation are still
            // there.
            Assert.Equal(7, GameStatistics.totalCoinLastTimePlay);
            Run(world, 1);
            GameStateManager.GameOver();
            Assert.Equal(1f, GameStatistics.TimePlayInGameEnd);

            Assert.Equal((0, 0, 0, null), (GameStatistics.Stars, GameStatistics.Combo, GameStatistics.Accurate, GameStatistics.Rank));
        }
        finally
        {
            SceneObject.DestroyImmediate(go);
        }
    }
}
