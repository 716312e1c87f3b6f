using System.Globalization;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The game's result, continue and reborn screen. A lost run may be continued once (by the configured rule);
/// otherwise, or when the countdown runs out, the result counts the score up, names the best score or a new
/// record, shows the card of what the run unlocked (or a bonus offer) and decides whether an interstitial plays.
/// </summary>
public sealed class UIGameOver : UIGameOverBase<UIGameOver>
{
    public const string CocktailUnlocked = "New cocktail unlocked!";
    public const string FruitUnlocked = "New fruit unlocked!";
    public const string LetsMix = "Let's mix cocktail!";
    public const string WeaponAvailable = "New weapon avaiable!";
    public const string WeaponUnlockedTitle = "New weapon unlocked!";
    public const string WatchToUnlock = "Watch a video to unlock!";
    public const string CheckItNow = "Check it now!";
    public const string ThankYou = "Thank you so much...!";
    public const string LoadingAd = "Loading... please wait!";
    public const string CalmDown = "Calm down, calm down...!";
    public const string YouCanDoIt = "You can do it!";
    public const string SlicingMaster = "You've a slicing master!";
    public const string KeepMoving = "Keep moving...!";
    public const string ThanksWatching = "Thanks for watching!";
    public const string ThanksPlaying = "Thanks for playing!";
    public const string TryALittleBit = "Try a little bit!";
    public const string WatchAVideo = "Watch a video";

    /// <summary>Steps of the score count: its values are set when it starts, and each is written into the label's buffer.</summary>
    private const int ScoreSteps = 64;

    public Image[]? starImages;
    public Sprite? coinSprite;
    public Sprite[]? mainSprite;
    public Text? score;
    public string scoreFormat = "{0}";
    public string soundScoreFxCount = "sfx_score_count";
    public string soundScoreFxComplete = "sfx_score_complete";
    public string soundScoreFxBest = "sfx_score_best";
    public Text? accurate;
    public string accurateFormat = "{0}<size=14>%</size>";
    public Text? combo;
    public string comboFormat = "<size=14>x</size>{0}";
    public Text? rank;
    public string soundFxCount = "";
    public string soundFxEnd = "";
    public string placementUnlockWeapon = "UnlockWeaponOnGameOver";
    public string placementGetMoreCoin = "GetMoreCoinOnGameOver";

    /// <summary>The game service's achievements a completed stage moves on, and its level leaderboard.</summary>
    public string[] achievementIds = ["achievement_slicer", "achievement_mixer", "achievement_blender", "achievement_bartender", "achievement_prodigy"];
    public string leaderboardId = "leaderboard_level";

    /// <summary>Seconds the result waits for the interstitial's answer before it shows its buttons anyway.</summary>
    public const float AdAnswerWait = 10f;

    /// <summary>Seconds the back-to-menu card waits before it opens the weapon shop.</summary>
    public const float OpenShopDelay = 0.65f;

    /// <summary>What the lost-run weapon card does instead of opening the shop on that weapon (tests).</summary>
    [NotCopied] public Action<WeaponData>? openWeaponShop;

    [NotCopied] private readonly int[] scoreValues = new int[ScoreSteps + 1];
    [NotCopied] private int scoreShown = -1;
    [NotCopied] private int scoreEnd;
    [NotCopied] private Action? scoreDone;
    [NotCopied] private Action<float>? onScoreStep;
    [NotCopied] private Action? onScoreCounted;
    [NotCopied] private Action<int>? onNumberTick;
    [NotCopied] private Action? onNumberEnd;
    // The record line is the same markup around the translated words at every record: made again only when they change.
    [NotCopied] private string? recordWords, recordLine;

    /// <summary>The card's current offer: its title, for the game's tests and logs.</summary>
    public string CardTitle => newUnlockedButton is { } b && b.gameObject.activeSelf ? newUnlockedTitle?.text ?? "" : "";

