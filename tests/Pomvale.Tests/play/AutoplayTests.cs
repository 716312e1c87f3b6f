/*
 * Lets the bot play whole runs and compares the game's figures with an independent tally. The
 * tally listens to throws, payments and state changes and works out the score and coins by the
 * rules, while the field steps the game until a condition holds or a time limit passes. It must be
 * attached before play begins, or early events are missing from its sums. One test plays five
 * levels, one forces a miss, and one disturbs the formation with constant beats.
 */
using System.Numerics;
using Pomvale.Bot;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.UI;

namespace Pomvale.Tests.Play;

/// <summary>Whole runs on the packaged play field, played by the bot on the virtual clock.</summary>
public class AutoplayTests
{
    /// <summary>What the rules say the run's figures must be, from the throws and cocktails seen.</summary>
    private sealed class Ledger : IDisposable
    {
        /// <summary>
        /// Holds one undo action for each static event, so that no handler outlives the test.
        /// </summary>
        private readonly List<Action> detach = [];

        public int ExpectedScore;
        public int ExpectedCoins;
        public int Hits;
        public int Misses;
        public float? MissAt;
        public float? GameOverAt;
        public readonly List<(int level, float process, float total)> Completed = [];

        public void Attach()
        {
            Action<int, Vector3> hit = (n, _) =>
            {
                Hits++;
                // A throw's second fruit at level 3 is worth 2 + (3 - 1) = 4.
                ExpectedScore += n + (DataManager.UserData!.level - 1);
            };
            Action<int, Vector3> miss = (_, _) =>
            {
                Misses++;
                // The controller leaves Play as soon as it handles a miss, so this handler has to
                // run before the controller's, or the time is not recorded. Only the first miss in
                // play sets it.
                if (GameStateManager.CurrentState == GameState.Play) MissAt ??= Time.unscaledTime;
            };
            Action<CocktailScript> paid = c =>
            {
                if (c.data is not { rewardType: RewardType.Coin } recipe) return;
                // A missing weapon or weapon data counts as no bonus. With a reward value of 2 and
                // a recipe worth 10 the sum is 6 + 10 = 16.
                var bonus = (WeaponManager.instance?.currentWeaponData?.rewardValue ?? 0) * 3;
                ExpectedCoins += (bonus >= 1 ? bonus : 0) + recipe.rewardValue;
            };
            Action<GameState, GameState> state = (current, _) =>
            {
                if (current == GameState.Complete)
                    Completed.Add((DataManager.UserData!.level, GameStatistics.Process, GameStatistics.TotalProcess));
                // Keeps the first game over only, as the bot goes on to play again. Both times are
                // unscaled because a miss slows game time.
                if (current == GameState.GameOver) GameOverAt ??= Time.unscaledTime;
            };
            WeaponManager.OnHit += hit;
            WeaponManager.OnMiss += miss;
            CocktailManager.OnCocktailAnimationJumpDone += paid;
            GameStateManager.OnStateChanged += state;
            detach.Add(() => WeaponManager.OnHit -= hit);
            detach.Add(() => WeaponManager.OnMiss -= miss);
            detach.Add(() => CocktailManager.OnCocktailAnimationJumpDone -= paid);
            detach.Add(() => GameStateManager.OnStateChanged -= state);
        }

        public void Dispose()
        {
            foreach (var d in detach) d();
        }
    }

    private static AutoplayBot AddBot(AutoplayMode mode)
    {
        var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
        bot.mode = mode;
        return bot;
    }

