using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Services;
using Pomvale.Tests.Play;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>
/// The shipped game waiting on its main screen, with a hand-moved wall clock and the result screen's ads answered
/// by the test: <see cref="VideoAnswer"/> and <see cref="InterstitialAnswer"/> (none: the request stays open).
/// </summary>
public sealed class ResultField : IDisposable
{
    public readonly PlayField field;
    private readonly Pomvale.Tests.Data.TempDataFolder data = new();
    private readonly Action<Action<AdsEvent>?, string, string> savedVideo = UIGameOver.showVideoReward;
    private readonly Action<Action<AdsEvent>?, string> savedInterstitial = UIGameOver.showInterstitial;

    public AdsEvent? VideoAnswer;
    public AdsEvent? InterstitialAnswer;
    public readonly List<string> Videos = [];
    public int Interstitials;
    public readonly List<string> Sounds = [];
    private readonly Action<string> savedSound = UIGameOver.playSound;

    public ResultField()
    {
        field = new PlayField(data: data);
        UIGameOver.showVideoReward = (done, placement, item) =>
        {
            Videos.Add(placement + "/" + item);
            if (VideoAnswer is { } a) done?.Invoke(a);
        };
        UIGameOver.showInterstitial = (done, _) =>
        {
            Interstitials++;
            if (InterstitialAnswer is { } a) done?.Invoke(a);
        };
        UIGameOver.playSound = Sounds.Add;
        if (!field.WaitForMenu()) throw new InvalidOperationException("the main screen did not come up");
    }

    /// <summary>The wall clock of the run's data folder.</summary>
    public ManualClock clock => data.clock;

    public UIGameOver Screen => GameUIManager.instance!.gameOverScreen!;

    public void Step(double seconds)
    {
        var frames = (int)Math.Round(seconds / field.Host.FrameSeconds);
        for (int i = 0; i < frames; i++) field.Host.Step();
    }

    /// <summary>Starts a run and lets it begin, then ends it in <paramref name="end"/> with these figures.</summary>
    public void EndRun(GameState end, int fruitsLeft = 5, int score = 0, int coins = 0)
    {
        // The main screen may still be settling from the last run's way back: start once it has.
        field.RunUntil(() =>
        {
            if (GameStateManager.CurrentState == GameState.Idle) GameUIManager.instance!.InitGame();
            return GameStateManager.CurrentState != GameState.Idle;
        }, 5);
        if (!field.RunUntil(() => GameStateManager.CurrentState == GameState.Play && !Pomvale.Field.FruitManager.instance!.initializing, 20))
            throw new InvalidOperationException("the run did not start");
        Pomvale.Field.FruitManager.totalFruit = fruitsLeft;
        GameStatistics.Score = score;
        GameStatistics.totalCoinLastTimePlay = coins;
        GameStateManager.CurrentState = end;
    }

    /// <summary>Steps until the result has been presented (or the time runs out).</summary>
    public bool UntilResult(double seconds = 10) => field.RunUntil(() => Screen.Status == UIAnimStatus.IsShow && !Screen.IsContinueShown, seconds);

    public bool Active(Component? c) => c is not null && c.gameObject.activeInHierarchy;

    public void Dispose()
    {
        UIGameOver.playSound = savedSound;
        UIGameOver.showVideoReward = savedVideo;
        UIGameOver.showInterstitial = savedInterstitial;
        field.Dispose();
        data.Dispose();
    }
}