    protected override void Awake()
    {
        base.Awake();
        onScoreStep = OnScoreStep;
        onScoreCounted = OnScoreCounted;
        onNumberTick = _ => PlaySound(soundFxCount);
        onNumberEnd = () => PlaySound(soundFxEnd);
        PrepareFirstResult();
    }

    // What the first result would otherwise make in play: its steps and calls, the record line, the stars' calls
    // and the labels' formats. The screen is made at load; its first result comes at the end of the first level.
    private void PrepareFirstResult()
    {
        PrepareResultCalls(validateToShowAds ??= ValidateToShowAds);
        countedFor = validateToShowAds;
        afterCount = AfterCount(validateToShowAds);
        continueCall ??= Continue;
        PrepareWeaponCards();
        RecordLine(LocalText.Of("New RECORD"));
        SubscribeUntilDestroyed(() => LocalizedManager.onSetLocalized += RecordLineFor, () => LocalizedManager.onSetLocalized -= RecordLineFor);
        if (starImages is not null)
            for (int i = 0; i < starImages.Length; i++)
                if (starImages[i] is { } star) StarShown(i, star);
        TextExtend.PrepareFormat(scoreFormat);
        TextExtend.PrepareFormat(accurateFormat);
        TextExtend.PrepareFormat(comboFormat);
        TextExtend.PrepareCount(accurate);
        TextExtend.PrepareCount(combo);
        TextExtend.PrepareCount(rank);
    }

    [NotCopied] private DateTime countedRunStart;
    [NotCopied] private long countedRunSeconds;

    /// <summary>
    /// The run's whole seconds not yet added to the play totals. A run that goes on through next keeps its clock,
    /// so each level's result would otherwise count the levels before it again.
    /// </summary>
    private long UncountedPlaySeconds()
    {
        var start = GameStatistics.TimePlayInGameStart;
        if (start != countedRunStart)
        {
            countedRunStart = start;
            countedRunSeconds = 0;
        }
        var run = (long)GameStatistics.TimePlayInGameEnd;
        var played = Math.Max(0L, run - countedRunSeconds);
        countedRunSeconds = Math.Max(countedRunSeconds, run);
        return played;
    }

    /// <summary>Shows the screen for a run that ended in <paramref name="gameState"/> (lost or completed).</summary>
    public void Show(GameState gameState)
    {
        Status = UIAnimStatus.IsAnimationShow;
        var played = UncountedPlaySeconds();
        if (DataManager.CurrentStage is { } stage) stage.totalTimePlay = Saturating.Add(stage.totalTimePlay, played);
        if (DataManager.UserData is { } user) user.totalTimePlay = Saturating.Add(user.totalTimePlay, played);

        if (gameState == GameState.GameOver && rebornCount < rebornCountMax && rebornCheckType)
        {
            ShowContinue(ValidateToShowAds);
            return;
        }
        ShowResult(validateToShowAds ??= ValidateToShowAds);
        if (gameState != GameState.Complete) return;
        // Taken over the next frames: this one already shows the result.
        DataManager.SaveOverNextFrames(true);
        foreach (var id in achievementIds) PlayServicesManager.AchievementIncrement(id, 1, false, null);
        PlayServicesManager.LeaderBoardSet(leaderboardId, DataManager.UserData?.level ?? 1, false, null);
    }

    /// <summary>Whether the lost run is offered a continue: the ad cool-down has passed and the configured rule holds.</summary>
    public bool rebornCheckType
    {
        get
        {
            if (!IsCooled) return false;
            return (DataManager.GameConfig?.rebornTypeCheck ?? 1) switch
            {
                0 => totalshowInterstitialSuccess > 0,
                1 => FruitManager.totalFruit is > 0 and < 4,
                2 => GameStatistics.Process > GameStatistics.TotalProcess * 0.8f,
                _ => true,
            };
        }
    }

