/*
 * Runs the game loop by answering state changes, taps and play-field events. InitGame or NextGame
 * lays out fruits and ends in the ready state, from which ReadyGame may go straight to PlayGame;
 * taps then throw weapons. A cleared step mixes a cocktail and lays out the next one, while a
 * cleared level mixes, waits briefly and completes. A miss during play slows time and ends in game
 * over. The Wait state ties these paths together: it blocks throws and further misses, and the
 * completion check expects it.
 */
using System.Numerics;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Flow;

/// <summary>The conductor of a run: turns state changes and play-field events into actions.</summary>
public sealed class GameManager : GameManagerBase<GameManager>
{
    /// <summary>Id of the delayed check that ends a cleared level; a miss cancels it.</summary>
    public const string LevelCompletedId = "FruitManager_OnLevelCompleted";
    public const string MissText = "MISS !!!";
    public const int MissFontSize = 36;
    private const float StationTime = 0.25f;

    /// <summary>
    /// When false, a finished layout stays in the ready state until something else calls PlayGame.
    /// </summary>
    public bool canPlayOnLoad = true;
    public FruitManager? fruitManager;
    public BlenderManager? blenderManager;
    public CocktailManager? cocktailManager;
    public WeaponManager? weaponManager;
    public Transform? missPos;
    public UITextEffectManager? textEffectManager;
    public Color missColor = new(200 / 255f, 0, 0, 1);
    public Color scoreColor = Color.white;
    public Color coinColor = Color.white;

    // A run's kept calls, made with the controller: its states, misses, last slices and level ends then start their
    // slow motions and cocktails without new closures.
    [NotCopied] private readonly Action afterStepCocktail, afterLevelCocktail, levelCompletedCheck;
    [NotCopied] private readonly Action afterIdleSlowDown, afterMissSlowDown, afterLastSliceSlowDown;

    /// <summary>
    /// The delegates bind instance methods, which field initialisers cannot do, so they are made
    /// here.
    /// </summary>
    public GameManager()
    {
        afterIdleSlowDown = AfterIdleSlowDown;
        afterMissSlowDown = AfterMissSlowDown;
        afterLastSliceSlowDown = AfterLastSliceSlowDown;
        afterStepCocktail = AfterStepCocktail;
        levelCompletedCheck = LevelCompletedCheck;
        afterLevelCocktail = AfterLevelCocktail;
    }

    public static bool CanPlayOnLoad => instance is not null && instance.canPlayOnLoad;

    /// <summary>The player's level (1 before the profile is loaded).</summary>
    public static int currentLevel => DataManager.UserData?.level ?? 1;