    [Fact]
    public void The_bot_plays_levels_one_to_five_without_a_miss_and_the_figures_follow_the_rules()
    {
        using var field = new PlayField();
        Assert.True(field.Scene.Ok, string.Join("\n", field.Scene.Errors));
        using var ledger = new Ledger();
        ledger.Attach();
        var bot = AddBot(AutoplayMode.Hit);
        var starts = 0;
        field.Interface.start.onClick.AddListener(() => starts++);
        // The bot's throws go to the play field, never to the HUD's buttons.
        var hudPresses = 0;
        foreach (var b in new[] { field.Interface.hud.pauseButton, field.Interface.hud.resumeButton, field.Interface.hud.backButton })
            b!.onClick.AddListener(() => hudPresses++);
        // The profile is loaded while the game runs, so it must be waited for before the coins and
        // the level can be read.
        Assert.True(field.RunUntil(() => DataManager.UserData is not null, 5));
        var coinsAtStart = DataManager.UserData!.totalCoin;
        Assert.Equal(1, DataManager.UserData.level);

        // The limit is half an hour of virtual time. The state is checked too, so that the figures
        // are read while the fifth level stands completed.
        var reached = field.RunUntil(() => ledger.Completed.Count == 5 && GameStateManager.CurrentState == GameState.Complete, 30 * 60);
        Assert.True(reached, $"reached level {DataManager.UserData.level} in state {GameStateManager.CurrentState}; {ledger.Hits} hits, {ledger.Misses} misses, {bot.ThrowsMade} throws");

        Assert.Equal(0, ledger.Misses);
        // The run began from the main screen's start control, after the splash.
        Assert.Equal(1, starts);
        Assert.Equal(0, hudPresses);
        Assert.Equal(UIAnimStatus.IsHide, field.Interface.splash.Status);
        Assert.Equal(6, DataManager.UserData.level);
        // The level has already been raised when the tally sees Complete, so finishing levels 1 to
        // 5 is recorded as 2 to 6.
        Assert.Equal([2, 3, 4, 5, 6], ledger.Completed.Select(c => c.level));
        foreach (var (_, process, total) in ledger.Completed) Assert.Equal(total, process);
        // Both sides cover all five levels, as the score carries over from one level to the next.
        Assert.Equal(ledger.ExpectedScore, GameStatistics.Score);
        // The last cocktail pays after the level completes: let it land.
        field.RunUntil(() => false, 3);
        Assert.Equal(coinsAtStart + ledger.ExpectedCoins, DataManager.UserData.totalCoin);
        // The division is on whole numbers: a total of 31 fruits asks for at least 15 hits.
        Assert.True(ledger.Hits >= ledger.Completed.Sum(c => (int)c.total) / 2, "every fruit was cut by some throw");
    }

    [Fact]
    public void A_throw_into_a_gap_ends_the_run_one_and_three_quarter_seconds_later()
    {
        using var field = new PlayField();
        using var ledger = new Ledger();
        ledger.Attach();
        var bot = AddBot(AutoplayMode.MissOnce);
        // The message tells apart a bot that never threw its miss and a miss that did not end the
        // run.
        Assert.True(field.RunUntil(() => ledger.GameOverAt is not null, 120), $"no game over; {bot.ThrowsMade} throws, miss thrown {bot.MissThrown}");
        Assert.True(bot.MissThrown);
        Assert.NotNull(ledger.MissAt);
        // Allows 0.034 s either way, as both moments are only seen on whole frames.
        Assert.InRange(ledger.GameOverAt!.Value - ledger.MissAt!.Value, 1.75f - 0.034f, 1.75f + 0.034f);

        // After the loss the bot tries again, and having missed once it plays to hit.
        Assert.True(field.RunUntil(() => GameStateManager.CurrentState == GameState.Play, 10), $"still {GameStateManager.CurrentState}");
        var hitsBefore = ledger.Hits;
        Assert.True(field.RunUntil(() => ledger.Hits > hitsBefore, 30));
        // Still one after new hits, so the bot did not miss again up to here.
        Assert.Equal(1, ledger.Misses);
    }

    /// <summary>Beats as fast as the detector can raise them (every cooldown), so the formation is always mid-pulse.</summary>
    private sealed class BeatStorm : Behaviour
    {
        private int frame;
        protected override void Update()
        {
            // Sends a beat of strength 2 on frames 4, 8, 12 and so on, and does nothing while
            // there is no fruit manager.
            if (++frame % 4 == 0) FruitManager.instance?.SpectrumExtend_OnRhythmHandle(2f);
        }
    }

    [Fact]
    public void The_bot_does_not_mistake_a_pulsing_formation_for_a_sure_hit()
    {
        using var field = new PlayField();
        using var ledger = new Ledger();
        ledger.Attach();
        var bot = AddBot(AutoplayMode.Hit);
        new GameObject("Storm").AddComponent<BeatStorm>();
        Assert.True(field.RunUntil(() => DataManager.UserData is not null, 5));
        // Where soaks used to lose: fast turns, many fruits.
        DataManager.UserData!.level = 45;

        // The wait ends early only on a miss. Running the full 240 s is the good outcome, so the
        // result is not checked here.
        field.RunUntil(() => ledger.Misses > 0, 240);

        Assert.Equal(0, ledger.Misses);
        // Guards against an empty success: a bot that hardly throws would not miss either.
        Assert.True(ledger.Completed.Count >= 4, $"{ledger.Completed.Count} levels, {bot.ThrowsMade} throws");
    }
}