    public override void InitResultData()
    {
        base.InitResultData();
        if (starImages is not null)
            foreach (var star in starImages)
            {
                if (star is null) continue;
                Tween.Kill(star.transform);
                ColorExtend.SetAlpha(star, 0f);
                star.transform.localScale = new System.Numerics.Vector3(2f, 2f, 1f);
            }
        if (score is not null) score.text = GameStatistics.Score > 0 ? "--" : "";
        if (accurate is not null) accurate.text = GameStatistics.Accurate > 0 ? "--" : "";
        if (combo is not null) combo.text = GameStatistics.Combo > 0 ? "--" : "";
        if (rank is not null) rank.text = string.IsNullOrEmpty(GameStatistics.Rank) ? "" : "--";
        SetActive(restartButton, false);
        SetActive(nextButton, false);
    }

    public override void OnShowResult(Action? onDone)
    {
        if (afterCount is null || !ReferenceEquals(onDone, countedFor))
        {
            countedFor = onDone;
            afterCount = AfterCount(onDone);
        }
        AnimateScore(afterCount);
    }

    // The steps after the count, made once for the caller's onDone (the same at every result).
    [NotCopied] private Action? validateToShowAds, countedFor, afterCount;

    private Action AfterCount(Action? onDone)
    {
        Action done = () => base.OnShowResult(onDone);
        Action stars = () => AnimateStars(done);
        return () => AnimateNumbers(stars);
    }

    // ---- the result sequence ----

    /// <summary>Counts the score label up to the run's score in half a second, then runs <paramref name="then"/>.</summary>
    internal void AnimateScore(Action then)
    {
        var value = GameStatistics.Score;
        if (score is null || value <= 0)
        {
            if (score is not null) score.text = "";
            then();
            return;
        }
        // Up to ScoreSteps evenly spaced values.
        var steps = Math.Min(ScoreSteps, value);
        for (int i = 0; i <= ScoreSteps; i++)
            scoreValues[i] = i > steps ? value : (int)((long)value * i / steps);
        scoreEnd = steps;
        scoreShown = 0;
        scoreDone = then;
        TextExtend.SetNumber(score, scoreFormat, scoreValues[0]);
        Tween.Kill(this);
        Tween.Float(0f, steps, 0.5f, onScoreStep!).SetUpdate(true).SetTarget(this).OnComplete(onScoreCounted!);
    }

    private void OnScoreStep(float at)
    {
        var i = Math.Clamp((int)at, 0, scoreEnd);
        if (i == scoreShown || score is null) return;
        scoreShown = i;
        TextExtend.SetNumber(score, scoreFormat, scoreValues[i]);
        if (!string.IsNullOrEmpty(soundScoreFxCount)) playSound(soundScoreFxCount);
    }

    private void OnScoreCounted()
    {
        var value = GameStatistics.Score;
        TextExtend.SetNumber(score, scoreFormat, scoreValues[scoreEnd]);
        var stage = DataManager.CurrentStage;
        if (stage is not null && value > stage.score)
        {
            stage.score = value;
            playSound(soundScoreFxBest);
            if (stageSubName is not null) stageSubName.text = RecordLine(LocalText.Of("New RECORD"));
        }
        else
        {
            playSound(soundScoreFxComplete);
            if (stageSubName is not null) TextExtend.SetPrefixed(stageSubName, LocalText.Of("Best score"), stage?.score ?? 0);
        }
        var then = scoreDone;
        scoreDone = null;
        then?.Invoke();
    }

    // A language loaded before the first result: its record line is made then too.
    private void RecordLineFor(bool _) => RecordLine(LocalText.Of("New RECORD"));

    private string RecordLine(string words)
    {
        if (!ReferenceEquals(words, recordWords))
        {
            recordWords = words;
            recordLine = "<size=36><color=#CC2200>" + words + "</color></size>";
        }
        return recordLine!;
    }

