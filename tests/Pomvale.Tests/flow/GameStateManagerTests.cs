/*
 * Tests the static state machine: which changes raise its event, with which arguments and in which
 * order, and how the busy flag reacts to the application being paused and resumed. The manager
 * instance, the flag and the event are static, so the constructor clears the first two and Dispose
 * removes the handlers and the instance again. A test that needs a live manager calls Create
 * first; without one, writes have no effect.
 */
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Tests.Flow;

public sealed class GameStateManagerTests : IDisposable
{
    /// <summary>
    /// Keeps the delegates so that Dispose can remove the very same ones from the static event,
    /// even after a failed assertion.
    /// </summary>
    private readonly List<Action<GameState, GameState>> subscribed = [];
    private readonly List<string> logs = [];
    private readonly Action<LogLevel, string> logHandler;

    public GameStateManagerTests()
    {
        GameStateManager.instance = null;
        GameStateManager.isBusy = false;
        logHandler = (_, m) => logs.Add(m);
        Log.Written += logHandler;
    }

    public void Dispose()
    {
        foreach (var h in subscribed) GameStateManager.OnStateChanged -= h;
        Log.Written -= logHandler;
        Log.DebugEnabled = false;
        GameStateManager.instance = null;
    }

    private void Subscribe(Action<GameState, GameState> h)
    {
        subscribed.Add(h);
        GameStateManager.OnStateChanged += h;
    }

    /// <summary>
    /// The new world comes first because the object is then created in it; the world is reached
    /// later through World.Current.
    /// </summary>
    private static GameStateManager Create()
    {
        _ = new World();
        return new GameObject("State").AddComponent<GameStateManager>();
    }

    [Fact]
    public void Without_a_manager_the_state_reads_None_and_writes_are_ignored()
    {
        var calls = 0;
        Subscribe((_, _) => calls++);
        GameStateManager.Play();
        Assert.Equal(GameState.None, GameStateManager.CurrentState);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Same_state_raises_nothing_but_refreshes_last_state()
    {
        var m = Create();
        // Needed for the StateChanged line checked below; Dispose switches it off again.
        Log.DebugEnabled = true;
        var calls = new List<(GameState, GameState)>();
        Subscribe((c, l) => calls.Add((c, l)));
        GameStateManager.Ready();
        GameStateManager.Play();
        Assert.Equal([(GameState.Ready, GameState.None), (GameState.Play, GameState.Ready)], calls);
        Assert.Contains("StateChanged: Ready -> Play", logs);
        Assert.Equal(GameState.Ready, m.lastState);

        logs.Clear();
        // Nothing is raised or logged, but the last state moves from Ready to Play, so after a
        // repeated write both the current and the last state are Play.
        GameStateManager.Play();
        Assert.Equal(2, calls.Count);
        Assert.Empty(logs);
        Assert.Equal(GameState.Play, m.lastState);
    }

    /// <summary>
    /// The second handler writes a new state while Ready is still being announced. That write
    /// notifies all three handlers about Play before the third hears of Ready at all. The last
    /// handler thus gets Play first and Ready afterwards, so the arguments of a notification may be
    /// older than CurrentState.
    /// </summary>
    [Fact]
    public void Nested_change_completes_before_the_outer_notification_goes_on()
    {
        Create();
        GameStateManager.Idle();
        var seen = new List<string>();
        Subscribe((c, l) => seen.Add($"first {c}<{l}"));
        Subscribe((c, l) =>
        {
            seen.Add($"controller {c}<{l}");
            if (c == GameState.Ready) GameStateManager.Play();
        });
        Subscribe((c, l) => seen.Add($"last {c}<{l}"));

        GameStateManager.Ready();

        Assert.Equal(
        [
            "first Ready<Idle", "controller Ready<Idle",
            "first Play<Ready", "controller Play<Ready", "last Play<Ready",
            "last Ready<Idle",
        ], seen);
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
    }

    [Fact]
    public void Every_convenience_operation_sets_its_own_state()
    {
        Create();
        var ops = new (Action op, GameState state)[]
        {
            (GameStateManager.Idle, GameState.Idle), (GameStateManager.Init, GameState.Init),
            (GameStateManager.Ready, GameState.Ready), (GameStateManager.Play, GameState.Play),
            (GameStateManager.Pause, GameState.Pause), (GameStateManager.Wait, GameState.Wait),
            (GameStateManager.RebornContinue, GameState.RebornContinue),
            (GameStateManager.RebornCheckPoint, GameState.RebornCheckPoint),
            (GameStateManager.GameOver, GameState.GameOver), (GameStateManager.Complete, GameState.Complete),
            (GameStateManager.Restart, GameState.Restart), (GameStateManager.Next, GameState.Next),
        };
        // None is the one state without an operation. A state added to the enum without an entry
        // here makes this check fail.
        Assert.Equal(Enum.GetValues<GameState>().Length - 1, ops.Length);
        foreach (var (op, state) in ops)
        {
            op();
            Assert.Equal(state, GameStateManager.CurrentState);
        }
    }

    [Fact]
    public void Resume_always_clears_busy_and_both_directions_are_logged()
    {
        var world = Create();
        _ = world;
        var w = World.Current!;
        GameStateManager.isBusy = true;
        w.SetApplicationPaused(true);
        // Pausing leaves the flag alone; only the resume clears it.
        Assert.True(GameStateManager.isBusy);
        w.SetApplicationPaused(false);
        Assert.False(GameStateManager.isBusy);
        Assert.Equal(["OnApplicationFocus: True", "OnApplicationFocus: False"], logs.Where(l => l.StartsWith("OnApplicationFocus")));
        // A second round starts with the flag already clear, to show that a resume does not toggle
        // it.
        w.SetApplicationPaused(true);
        w.SetApplicationPaused(false);
        Assert.False(GameStateManager.isBusy);
    }
}