    /// <summary>
    /// Each subscription is paired with its removal because the events are static: they outlive
    /// this object and would otherwise keep calling it after it is destroyed.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        SubscribeUntilDestroyed(() => FruitManager.OnFruitSliced += FruitManager_OnFruitSliced, () => FruitManager.OnFruitSliced -= FruitManager_OnFruitSliced);
        SubscribeUntilDestroyed(() => FruitManager.OnFruitMoveToTargetCompleted += FruitManager_OnFruitMoveToTargetCompleted,
            () => FruitManager.OnFruitMoveToTargetCompleted -= FruitManager_OnFruitMoveToTargetCompleted);
        SubscribeUntilDestroyed(() => FruitManager.OnFruitListChanged += FruitManager_OnFruitListChanged, () => FruitManager.OnFruitListChanged -= FruitManager_OnFruitListChanged);
        SubscribeUntilDestroyed(() => FruitManager.OnLevelStepCompleted += FruitManager_OnLevelStepCompleted, () => FruitManager.OnLevelStepCompleted -= FruitManager_OnLevelStepCompleted);
        SubscribeUntilDestroyed(() => FruitManager.OnLevelCompleted += FruitManager_OnLevelCompleted, () => FruitManager.OnLevelCompleted -= FruitManager_OnLevelCompleted);
        SubscribeUntilDestroyed(() => CocktailManager.OnCocktailAnimationJumpDone += CocktailManager_OnCocktailAnimationJumpDone,
            () => CocktailManager.OnCocktailAnimationJumpDone -= CocktailManager_OnCocktailAnimationJumpDone);
        SubscribeUntilDestroyed(() => CocktailManager.OnCocktailAnimationMoveDone += CocktailManager_OnCocktailAnimationMoveDone,
            () => CocktailManager.OnCocktailAnimationMoveDone -= CocktailManager_OnCocktailAnimationMoveDone);
        SubscribeUntilDestroyed(() => WeaponManager.OnHit += WeaponManager_OnHit, () => WeaponManager.OnHit -= WeaponManager_OnHit);
        SubscribeUntilDestroyed(() => WeaponManager.OnMiss += WeaponManager_OnMiss, () => WeaponManager.OnMiss -= WeaponManager_OnMiss);
    }

    // ---- states ----

    public override void TouchPanelEventScript_OnPointerDownHandle(Vector3 pos)
    {
        if (GameStateManager.CurrentState == GameState.Play) WeaponManager.Fire();
    }

    public override void IdleGame()
    {
        // Must come before the new slow motion below, since it cancels whatever runs under the
        // slow-motion id.
        EndRun();
        MusicManager.PlayAudioOnMain(true);
        DOSlowMotion(1f, 0.125f, 0f, afterIdleSlowDown);
    }

    /// <summary>
    /// Clears the field once the ramp back to normal speed has ended, and brings the weapon to the
    /// main station.
    /// </summary>
    private void AfterIdleSlowDown()
    {
        blenderManager?.Idle();
        fruitManager?.Destroy();
        WeaponManager.SetCurrentWeaponPos(PosScreen.Main, StationTime);
    }

    /// <summary>
    /// Starts a run from its first step with score and progress at zero. RestartGame uses the same
    /// path.
    /// </summary>
    public override void InitGame()
    {
        // Leaves Play first, so a tap cannot throw while the fruits are being laid out.
        GameStateManager.Wait();
        DOSlowMotion(1f, 0.25f, 0.1f, null);
        blenderManager?.ResetLevel(0);
        if (fruitManager is not null) fruitManager.currentStep = 0;
        GameStatistics.Score = 0;
        GameStatistics.Process = 0;
        // Last, because the layout's callback can lead on to play, and the counters must be reset
        // by then.
        fruitManager?.Init(Ready);
    }

    // Every layout ends in the ready state: one delegate for all of them.
    private static readonly Action Ready = GameStateManager.Ready;

    public override void ReadyGame()
    {
        // Checks the live instance's flag, so without an instance the game does not start by
        // itself.
        if (CanPlayOnLoad) PlayGame();
    }

    public override void PlayGame()
    {
        StartMusicIfSilent();
        blenderManager?.Normal();
        WeaponManager.SetCurrentWeaponPos(PosScreen.InGameStart, StationTime);
        // Throws are accepted only from here on; the weapon is already on its way to the start
        // station by then.
        GameStateManager.Play();
    }

    /// <summary>
    /// The pause state is set by the ramp's callback, not at the call, so time slows down before
    /// the state changes. Resuming works the same way.
    /// </summary>
    public override void PauseGame() => DOSlowMotion(0f, 0.125f, 0f, GameStateManager.Pause);

    public override void ResumeGame() => DOSlowMotion(1f, 0.25f, 0f, GameStateManager.Play);

    public override void WaitingGame() { }

    public override void RestartGame() => InitGame();

    /// <summary>
    /// Continues the run: unlike InitGame it leaves score and progress alone, and it has the fruit
    /// manager create the new level before laying it out.
    /// </summary>
    public override void NextGame()
    {
        StartMusicIfSilent();
        GameStateManager.Wait();
        fruitManager?.CreateLevel();
        fruitManager?.Init(Ready);
    }

    public override void QuitGame() => GameStateManager.Idle();

    /// <summary>
    /// Takes up play again at 0.85 speed without touching the score or laying out fruits.
    /// </summary>
    public override void RebornContinueGame()
    {
        DOSlowMotion(0.85f, 0f, 0f, null);
        PlayGame();
    }

    public override void RebornCheckPointGame()
    {
        DOSlowMotion(0.85f, 0f, 0f, null);
        PlayGame();
    }

    public override void GameOver()
    {
        blenderManager?.Idle();
        GameStateManager.GameOver();
        WeaponManager.SetCurrentWeaponPos(PosScreen.Hide, StationTime);
    }

    public override void CompleteGame()
    {
        MusicManager.Stop(null, false, 1.5f);
        blenderManager?.Idle();
        GameStateManager.Complete();
        WeaponManager.SetCurrentWeaponPos(PosScreen.Hide, StationTime);
    }

    /// <summary>
    /// Leaving a run for the main screen: whatever the run still had scheduled (a slow-motion ramp that ends in a
    /// state, the blender's serving, the level's completion check, a step being laid out) is cancelled, so that no
    /// state of the abandoned run arrives afterwards.
    /// </summary>
    private void EndRun()
    {
        Tween.Kill(SlowMotionId);
        Tween.Kill(LevelCompletedId);
        blenderManager?.StopAllCoroutines();
        if (fruitManager is not null)
        {
            fruitManager.StopAllCoroutines();
            // A stopped layout can no longer reset this flag itself, and a flag left true would
            // outlast the abandoned run.
            fruitManager.initializing = false;
            // A share shot still waiting would capture the main screen.
            Tween.Kill(fruitManager);
        }
    }

    private static void StartMusicIfSilent()
    {
        // A completed level's stop may still be fading out: that music is ending, so the next level starts its own.
        if (MusicManager.IsStoppedOrStopping) MusicManager.Play(null, 0f, true, 0.5f, 0.125f, 0f);
    }

    // ---- play-field events ----

    internal void WeaponManager_OnHit(int fruitHitCount, Vector3 position)
    {
        // The nth fruit of one throw is worth n plus the level minus 1: at level 5 the second
        // fruit gives 2 + 5 - 1 = 6, at level 1 the first gives 1.
        var points = fruitHitCount + currentLevel - 1;
        GameStatistics.Score += points;
        ShowGain(points, scoreColor, position);
    }

    internal void WeaponManager_OnMiss(int fruitHitCount, Vector3 position)
    {
        // Only the first miss counts, as the Wait state set below turns away later ones. A miss
        // after the last fruit was sliced is ignored for the same reason.
        if (GameStateManager.CurrentState != GameState.Play) return;
        SoundManager.Play("sfx_fire_slomo");
        UIVibrate.Vibrate();
        GameStateManager.Wait();
        Tween.Kill(LevelCompletedId);
        // The text appears at the fixed marker if there is one, otherwise where the miss happened.
        ShowText(MissText, missColor, missPos is not null ? missPos.position : position, MissFontSize);
        MusicManager.Stop(null, true, 1.5f);
        // Game over comes in two stages: down to a tenth of the speed, then back to normal, whose
        // callback sets the state. Time is therefore not left slowed on the result screen.
        DOSlowMotion(0.1f, 0.5f, 0f, afterMissSlowDown);
    }

    private void AfterMissSlowDown() => DOSlowMotion(1f, 0.25f, 1f, GameOverCall);

    private static readonly Action GameOverCall = GameStateManager.GameOver;

    internal void FruitManager_OnFruitSliced(FruitScript? fruit)
    {
        // Slices count here only once no fruit is left; Wait then blocks further throws until the
        // next layout or the level's end.
        if (FruitManager.totalFruit != 0) return;
        GameStateManager.Wait();
        // Without a fruit: the fruit manager's second report of the level's last slice.
        if (fruit is null) DOSlowMotion(0.25f, 0.125f, 0f, afterLastSliceSlowDown);
    }

    private void AfterLastSliceSlowDown() => DOSlowMotion(1f, 0.25f, 1f, null);

    internal void FruitManager_OnFruitMoveToTargetCompleted(FruitScript fruit) => blenderManager?.SetLevel(fruit.colorOnBlender);

    internal void FruitManager_OnFruitListChanged(List<FruitScript> list) => cocktailManager?.Create(list);

    /// <summary>
    /// Runs between two steps of a level: speed returns to normal, the blender mixes, and
    /// AfterStepCocktail then lays out the next step.
    /// </summary>
    internal void FruitManager_OnLevelStepCompleted()
    {
        DOSlowMotion(1f, 0.5f, 0f, null);
        MixCocktail(afterStepCocktail);
    }

    private void AfterStepCocktail()
    {
        cocktailManager?.DoAnimationCocktail();
        // Empties the blender before the next step's fruits start to fill it.
        blenderManager?.ResetLevel(0);
        fruitManager?.Init(Ready);
    }

    /// <summary>
    /// Sets Wait before mixing, because LevelCompletedCheck later completes the level only if that
    /// state still holds.
    /// </summary>
    internal void FruitManager_OnLevelCompleted()
    {
        GameStateManager.Wait();
        MixCocktail(afterLevelCocktail);
    }

    /// <summary>
    /// Decides the result after the delay. Any state other than Wait means something else took over
    /// in the meantime, and the run ends in game over.
    /// </summary>
    private void LevelCompletedCheck()
    {
        if (GameStateManager.CurrentState == GameState.Wait) CompleteGame();
        else
        {
            GameStateManager.GameOver();
            Log.Info("Completed but last weapon is MISS");
        }
    }

    private void AfterLevelCocktail()
    {
        cocktailManager?.DoAnimationCocktail();
        // Removes a check still pending, so that two cannot both end the level.
        Tween.Kill(LevelCompletedId);
        Tween.DelayedCall(0.25f, levelCompletedCheck).SetId(LevelCompletedId);
    }

    /// <summary>
    /// Pays out a coin cocktail: the recipe's reward plus three times the current weapon's. With a
    /// weapon value of 2 and a recipe value of 10, the texts show +6 and +10, and 16 coins are
    /// added in one call. Other reward types pay nothing.
    /// </summary>
    internal void CocktailManager_OnCocktailAnimationJumpDone(CocktailScript cocktail)
    {
        var recipe = cocktail.data;
        if (recipe is null || recipe.rewardType != RewardType.Coin)
        {
            Log.Info("Not implement");
            return;
        }
        // Falls back to the catalogue's current weapon; with neither, the bonus is 0 and its text
        // is left out.
        var weaponEntry = WeaponManager.instance?.currentWeaponData ?? DataManager.WeaponDatas?.Current;
        var bonus = (weaponEntry?.rewardValue ?? 0) * 3;
        if (bonus >= 1)
        {
            GameStatistics.totalCoinLastTimePlay += bonus;
            // The second test asks whether the engine object is still alive, which a plain null
            // check does not tell. Without a live weapon the bonus appears at the cocktail.
            var at = WeaponManager.CurrentWeapon is { } w && w ? w.transform.position : cocktail.transform.position;
            ShowGain(bonus, coinColor, at);
        }
        else bonus = 0;

        var from = cocktail.posCocktail ?? cocktail.transform;
        var reward = recipe.rewardValue;
        GameStatistics.totalCoinLastTimePlay += reward;
        ShowGain(reward, coinColor, from.position);
        CoinManager.Add(bonus + reward, from, null);
    }

    internal void CocktailManager_OnCocktailAnimationMoveDone(CocktailScript cocktail) { }

    /// <summary>The blender mixes for 2 s; without a blender the step goes on at once.</summary>
    private void MixCocktail(Action then)
    {
        // The continuation is handed to the blender, so EndRun can drop it by stopping the
        // blender's coroutines.
        if (blenderManager is not null) blenderManager.CreateCocktail(2f, then);
        else then();
    }

    // "+N", written as characters: every level brings numbers not shown before, and each would be a new string.
    private void ShowGain(int value, Color color, Vector3 position)
    {
        if (textEffectManager is null) return;
        // Room for the sign and the longest int, the 11 characters of -2147483648, so formatting
        // cannot run out of space.
        Span<char> gain = stackalloc char[12];
        gain[0] = '+';
        value.TryFormat(gain[1..], out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        // The slice keeps the sign and the n digits: 16 gives n = 2 and "+16". The buffer lives on
        // this method's stack, so the receiver must use or copy the characters during the call.
        textEffectManager.DoAnimation(gain[..(n + 1)], color, position, 0);
    }

    private void ShowText(string content, Color color, Vector3 position, int fontSize) =>
        textEffectManager?.DoAnimation(content, color, position, fontSize);
}
