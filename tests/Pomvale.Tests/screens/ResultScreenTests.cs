/*
 * Drives whole runs of the game to their end and checks what the result screen then offers, pays,
 * saves and shows. xUnit builds a new instance for each test, so each has its own ResultField,
 * whose disposal puts the static ad and sound hooks back. Two clocks matter: stepping frames moves
 * countdowns and animations, while cool-downs and play time follow the wall clock, which a test
 * advances by hand. Ad answers have to be set before the step or click that requests the ad,
 * because the fake hook replies inside that call.
 */
using Pomvale.Data;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>The result, continue and reborn screen of the shipped game, on the virtual clock and a hand-moved wall clock.</summary>
public sealed class ResultScreenTests : IDisposable
{
    private readonly ResultField r = new();

    public void Dispose() => r.Dispose();

    /// <summary>
    /// The default of 46 s lies just past the continue's cool-down: the rows below refuse at 44 s
    /// and offer at 46 s.
    /// </summary>
    private void PastCoolDown(double seconds = 46) => r.clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Rule 1 accepts 2 or 3 fruits left but neither 0 nor 4, rule 0 wants a video already watched,
    /// and rule 2 wants progress above 0.8, such as 17 of 20. Rule 7 is offered with none of these
    /// met, yet still waits for the cool-down.
    /// </summary>
    [Theory]
    // rule, fruits left, seconds since the last video, videos watched, progress share: continue offered?
    [InlineData(1, 2, 46, 0, 0.0f, true)]
    [InlineData(1, 3, 46, 0, 0.0f, true)]
    [InlineData(1, 4, 46, 0, 0.0f, false)]
    [InlineData(1, 0, 46, 0, 0.0f, false)]
    [InlineData(1, 2, 44, 0, 0.0f, false)]
    [InlineData(0, 5, 46, 0, 0.0f, false)]
    [InlineData(0, 5, 46, 1, 0.0f, true)]
    [InlineData(2, 5, 46, 0, 0.85f, true)]
    [InlineData(2, 5, 46, 0, 0.8f, false)]
    [InlineData(7, 9, 46, 0, 0.0f, true)]
    [InlineData(7, 9, 10, 3, 1.0f, false)]
    public void The_continue_is_offered_by_the_configured_rule_once_the_cool_down_has_passed(
        int rule, int fruitsLeft, int seconds, int watched, float progress, bool offered)
    {
        DataManager.GameConfig!.rebornTypeCheck = rule;
        r.clock.Advance(TimeSpan.FromSeconds(seconds));
        FruitManager.totalFruit = fruitsLeft;
        r.Screen.totalshowInterstitialSuccess = watched;
        // Progress is a share of the total, so 0.85 becomes 17 of 20 and 0.8 becomes 16 of 20.
        GameStatistics.TotalProcess = 20;
        GameStatistics.Process = 20 * progress;
        Assert.Equal(offered, r.Screen.rebornCheckType);
    }

