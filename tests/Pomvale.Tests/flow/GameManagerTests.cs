/*
 * Drives the game controller through its event handlers and through state changes, then checks the
 * score, the coins, the texts, the time scale and the weapon's position. Each test builds a field,
 * brings the state machine to the state it needs, calls a handler as the matching manager would,
 * and steps real time past the delay in question. Many checks sit just before and just after such
 * a delay, so the number of frames stepped matters. With the field's default setting, Ready leads
 * straight on to Play.
 */
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Tests.Flow;

public sealed class GameManagerTests
{
    /// <summary>
    /// A hit is worth its number within the throw plus the level minus one. At level 5 the two hits
    /// give 1 + 4 = 5 and 2 + 4 = 6, together 11.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "+1", "+2")]
    [InlineData(5, 11, "+5", "+6")]
    public void A_throw_through_two_fruits_scores_the_level_then_one_more(int level, int score, string first, string second)
    {
        using var f = new GameManagerField(level);
        GameStateManager.Ready();
        f.game.WeaponManager_OnHit(1, new Vector3(0f, 1f, 0f));
        f.game.WeaponManager_OnHit(2, new Vector3(0.5f, 1f, 0f));
        f.Step(0.1);

        Assert.Equal(score, GameStatistics.Score);
        Assert.Equal([first, second], f.Shown().Select(s => s.text));
        Assert.All(f.Shown(), s => Assert.Equal(f.game.scoreColor, s.color));
    }

    [Fact]
    public void A_miss_in_play_slows_time_on_real_time_and_ends_the_run_after_one_and_three_quarter_seconds()
    {
        using var f = new GameManagerField();
        GameStateManager.Ready();
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);

        f.game.WeaponManager_OnMiss(0, Vector3.Zero);
        Assert.Equal(GameState.Wait, GameStateManager.CurrentState);
        // These 16 frames take the scale an eighth of the way from 1 down to 0.1, which is 1 -
        // 0.1125 = 0.8875.
        f.Step(0.25);
        // Slowing down eases in: a quarter of the way at half time.
        Assert.Equal(1f - 0.9f * 0.125f, Time.timeScale, 3);
        var miss = Assert.Single(f.Shown());
        Assert.Equal(("MISS !!!", f.game.missColor, 36f), miss);

