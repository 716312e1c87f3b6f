using Pomvale.Engine;

namespace Pomvale.Flow;

/// <summary>
/// The switchboard of the game state: stores it, remembers the previous one and tells subscribers. It refuses
/// no transition; a handler may change the state while a change is being announced, and that nested change is
/// delivered completely before the outer announcement reaches its remaining handlers.
/// </summary>
public sealed class GameStateManager : Behaviour
{
    public GameState current = GameState.None;
    public GameState lastState = GameState.None;

    public static GameStateManager? instance { get; set; }

    /// <summary>(current, last); handlers run in subscription order.</summary>
    public static event Action<GameState, GameState>? OnStateChanged;

    /// <summary>Set just before the game opens an overlay that will pause the app; the next resume clears it.</summary>
    public static bool isBusy { get; set; }

    public static GameState CurrentState
    {
        get => instance is { } m ? m.current : GameState.None;
        set
        {
            var m = instance;
            if (m is null) return;
            m.lastState = m.current;
            if (value == m.current) return;
            m.current = value;
            var now = m.current;
            var last = m.lastState;
            OnStateChanged?.Invoke(now, last);
            if (Log.DebugEnabled) Log.Debug(ChangeLine(last, now));
        }
    }

    // Each pair's line is made once: the debug log of every state change would otherwise build a new string.
    private static readonly string?[,] changeLines = new string?[(int)GameState.Next + 1, (int)GameState.Next + 1];

    private static string ChangeLine(GameState last, GameState now)
    {
        if ((uint)last > (uint)GameState.Next || (uint)now > (uint)GameState.Next) return "StateChanged: " + last + " -> " + now;
        return changeLines[(int)last, (int)now] ??= "StateChanged: " + last + " -> " + now;
    }

    public static void Idle() => CurrentState = GameState.Idle;
    public static void Init() => CurrentState = GameState.Init;
    public static void Ready() => CurrentState = GameState.Ready;
    public static void Play() => CurrentState = GameState.Play;
    public static void Pause() => CurrentState = GameState.Pause;
    public static void Wait() => CurrentState = GameState.Wait;
    public static void RebornContinue() => CurrentState = GameState.RebornContinue;
    public static void RebornCheckPoint() => CurrentState = GameState.RebornCheckPoint;
    public static void GameOver() => CurrentState = GameState.GameOver;
    public static void Complete() => CurrentState = GameState.Complete;
    public static void Restart() => CurrentState = GameState.Restart;
    public static void Next() => CurrentState = GameState.Next;

    protected override void Awake()
    {
        instance = this;
        // The debug log names every change: its lines are made here rather than at a change's first time in play.
        if (Log.DebugEnabled)
            for (int last = 0; last <= (int)GameState.Next; last++)
                for (int now = 0; now <= (int)GameState.Next; now++)
                    if (last != now) ChangeLine((GameState)last, (GameState)now);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info("OnApplicationFocus: " + (paused ? "True" : "False"));
        if (!paused) isBusy = false;
    }
}