    [Fact]
    public void The_countdown_runs_five_seconds_with_its_sounds_stands_still_under_a_popup_and_then_shows_the_result()
    {
        PastCoolDown();
        r.InterstitialAnswer = AdsEvent.Close;
        r.EndRun(GameState.GameOver, fruitsLeft: 2, score: 12);
        Assert.True(r.field.RunUntil(() => r.Screen.IsCountingDown, 3));
        var s = r.Screen;
        Assert.True(r.Active(s.rebornByAdsButton));
        Assert.False(r.Active(s.rebornByFreeButton));
        Assert.Equal(UIAnimStatus.IsAnimationShow, s.Status);

        var shown = new List<string>();
        // Steps frame by frame, counting 60 to the second, and notes the text only when it
        // changes, so a number that stays up for many frames is listed once. The list is shared by
        // all calls and grows across the pause.
        void Watch(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                r.field.Host.Step();
                var t = s.rebornByCountDownText!.text;
                if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
            }
        }
        Watch(2.0);
        Assert.Equal(["5", "4", "3"], shown);
        // An open popup freezes the countdown.
        PopupMes.Show("BACK!?", "Do you really want back to main!?", "No", null, "Ok", null, true);
        // Half a second lets the popup finish opening before the frozen value is read; the same
        // wait follows Hide.
        r.Step(0.5);
        var frozen = s.rebornElapsedTime;
        Watch(3.0);
        Assert.Equal(frozen, s.rebornElapsedTime);
        PopupMes.Hide();
        r.Step(0.5);
        Watch(3.5);
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown);
        // Each change after the first half second ticks, alternating by the number shown.
        Assert.Equal(["sfx_timer_0", "sfx_timer_1", "sfx_timer_0", "sfx_timer_1", "sfx_timer_0"],
            r.Sounds.Where(n => n.StartsWith("sfx_timer_", StringComparison.Ordinal)));

        Assert.True(r.UntilResult());
        Assert.Equal(GameState.GameOver, GameStateManager.CurrentState);
        // The buttons can appear later than the screen itself, so they get their own wait. A lost
        // run shows restart and a completed one shows next.
        Assert.True(r.field.RunUntil(() => r.Active(s.restartButton), 3));
        Assert.False(r.Active(s.nextButton));
        Assert.Equal("12", s.score!.text);
    }

    [Fact]
    public void Skipping_shortens_the_countdown_and_a_cancelled_video_starts_it_again()
    {
        PastCoolDown();
        r.EndRun(GameState.GameOver, fruitsLeft: 1);
        Assert.True(r.field.RunUntil(() => r.Screen.IsCountingDown, 3));
        var s = r.Screen;
        r.Step(1);
        var before = s.rebornElapsedTime;
        // A skip adds one second to the elapsed time and does not end the countdown.
        s.rebornBySkipButton!.onClick.Invoke();
        Assert.Equal(before + 1f, s.rebornElapsedTime, 3);

        r.VideoAnswer = AdsEvent.Cancel;
        // The fake video answers Cancel within the click, so the elapsed time is back at zero
        // before another frame runs. The label is redrawn by the frames stepped afterwards.
        s.rebornByAdsButton!.onClick.Invoke();
        Assert.Equal(0f, s.rebornElapsedTime);
        Assert.Equal(["Reborn/level_1"], r.Videos);
        r.Step(0.2);
        Assert.Equal("5", s.rebornByCountDownText!.text);
        Assert.Equal(GameState.GameOver, GameStateManager.CurrentState);
    }

    [Fact]
    public void A_watched_reborn_video_continues_the_run_once_and_the_next_loss_shows_the_result_at_once()
    {
        PastCoolDown();
        r.EndRun(GameState.GameOver, fruitsLeft: 2);
        Assert.True(r.field.RunUntil(() => r.Screen.IsCountingDown, 3));
        r.VideoAnswer = AdsEvent.Success;
        r.Screen.rebornByAdsButton!.onClick.Invoke();
        // Either state counts, because RebornContinue may already have given way to Play by the
        // time it is looked at.
        Assert.True(r.field.RunUntil(() => GameStateManager.CurrentState == GameState.RebornContinue ||
                                           GameStateManager.CurrentState == GameState.Play, 3));
        Assert.Equal(1, r.Screen.rebornCount);
        Assert.Equal(1, r.Screen.totalshowInterstitialSuccess);
        Assert.Equal(UIAnimStatus.IsHide, r.Screen.Status);

        // Even past the cool-down, the run has had its one continue.
        PastCoolDown();
        // Two fruits left earned the first offer, so the same figure is set again to show that the
        // count of continues now decides.
        FruitManager.totalFruit = 2;
        GameStateManager.CurrentState = GameState.GameOver;
        r.Step(0.1);
        Assert.False(r.Screen.IsContinueShown);
        Assert.True(r.UntilResult());
    }

    [Fact]
    public void Coins_pay_for_a_continue_only_when_the_player_has_them()
    {
        PastCoolDown();
        r.Screen.rebornBy = RebornBy.Coin;
        // The price is 50, as the label shows. With 49 coins the click is refused and the
        // countdown goes on; with 60 it takes 50 and leaves 10.
        DataManager.UserData!.totalCoin = 49;
        r.EndRun(GameState.GameOver, fruitsLeft: 2);
        Assert.True(r.field.RunUntil(() => r.Screen.IsCountingDown, 3));
        Assert.Equal("-50", r.Screen.rebornByCoinDes!.text);
        r.Screen.rebornByCoinButton!.onClick.Invoke();
        Assert.True(r.Screen.IsCountingDown);
        DataManager.UserData.totalCoin = 60;
        r.Screen.rebornByCoinButton.onClick.Invoke();
        Assert.True(r.field.RunUntil(() => GameStateManager.CurrentState is GameState.RebornContinue or GameState.Play, 3));
        Assert.Equal(10, DataManager.UserData.totalCoin);
    }

    [Fact]
    public void A_lost_run_with_no_score_empties_the_score_and_still_offers_restart()
    {
        // The clock has not been advanced, so the continue is not offered and the loss leads
        // straight to the result.
        r.EndRun(GameState.GameOver, fruitsLeft: 5, score: 0);
        Assert.True(r.UntilResult());
        // A score of zero is shown as empty text, not as "0".
        Assert.Equal("", r.Screen.score!.text);
        Assert.True(r.field.RunUntil(() => r.Active(r.Screen.restartButton), 3));
        r.Screen.restartButton!.onClick.Invoke();
        // Restart leads on through other states, so any of the three proves that the click worked.
        Assert.True(r.field.RunUntil(() => GameStateManager.CurrentState is GameState.Restart or GameState.Ready or GameState.Play, 3));
    }

    [Fact]
    public void A_beaten_best_score_is_kept_and_announced_as_a_record_otherwise_the_best_is_named()
    {
        // The stored best of 40 is below the first run's 55, which replaces it. The second run's
        // 30 stays below 55, so the best is named and kept.
        DataManager.CurrentStage!.score = 40;
        r.EndRun(GameState.GameOver, score: 55);
        Assert.True(r.UntilResult());
        Assert.Equal("55", r.Screen.score!.text);
        Assert.Equal(55, DataManager.CurrentStage.score);
        Assert.Contains("New RECORD", r.Screen.stageSubName!.text);
        Assert.Contains("sfx_score_best", r.Sounds);

        // EndRun starts a run only from the idle main screen, so the test has to go back there
        // first.
        r.Screen.Back(null);
        Assert.True(r.field.WaitForMenu());
        r.EndRun(GameState.GameOver, score: 30);
        Assert.True(r.UntilResult());
        Assert.Equal("Best score 55", r.Screen.stageSubName!.text);
        Assert.Contains("sfx_score_complete", r.Sounds);
    }

    /// <summary>
    /// The rows fit a gap of 15 s plus 30 s for each watched ad, counting two at most: 15, 45 and
    /// 75 s, and still 75 s after five. Each pair tests one second short of the gap and the gap
    /// itself.
    /// </summary>
    [Theory]
    // videos watched to the end, seconds since the last ad: interstitial due?
    [InlineData(0, 14, false)]
    [InlineData(0, 15, true)]
    [InlineData(1, 44, false)]
    [InlineData(1, 45, true)]
    [InlineData(2, 74, false)]
    [InlineData(2, 75, true)]
    [InlineData(5, 74, false)]
    [InlineData(5, 75, true)]
    public void The_interstitial_gap_grows_with_the_first_two_ads_watched(int watched, int seconds, bool due)
    {
        r.Screen.totalshowInterstitialSuccess = watched;
        // Sets the last ad to the present moment, so the advance below is the whole time waited.
        r.Screen.lastTimeShowAds = r.clock.Now;
        r.clock.Advance(TimeSpan.FromSeconds(seconds));
        Assert.Equal(due, r.Screen.IsTimePlayToShowAds);
    }

    [Fact]
    public void A_completed_stage_that_mixed_a_new_cocktail_saves_it_announces_it_and_shows_an_interstitial_when_cooled()
    {
        PastCoolDown();
        r.InterstitialAnswer = AdsEvent.Success;
        // Ending in Play leaves the run going, which gives the test room to place a new cocktail
        // before it completes the stage. The same trick serves other tests that set something up
        // in mid-run.
        r.EndRun(GameState.Play);
        var cocktail = DataManager.CocktailDatas!.list!.First(c => !c.isUnlocked);
        CocktailManager.newUnlocked = cocktail;
        GameStateManager.CurrentState = GameState.Complete;
        Assert.True(r.UntilResult());
        Assert.True(r.field.RunUntil(() => r.Active(r.Screen.nextButton), 3));

        Assert.Equal(UIGameOver.CocktailUnlocked, r.Screen.CardTitle);
        Assert.Equal("+" + cocktail.rewardValue + " coins per mixed", r.Screen.newUnlockedDescription!.text);
        Assert.True(cocktail.isUnlocked);
        // The result consumes the pending cocktail: it is marked unlocked and the static slot is
        // emptied.
        Assert.Null(CocktailManager.newUnlocked);
        Assert.Equal(1, r.Interstitials);
        // An interstitial answered with Success raises the same counter as a watched reborn video,
        // and that counter widens the next ad gap.
        Assert.Equal(1, r.Screen.totalshowInterstitialSuccess);
        Assert.False(r.Active(r.Screen.restartButton));
    }

    [Fact]
    public void Levels_played_on_through_next_add_each_second_to_the_play_time_once()
    {
        PastCoolDown();
        r.InterstitialAnswer = AdsEvent.Close;
        var user = DataManager.UserData!;
        // Totals are compared with their starting values, both for the user and for the stage.
        var before = user.totalTimePlay;
        var stageBefore = DataManager.CurrentStage!.totalTimePlay;
        r.EndRun(GameState.Play);
        r.clock.Advance(TimeSpan.FromSeconds(20));
        GameStateManager.CurrentState = GameState.Complete;
        Assert.True(r.UntilResult());
        Assert.Equal(before + 20, user.totalTimePlay);

        // Next keeps the run's clock: the second result ends 50 s after the start, 30 s of them new.
        Assert.True(r.field.RunUntil(() => r.Active(r.Screen.nextButton), 3));
        r.Screen.Next();
        Assert.True(r.field.RunUntil(() => GameStateManager.CurrentState == GameState.Play && !FruitManager.instance!.initializing, 20));
        r.clock.Advance(TimeSpan.FromSeconds(30));
        GameStateManager.CurrentState = GameState.Complete;
        Assert.True(r.UntilResult());
        Assert.Equal(50f, GameStatistics.TimePlayInGameEnd, 0.5f);
        // The first result added 20 s, so only the 30 new seconds may be added here. Adding the
        // run's whole 50 s again would give 70.
        Assert.Equal(before + 50, user.totalTimePlay);
        Assert.Equal(stageBefore + 50, DataManager.CurrentStage!.totalTimePlay);
    }

    [Fact]
    public void An_interstitial_that_never_answers_does_not_keep_the_player_from_going_on()
    {
        // InterstitialAnswer stays null, so the request is counted but its callback is never
        // invoked.
        PastCoolDown();
        r.EndRun(GameState.GameOver);
        Assert.True(r.UntilResult());
        r.Step(1);
        Assert.Equal(1, r.Interstitials);
        // A second after the result the ad is still open and restart is held back. It must then
        // appear within AdAnswerWait, without any answer.
        Assert.False(r.Active(r.Screen.restartButton));
        Assert.True(r.field.RunUntil(() => r.Active(r.Screen.restartButton), UIGameOver.AdAnswerWait));
    }

    [Fact]
    public void Within_the_cool_down_the_card_shows_but_no_interstitial_plays()
    {
        // No time is added to the wall clock, so the ad is not due, while the cocktail card and
        // the next button do not depend on it.
        r.EndRun(GameState.Play);
        CocktailManager.newUnlocked = DataManager.CocktailDatas!.list!.First(c => !c.isUnlocked);
        GameStateManager.CurrentState = GameState.Complete;
        Assert.True(r.UntilResult());
        Assert.True(r.field.RunUntil(() => r.Active(r.Screen.nextButton), 3));
        Assert.Equal(0, r.Interstitials);
        Assert.Equal(UIGameOver.CocktailUnlocked, r.Screen.CardTitle);
    }

    [Fact]
    public void A_fruit_kind_of_a_reached_level_unlocks_on_the_result_in_catalogue_order()
    {
        // Level 5 is set before the run ends, because the result compares it with the catalogue.
        // Lime is unlocked by this one result and watermelon stays locked.
        DataManager.UserData!.level = 5;
        r.EndRun(GameState.GameOver);
        Assert.True(r.UntilResult());
        Assert.True(r.field.RunUntil(() => r.Active(r.Screen.restartButton), 3));
        Assert.Equal(UIGameOver.FruitUnlocked, r.Screen.CardTitle);
        var skins = DataManager.SkinDatas!.list!;
        Assert.True(skins.First(s => s.id == "lime").isUnlocked);
        Assert.False(skins.First(s => s.id == "watermelon").isUnlocked);
    }

    [Fact]
    public void Thirty_coins_earned_offer_the_double_and_a_watched_video_pays_them_again()
    {
        // Five seconds stays below the 15 s gap for no ads watched, so no interstitial comes
        // between the result and the card.
        r.clock.Advance(TimeSpan.FromSeconds(5));
        r.EndRun(GameState.GameOver, coins: 30);
        Assert.True(r.UntilResult());
        Assert.True(r.field.RunUntil(() => r.Active(r.Screen.restartButton), 3));
        Assert.Equal("[X2 Reward] +30 coins", r.Screen.CardTitle);
        // The balance is read after the result is up, so the 30 coins added below come from the
        // video alone.
        var coins = DataManager.UserData!.totalCoin;
        r.VideoAnswer = AdsEvent.Success;
        r.Screen.newUnlockedButton!.onClick.Invoke();
        Assert.Equal(["GetMoreCoinOnGameOver/coin_game_over"], r.Videos);
        Assert.Equal(coins + 30, DataManager.UserData.totalCoin);
        // Paying out clears the run's coin figure, and the card turns from the offer to the
        // thanks.
        Assert.Equal(0, GameStatistics.totalCoinLastTimePlay);
        Assert.Equal(UIGameOver.ThanksPlaying, r.Screen.CardTitle);
    }

    [Fact]
    public void A_weapon_sold_for_coins_close_to_the_balance_is_offered_and_bought_only_with_enough_coins()
    {
        r.clock.Advance(TimeSpan.FromSeconds(5));
        var weapon = DataManager.WeaponDatas!.list!.First(w => !w.isUnlocked && w.unlockType == UnlockType.Coin && w.unlockPrice >= 0);
        // Weapons unlocked by level are taken out of the running, so that the coin weapon is the
        // one the card offers.
        foreach (var w in DataManager.WeaponDatas.list!)
            if (w.unlockType == UnlockType.Level) w.isUnlocked = true;
        // Being 20 coins short is near enough for the offer but not for the purchase. The first
        // click therefore changes nothing, and with the price plus 5 the second one leaves 5
        // coins.
        DataManager.UserData!.totalCoin = weapon.unlockPrice - 20;
        r.EndRun(GameState.Play);
        GameStateManager.CurrentState = GameState.Complete;
        Assert.True(r.UntilResult());
        Assert.True(r.field.RunUntil(() => r.Active(r.Screen.nextButton), 3));
        Assert.Equal(UIGameOver.WeaponAvailable, r.Screen.CardTitle);
        Assert.Equal("Buy it now! -" + weapon.unlockPrice + " coins", r.Screen.newUnlockedDescription!.text);

        r.Screen.newUnlockedButton!.onClick.Invoke();
        Assert.False(weapon.isUnlocked);
        DataManager.UserData.totalCoin = weapon.unlockPrice + 5;
        r.Screen.newUnlockedButton.onClick.Invoke();
        Assert.True(weapon.isUnlocked);
        Assert.Equal(5, DataManager.UserData.totalCoin);
        Assert.Same(weapon, DataManager.WeaponDatas.Current);
        // Buying also equips the weapon and moves the game on from the result, with no click on
        // next.
        Assert.True(r.field.RunUntil(() => GameStateManager.CurrentState is GameState.Next or GameState.Ready or GameState.Play, 3));
    }
}