    private void AnimateNumbers(Action then)
    {
        var k = 0;
        if (GameStatistics.Accurate > 0)
        {
            CountLabel(accurate, GameStatistics.Accurate, 0.25f, accurateFormat);
            k = 1;
        }
        else if (accurate is not null) accurate.text = "";
        if (GameStatistics.Combo > 0)
        {
            CountLabel(combo, GameStatistics.Combo, (k + 1) * 0.25f, comboFormat);
            k++;
        }
        else if (combo is not null) combo.text = "";
        var rankText = GameStatistics.Rank;
        if (!string.IsNullOrEmpty(rankText))
        {
            k++;
            TextExtend.DOText(rank, "-", rankText, 0.25f, k * 0.25f, null, onNumberEnd, ScrambleMode.Uppercase).SetUpdate(true);
        }
        else if (rank is not null) rank.text = "";
        if (k == 0) then();
        else Tween.DelayedCall(k * 0.25f, then, true);
    }

    private void CountLabel(Text? label, int value, float delay, string format) =>
        TextExtend.DOText(label, 0, value, 0.25f, delay, format, onNumberTick, onNumberEnd).SetUpdate(true);

    private void AnimateStars(Action then)
    {
        var count = GameStatistics.Stars;
        if (starImages is not { Length: > 0 } || count <= 0)
        {
            then();
            return;
        }
        var last = Math.Min(count, starImages.Length);
        for (int i = 1; i <= last; i++)
        {
            var star = starImages[i - 1];
            if (star is null) continue;
            Tween.DelayedCall(0.9f, StarShown(i - 1, star), true);
            var t = star.transform.DOScale(System.Numerics.Vector3.One, 0.25f).SetDelay(i * 0.15f).SetUpdate(true).SetTarget(star.transform);
            if (i == last) t.OnComplete(then);
        }
    }

    // Each star's fade-in call, made at its first result (again only if the star itself is replaced).
    [NotCopied] private Action?[]? starShown;
    [NotCopied] private Image?[]? starShownFor;

    private Action StarShown(int index, Image star)
    {
        if (starShown is null || starShown.Length != starImages!.Length)
        {
            starShown = new Action?[starImages!.Length];
            starShownFor = new Image?[starImages.Length];
        }
        if (starShown[index] is not { } call || !ReferenceEquals(starShownFor![index], star))
        {
            starShown[index] = call = MakeStarShown(star);
            starShownFor![index] = star;
        }
        return call;
    }

    // Apart from StarShown: the lambda's capture of the star is allocated on entry to the method that holds it.
    private static Action MakeStarShown(Image star) => () => ColorExtend.SetAlpha(star, 1f);

    private static void PlaySound(string name)
    {
        if (!string.IsNullOrEmpty(name)) playSound(name);
    }

    // ---- after the result ----

    // The ad's steps, made once; an ad is asked for at most once per result, well inside the cool-down.
    private const string AdStepsId = "UIGameOver.AdSteps";
    [NotCopied] private bool adAnswered;
    [NotCopied] private Action? askForAd, adUnanswered;
    [NotCopied] private Action<AdsEvent>? adAnswer;

    private void AskForAd() => showInterstitial(adAnswer ??= AdAnswer, "");

    private void AdAnswer(AdsEvent result)
    {
        adAnswered = true;
        ShowButton();
        if (result == AdsEvent.Success)
        {
            lastTimeShowAds = Clock.Now;
            totalshowInterstitialSuccess++;
        }
    }

    private void AdUnanswered()
    {
        if (adAnswered || Status != UIAnimStatus.IsShow) return;
        Log.Warning("[UIGameOver] the interstitial did not answer in " + AdAnswerWait + " s; the buttons are shown");
        ShowButton();
    }