        f.Step(0.5);
        Assert.Equal(0.1f, Time.timeScale, 3);
        // Rounds to 62 frames, 110 since the miss or about 1.719 s, so the run is not over yet.
        // The next 3 frames pass 1.75 s, which is frame 112. Counted in slowed game time the end
        // would come far later.
        f.Step(1.72 - 0.75);
        Assert.Equal(GameState.Wait, GameStateManager.CurrentState);
        f.Step(0.05);
        Assert.Equal(GameState.GameOver, GameStateManager.CurrentState);
        Assert.Equal(1f, Time.timeScale, 3);
        Assert.Equal(PosScreen.Hide, WeaponManager.currentPos);
    }

    [Fact]
    public void A_miss_outside_play_is_ignored()
    {
        using var f = new GameManagerField();
        GameStateManager.Wait();
        f.game.WeaponManager_OnMiss(0, Vector3.Zero);
        // Longer than the 1.75 s delay, so a game over wrongly scheduled by the ignored miss would
        // show up here.
        f.Step(3);
        Assert.Equal(GameState.Wait, GameStateManager.CurrentState);
        Assert.Empty(f.Shown());
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Touches_throw_only_in_play()
    {
        // Automatic play is off, or setting Ready in the loop would move on to Play and the press
        // would throw.
        using var f = new GameManagerField(canPlayOnLoad: false);
        // A throw puts another weapon in this place, so finding the same object again proves that
        // nothing was thrown.
        var ready = WeaponManager.CurrentWeapon;
        foreach (var state in new[] { GameState.Idle, GameState.Ready, GameState.Wait, GameState.Pause, GameState.GameOver, GameState.Complete })
        {
            GameStateManager.CurrentState = state;
            f.Press();
            f.Step(Frame);
            Assert.Same(ready, WeaponManager.CurrentWeapon);
        }

        GameStateManager.Play();
        f.Press();
        f.Step(Frame);
        Assert.NotSame(ready, WeaponManager.CurrentWeapon);
        // Exactly one throw is counted, so none of the six earlier presses was stored up and used
        // later.
        Assert.Equal(1, f.weapons.currentWeaponData!.count);
    }

    private const double Frame = GameManagerField.Frame;

    [Fact]
    public void Ready_plays_on_its_own_only_when_allowed()
    {
        // Each case has its own block, so the first field is disposed and its static state cleared
        // before the second is built.
        using (var f = new GameManagerField(canPlayOnLoad: true))
        {
            GameStateManager.Ready();
            // No frame is needed: the controller starts play from inside the Ready notification.
            Assert.Equal(GameState.Play, GameStateManager.CurrentState);
            Assert.Equal(PosScreen.InGameStart, WeaponManager.currentPos);
        }
        using (var f = new GameManagerField(canPlayOnLoad: false))
        {
            GameStateManager.Ready();
            f.Step(1);
            Assert.Equal(GameState.Ready, GameStateManager.CurrentState);
            Assert.NotEqual(PosScreen.InGameStart, WeaponManager.currentPos);
            GameStateManager.Play();
            Assert.Equal(PosScreen.InGameStart, WeaponManager.currentPos);
        }
    }

    [Fact]
    public void Play_after_pause_resumes_with_a_ramp_and_leaves_the_weapon_where_it_is()
    {
        using var f = new GameManagerField();
        GameStateManager.Ready();
        GameStateManager.Pause();
        // The world still steps during the pause, but with a time scale of 0.
        f.Step(0.125);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(GameState.Pause, GameStateManager.CurrentState);

        // A new PlayGame would send the weapon back to the start station.
        WeaponManager.currentPos = PosScreen.Main;
        GameStateManager.Play();
        // Halfway through a ramp of about a quarter second the scale must lie strictly between
        // stopped and full speed. The ramp has to run on real time, as it starts from a scale of
        // 0.
        f.Step(0.125);
        Assert.InRange(Time.timeScale, 0.5f, 0.99f);
        f.Step(0.125 + Frame);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
        Assert.Equal(PosScreen.Main, WeaponManager.currentPos);
    }

    [Theory]
    [InlineData(GameState.RebornContinue)]
    [InlineData(GameState.RebornCheckPoint)]
    public void A_continue_plays_on_at_a_slower_time_scale(GameState reborn)
    {
        using var f = new GameManagerField();
        GameStateManager.GameOver();
        GameStateManager.CurrentState = reborn;
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);
        Assert.Equal(0.85f, Time.timeScale);
        Assert.Equal(PosScreen.InGameStart, WeaponManager.currentPos);
        // Two seconds is well past the resume ramp, which shows that the slower scale stays and
        // does not climb back to 1.
        f.Step(2);
        Assert.Equal(0.85f, Time.timeScale);
    }

    [Fact]
    public void A_cleared_level_completes_a_quarter_second_after_serving()
    {
        using var f = new GameManagerField();
        GameStateManager.Ready();
        // Without a blender the cocktail is served at once.
        f.game.FruitManager_OnLevelCompleted();
        Assert.Equal(GameState.Wait, GameStateManager.CurrentState);
        // After 15 frames the level is still waiting; two more make 17, one past the quarter
        // second.
        f.Step(0.25 - Frame);
        Assert.Equal(GameState.Wait, GameStateManager.CurrentState);
        f.Step(2 * Frame);
        Assert.Equal(GameState.Complete, GameStateManager.CurrentState);
        Assert.Equal(PosScreen.Hide, WeaponManager.currentPos);
        Assert.DoesNotContain("Completed but last weapon is MISS", f.logs);
    }

    /// <summary>
    /// When the delay runs out the controller expects the state still to be Wait. Here it is Pause,
    /// so the run ends in game over with a log line instead of completing. The delay also runs out
    /// during the pause, although game time stands still.
    /// </summary>
    [Fact]
    public void A_cleared_level_left_by_a_pause_ends_in_game_over()
    {
        using var f = new GameManagerField();
        GameStateManager.Ready();
        f.game.FruitManager_OnLevelCompleted();
        f.Step(0.1);
        GameStateManager.Pause();
        f.Step(0.25);
        Assert.Equal(GameState.GameOver, GameStateManager.CurrentState);
        Assert.Contains("Completed but last weapon is MISS", f.logs);
    }

    [Fact]
    public void A_miss_cancels_the_pending_completion()
    {
        using var f = new GameManagerField();
        GameStateManager.Ready();
        f.game.FruitManager_OnLevelCompleted();
        // Back to Play, since a miss is ignored in Wait, the state that the cleared level has just
        // set.
        GameStateManager.Play();
        f.game.WeaponManager_OnMiss(0, Vector3.Zero);
        // One second lies between the completion's 0.25 s and the miss's 1.75 s. Still being in
        // Wait shows that the first was cancelled and the second is not yet due.
        f.Step(1);
        Assert.Equal(GameState.Wait, GameStateManager.CurrentState);
        Assert.DoesNotContain("Completed but last weapon is MISS", f.logs);
    }

    /// <summary>
    /// The field's weapon has a reward value of 2, so a coin recipe worth 10 pays 3 * 2 = 6 and
    /// then 10, shown as two texts. Other reward types pay nothing, not even the weapon bonus, and
    /// leave a log line.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Coin, 16, new[] { "+6", "+10" })]
    [InlineData(RewardType.Diamond, 0, new string[0])]
    [InlineData(RewardType.Skin, 0, new string[0])]
    public void A_served_cocktail_pays_its_recipe_and_three_times_the_weapon_bonus_only_in_coins(RewardType reward, int paid, string[] shown)
    {
        using var f = new GameManagerField();
        f.profile.user!.totalCoin = 100;
        var glass = new GameObject("Cocktail").AddComponent<CocktailScript>();
        glass.data = new CocktailData { id = "c", rewardType = reward, rewardValue = 10 };

        f.game.CocktailManager_OnCocktailAnimationJumpDone(glass);
        f.Step(0.1);

        Assert.Equal(100 + paid, f.profile.user.totalCoin);
        Assert.Equal(paid, GameStatistics.totalCoinLastTimePlay);
        Assert.Equal(shown, f.Shown().Select(s => s.text));
        Assert.Equal(paid == 0, f.logs.Contains("Not implement"));
    }

    [Fact]
    public void The_last_slice_of_a_step_stops_the_throws_and_the_level_end_slows_time_briefly()
    {
        using var f = new GameManagerField();
        GameStateManager.Ready();
        // The test sets the count of remaining fruits itself, as the field has no fruit manager.
        // With one left, a slice does not stop play.
        FruitManager.totalFruit = 1;
        f.game.FruitManager_OnFruitSliced(new GameObject("Fruit").AddComponent<FruitScript>());
        Assert.Equal(GameState.Play, GameStateManager.CurrentState);

        FruitManager.totalFruit = 0;
        GameStateManager.Play();
        // The handler accepts null for the fruit.
        f.game.FruitManager_OnFruitSliced(null);
        Assert.Equal(GameState.Wait, GameStateManager.CurrentState);
        // An eighth of a second in, time runs at a quarter speed; it must be back to normal 1.25 s
        // and one frame later.
        f.Step(0.125);
        Assert.Equal(0.25f, Time.timeScale, 3);
        f.Step(1.25 + Frame);
        Assert.Equal(1f, Time.timeScale, 3);
    }
}
