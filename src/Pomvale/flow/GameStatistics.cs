/*
 * Keeps a run's figures in static members, so they outlive the component and hold their values
 * until overwritten or reset. Score, Process, TotalProcess and Level raise their event after a
 * real change; the other figures change silently. State changes drive the clock: a starting or
 * reborn state stamps the start, and GameOver or Complete stores the seconds since then, so a
 * stamp has to come first.
 */
using Pomvale.Engine;

namespace Pomvale.Flow;

/// <summary>
/// The figures of the current run, process-wide. The component only listens to the state machine to keep the
/// run's play-time clock, which reads the injectable wall clock so that slow motion does not shorten it.
/// </summary>
public sealed class GameStatistics : Behaviour
{
    private static int score;
    private static float process;
    private static float totalProcess;
    private static int level = 1;

    /// <summary>
    /// The empty handler keeps the event non-null, so the setters can raise it without a check.
    /// </summary>
    public static event Action<int> OnScoreChanged = delegate { };
    public static event Action<float> OnProcessChanged = delegate { };
    public static event Action<float> OnTotalProcessChanged = delegate { };
    public static event Action<int> OnLevelChanged = delegate { };

    public static int totalCoinLastTimePlay;
    public static float ProcessToStar;

    public static int Score
    {
        get => score;
        set
        {
            // Writing 5 over 5 announces nothing; a new value is stored before the event, so a
            // handler reading Score already sees it.
            if (value == score) return;
            score = value;
            OnScoreChanged(value);
        }
    }

    public static float Process
    {
        get => process;
        set
        {
            // The comparison is exact, so even a step from 0.5 to 0.5001 is announced.
            if (value == process) return;
            process = value;
            OnProcessChanged(value);
        }
    }

    public static float TotalProcess
    {
        get => totalProcess;
        set
        {
            if (value == totalProcess) return;
            totalProcess = value;
            OnTotalProcessChanged(value);
        }
    }

    public static int Level
    {
        get => level;
        set
        {
            if (value == level) return;
            level = value;
            OnLevelChanged(value);
        }
    }

    public static int Stars { get; set; }
    public static string? Rank { get; set; }
    public static int Combo { get; set; }
    public static int Accurate { get; set; }
    public static DateTime TimePlayInGameStart { get; set; }
    public static float TimePlayInGameEnd { get; set; }

    protected override void Awake() =>
        SubscribeUntilDestroyed(() => GameStateManager.OnStateChanged += GameStateManager_OnStateChanged,
            () => GameStateManager.OnStateChanged -= GameStateManager_OnStateChanged);

    private static void GameStateManager_OnStateChanged(GameState current, GameState last)
    {
        switch (current)
        {
            // A reborn stamps the start anew: Init at 0 s, reborn at 40 s and GameOver at 55 s
            // give 15, not 55.
            case GameState.Init or GameState.RebornContinue or GameState.RebornCheckPoint or GameState.Restart:
                TimePlayInGameStart = Clock.Now;
                break;
            case GameState.GameOver or GameState.Complete:
                TimePlayInGameEnd = (float)(Clock.Now - TimePlayInGameStart).TotalSeconds;
                break;
        }
        if (current == GameState.Init) totalCoinLastTimePlay = 0;
    }

    /// <summary>Back to the values of a fresh process (tests, a new session).</summary>
    internal static void ResetAll()
    {
        // Writing the backing fields bypasses the setters, so no change event is raised and
        // subscribers stay attached.
        score = 0;
        process = totalProcess = 0f;
        level = 1;
        totalCoinLastTimePlay = 0;
        ProcessToStar = 0f;
        Stars = Combo = Accurate = 0;
        Rank = null;
        TimePlayInGameStart = default;
        TimePlayInGameEnd = 0f;
    }
}