    /// <summary>Decides, once the result is up, what the card offers and whether an interstitial plays now.</summary>
    public void ValidateToShowAds()
    {
        var due = HasNewItemUnlockedToShowAds || HasNewSkinUnlockedToShowAds || HasNewWeaponUnlockedToShowAds ||
                  HasNewCharacterUnlockedToShowAds || HasNewThemeUnlockedToShowAds || HasNewStageUnlockedToShowAds ||
                  IsGameCompletteToShowAds || IsTimePlayToShowAds;
        if (due && IsCooled)
        {
            UIToast.ShowLoading(LocalText.Of(LoadingAd), 5f);
            // The steps are kept objects shared by every result: an earlier result's steps still waiting must not
            // act on this one.
            Tween.Kill(AdStepsId);
            adAnswered = false;
            Tween.DelayedCall(0.5f, askForAd ??= AskForAd, true).SetId(AdStepsId);
            // An ad that never answers must not leave the player without a way on: once the loading toast has
            // gone, the buttons come anyway (an ad still on screen covers them until it closes).
            Tween.DelayedCall(AdAnswerWait, adUnanswered ??= AdUnanswered, true).SetId(AdStepsId);
        }
        else if (due) ShowButton();
        else
        {
            BonusOffer();
            ShowButton();
        }
        if (GameStateManager.CurrentState == GameState.Complete) CheckScreenshot();
    }

    public void ShowButton()
    {
        UIToast.Hide(false);
        var completed = GameStateManager.CurrentState == GameState.Complete;
        SetActive(restartButton, !completed);
        SetActive(nextButton, completed);
    }

    public override bool HasNewItemUnlockedToShowAds
    {
        get
        {
            if (CocktailManager.newUnlocked is not { } cocktail) return false;
            cocktail.isUnlocked = true;
            DataManager.SaveOverNextFrames(true);
            ShowCocktailCard(cocktail);
            CocktailManager.newUnlocked = null;
            return true;
        }
    }

    // "+N coins per mixed": a cocktail unlocks at almost every level.
    private void ShowCocktailCard(CocktailData cocktail) =>
        ShowNumberCard(cocktail.mainSprite, LocalText.Of(CocktailUnlocked), "+", cocktail.rewardValue, LocalText.Of("coins per mixed"),
            continueCall ??= Continue);

    /// <summary>An unlock card whose description is "<paramref name="before"/>N <paramref name="after"/>", written as characters.</summary>
    private void ShowNumberCard(Sprite? sprite, string title, string before, int number, string after, Action? onClick)
    {
        Span<char> line = stackalloc char[128];
        if (before.Length < line.Length && number.TryFormat(line[before.Length..], out var n, default, CultureInfo.InvariantCulture)
            && before.Length + n + 1 + after.Length <= line.Length)
        {
            before.CopyTo(line);
            line[before.Length + n] = ' ';
            after.CopyTo(line[(before.Length + n + 1)..]);
            SetNewUnlockedData(sprite, title, line[..(before.Length + n + 1 + after.Length)], onClick, "sfx_unlock");
        }
        else SetNewUnlockedData(sprite, title, before + number.ToString(CultureInfo.InvariantCulture) + " " + after, onClick, "sfx_unlock");
    }

    // The unlock cards' button call, made once.
    [NotCopied] private Action? continueCall;

    public override bool HasNewSkinUnlockedToShowAds
    {
        get
        {
            var level = DataManager.UserData?.level ?? 1;
            var skin = FirstLocked(DataManager.SkinDatas?.list, UnlockType.Level, level);
            if (skin is null) return false;
            skin.isUnlocked = true;
            DataManager.SaveOverNextFrames(true);
            SetNewUnlockedData(skin.mainSprite, LocalText.Of(FruitUnlocked), LocalText.Of(LetsMix), continueCall ??= Continue, "sfx_unlock");
            return true;
        }
    }

    public override bool HasNewWeaponUnlockedToShowAds
    {
        get
        {
            var weapons = DataManager.WeaponDatas?.list;
            var level = DataManager.UserData?.level ?? 1;
            var coins = CoinManager.totalCoin;
            if (GameStateManager.CurrentState == GameState.Complete)
            {
                var byLevel = FirstLocked(weapons, UnlockType.Level, level - 1);
                if (byLevel is not null)
                {
                    OfferWeaponVideo(byLevel);
                    return true;
                }
                var byCoin = FirstLocked(weapons, UnlockType.Coin, coins + 25);
                if (byCoin is null) return false;
                OfferWeaponPurchase(byCoin);
                return true;
            }
            var weapon = FirstLocked(weapons, UnlockType.Coin, coins) ?? FirstLocked(weapons, UnlockType.Level, level);
            if (weapon is null) return false;
            OfferWeaponShop(weapon);
            return true;
        }
    }

    // The weapon the card offers, and the card's calls for it, made once: offering a weapon at a result then makes
    // nothing (one card is up at a time, so its buttons act on the weapon offered last).
    [NotCopied] private WeaponData? offeredWeapon;
    [NotCopied] private Action? weaponVideoCall, buyWeaponCall, weaponShopCall, openShopCall, openOfferedShop;

    private void PrepareWeaponCards()
    {
        weaponVideoCall ??= () => { if (offeredWeapon is { } w) WeaponVideo(w); };
        buyWeaponCall ??= () => { if (offeredWeapon is { } w) BuyWeapon(w); };
        openOfferedShop ??= () => { if (offeredWeapon is { } w) OpenShopOn(w); };
        openShopCall ??= () => Tween.DelayedCall(OpenShopDelay, openOfferedShop, true);
        weaponShopCall ??= () => Back(openShopCall);
    }

    private void OfferWeaponVideo(WeaponData byLevel)
    {
        lastTimeShowAds = Clock.Now;
        offeredWeapon = byLevel;
        AdsManager.SetStatus(AdsType.VideoReward, AdsEvent.Offer, placementUnlockWeapon, "");
        SetNewUnlockedData(byLevel.mainSprite, LocalText.Of(WeaponAvailable), LocalText.Of(WatchToUnlock),
            weaponVideoCall, "sfx_unlock");
    }

    // "Buy it now! -N coins".
    private void OfferWeaponPurchase(WeaponData byCoin)
    {
        lastTimeShowAds = Clock.Now;
        offeredWeapon = byCoin;
        ShowNumberCard(byCoin.mainSprite, LocalText.Of(WeaponAvailable), LocalText.Of("Buy it now! -"), byCoin.unlockPrice, LocalText.Of("coins"),
            buyWeaponCall);
    }

    private void OfferWeaponShop(WeaponData weapon)
    {
        offeredWeapon = weapon;
        SetNewUnlockedData(weapon.mainSprite, LocalText.Of(WeaponUnlockedTitle), LocalText.Of(CheckItNow), weaponShopCall, "");
    }

    /// <summary>The first entry in catalogue order that is still locked behind <paramref name="way"/> at a price of at most <paramref name="most"/>.</summary>
    private static TItem? FirstLocked<TItem>(List<TItem>? list, UnlockType way, int most) where TItem : ItemData
    {
        if (list is null) return null;
        foreach (var item in list)
            if (item is not null && !item.isUnlocked && item.unlockPrice >= 0 && item.unlockType == way && item.unlockPrice <= most) return item;
        return null;
    }

    private void OpenShopOn(WeaponData weapon)
    {
        if (openWeaponShop is not null) openWeaponShop(weapon);
        else GameUIManager.instance?.OpenWeaponShopOn(weapon);
    }

    /// <summary>The cocktail and fruit cards: play on (the rating prompt first after a stage, when it is due).</summary>
    private void Continue()
    {
        if (GameStateManager.CurrentState != GameState.Complete)
        {
            Restart();
            return;
        }
        NextAfterRating();
    }

    private void NextAfterRating()
    {
        if (PopupRating.IsTimeToPromtRate) PopupRating.Show(Next);
        else Next();
    }

    private void WeaponVideo(WeaponData weapon) => showVideoReward(result =>
    {
        if (result == AdsEvent.Success)
        {
            VideoWatched();
            weapon.isUnlocked = true;
            if (DataManager.WeaponDatas is { } datas) datas.Current = weapon;
            UIToast.ShowNotice(LocalText.Of(ThankYou));
            Next();
            return;
        }
        UIToast.ShowError(LocalText.Of(result == AdsEvent.NotInternet ? NoInternet : VideoNotReady));
    }, placementUnlockWeapon, weapon.id ?? "");

    private void BuyWeapon(WeaponData weapon)
    {
        var coins = CoinManager.totalCoin;
        if (coins < weapon.unlockPrice)
        {
            UIToast.ShowNotice(LocalText.Of("Need more") + " " + (weapon.unlockPrice - coins).ToString(CultureInfo.InvariantCulture) + " " + LocalText.Of("coins to clamp"));
            return;
        }
        weapon.isUnlocked = true;
        CoinManager.Add(-weapon.unlockPrice, null, null);
        if (DataManager.WeaponDatas is { } datas) datas.Current = weapon;
        Next();
    }

    /// <summary>No unlock to announce: a coin video for a middling run, else a word of encouragement (or nothing).</summary>
    private void BonusOffer()
    {
        var coins = GameStatistics.totalCoinLastTimePlay;
        var completed = GameStateManager.CurrentState == GameState.Complete;
        if (coins is >= 25 and <= 49)
        {
            AdsManager.SetStatus(AdsType.VideoReward, AdsEvent.Offer, placementGetMoreCoin, "");
            SetNewUnlockedData(coinSprite, LocalText.Of("[X2 Reward] +") + coins.ToString(CultureInfo.InvariantCulture) + " " + LocalText.Of("coins"),
                LocalText.Of(WatchAVideo), () => CoinVideo(completed), "");
            return;
        }
        var picture = mainSprite is { Length: > 0 } ? mainSprite[Random01.Range(0, mainSprite.Length)] : null;
        if (totalshowInterstitialSuccess == 0)
        {
            SetNewUnlockedData(picture, LocalText.Of(CalmDown), LocalText.Of(YouCanDoIt), Restart, "");
            return;
        }
        if (Random01.value >= 0.5f) return;
        if (Random01.value >= 0.5f) return;
        if (completed) SetNewUnlockedData(picture, LocalText.Of(SlicingMaster), LocalText.Of(KeepMoving), NextAfterRating, "");
        else SetNewUnlockedData(picture, LocalText.Of(CalmDown), LocalText.Of(YouCanDoIt), Restart, "");
    }

    private void CoinVideo(bool completed) => showVideoReward(result =>
    {
        if (result == AdsEvent.NotAvailable) UIToast.ShowError(LocalText.Of(VideoNotReady));
        else if (result == AdsEvent.NotInternet) UIToast.ShowError(LocalText.Of(NoInternet));
        if (result != AdsEvent.Success) return;
        VideoWatched();
        var picture = mainSprite is { Length: > 1 } ? mainSprite[completed ? 0 : 1] : mainSprite is { Length: 1 } ? mainSprite[0] : null;
        if (completed) SetNewUnlockedData(picture, LocalText.Of(ThanksWatching), LocalText.Of(KeepMoving), Next, "sfx_unlock");
        else SetNewUnlockedData(picture, LocalText.Of(ThanksPlaying), LocalText.Of(TryALittleBit), Restart, "sfx_unlock");
        CoinManager.Add(GameStatistics.totalCoinLastTimePlay, newUnlockedImage?.transform, null);
        GameStatistics.totalCoinLastTimePlay = 0;
    }, placementGetMoreCoin, "coin_game_over");
}
