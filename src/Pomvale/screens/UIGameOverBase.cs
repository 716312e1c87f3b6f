using System.Collections;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// A screen shown when a run ends: a continue panel with its countdown and reborn offers, and a result panel with
/// the level, the score, a promotional card and the buttons that lead on. <typeparamref name="T"/> is the concrete
/// screen, reachable through <see cref="instance"/>.
/// </summary>
public abstract class UIGameOverBase<T> : Behaviour where T : UIGameOverBase<T>
{
    public const string GoodLuck = "Good luck and have fun...!";
    public const string VideoNotReady = "Video not ready, please try again...!";
    public const string NoInternet = "Please check your internet connection...!";
    public const string NeverGiveUp = "Never give up!";
    public const string FromCheckpoint = "From last checkpoint";
    public const string TryALittle = "Try a lite bit!";
    public const string ShareSubject = "Can you beat me!? Pomvale: Edge Prodigy";
    public const string ShareDescription = "FREE - Install right now";

    /// <summary>How rewarded videos are asked for; tests answer them directly.</summary>
    internal static Action<Action<AdsEvent>?, string, string> showVideoReward = static (done, placement, item) =>
    {
        // Without an ads manager nobody would ever answer: say so at once.
        if (AdsManager.instance is null) done?.Invoke(AdsEvent.NotAvailable);
        else AdsManager.ShowVideoReward(done, placement, item);
    };

    /// <summary>How the screen plays its effects; tests record the names instead.</summary>
    internal static Action<string> playSound = static name => SoundManager.Play(name);

    /// <summary>How interstitials are asked for; tests answer them directly.</summary>
    internal static Action<Action<AdsEvent>?, string> showInterstitial = static (done, placement) =>
    {
        if (AdsManager.instance is null) done?.Invoke(AdsEvent.NotAvailable);
        else AdsManager.ShowInterstitial(done, placement);
    };

    public UIAnimation? anim;
    public UIAnimStatus Status = UIAnimStatus.IsHide;
    public UIAnimation? animResult;
    public UIAnimation? animContinue;
    public Text? stageName;
    public Text? stageSubName;
    public Button? backButton;
    public Button? restartButton;
    public Button? nextButton;
    public Button? shareButton;
    public Image? shareImage;

    public RebornType rebornType;
    public RebornBy rebornBy = RebornBy.Ads;
    public int rebornCount;
    public int rebornCountMax = 1;
    public Text? rebornByTitle;
    public Text? rebornByDes;
    public Text? rebornByInfo;
    public float rebornElapsedTime;
    public int rebornElapsedMaxTime = 5;
    public Text? rebornByCountDownText;
    public Image? rebornByCountDownImage;
    public Transform? rebornByCountDownImageDotTransform;
    public Button? rebornBySkipButton;
    public Button? rebornByFreeButton;
    public Button? rebornByAdsButton;
    public Button? rebornByCoinButton;
    public Button? rebornByDiamondButton;
    public Text? rebornByCoinDes;
    public int rebornByCoinCost = 50;
    public int rebornByCoinTotalCost;
    public Text? rebornByDiamondDes;
    public int rebornByDiamondCost = 10;
    public int rebornByDiamonTotalCost;

    public Image? newUnlockedImage;
    public Text? newUnlockedTitle;
    public Text? newUnlockedDescription;
    public Button? newUnlockedButton;

    [NotCopied] public int totalshowInterstitialSuccess;
    [NotCopied] public DateTime lastTimeRebornByAds;
    [NotCopied] public DateTime lastTimeShowAds;
    public string placementReborn = "Reborn";

    public static T? instance { get; private set; }

    [NotCopied] private Coroutine? countDown;
    [NotCopied] private string shownCountDown = "";

    // The countdown shows whole seconds: their texts are made once, so its frames allocate nothing.
    private static readonly string[] Seconds = [.. Enumerable.Range(0, 100).Select(static i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
    private static readonly string[] TimerSounds = ["sfx_timer_0", "sfx_timer_1"];

    /// <summary>True while the continue countdown runs.</summary>
    public bool IsCountingDown => countDown is not null;

    /// <summary>The continue panel is the one up (shown or on its way).</summary>
    public bool IsContinueShown => animContinue is not null && animContinue.Status is UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow;

    protected override void Awake()
    {
        instance = (T)this;
        anim ??= GetComponent<UIAnimation>();
        lastTimeRebornByAds = lastTimeShowAds = Clock.Now;
        // Cleared here rather than on the first frame, which for this screen comes with its first show, after the
        // result has written them.
        if (stageName is not null) stageName.text = "";
        if (stageSubName is not null) stageSubName.text = "";
        // The cocktail card's line is written as characters at almost every level.
        newUnlockedDescription?.ReserveChars(64);
        ListenToButtons();
        // The show's wait and its routine handle, made here rather than at the first result in play.
        showWait ??= new ShowWait();
        showingScreen ??= Coroutine.Ended();
        // The hide's end for the next level, the way on from almost every result.
        if (hideDone is null) (hideDoneFor, hideDone) = (NextState, HideDone(NextState));
        anim?.PrepareHide(hideDone);
        // The screenshot's answer, asked at every completed level.
        onShotSaved ??= OnShotSaved;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        ListenToButtons();
        // The ad clocks started at creation: this screen's first frame comes only with its first show, at the end of
        // a run, and restarting them then would put the first interstitial off by a whole run.
    }

    // Each button is listened to once, by the first of Awake (the scene's buttons, so that the first result in play
    // makes no listeners) and Start (buttons given after creation).
    [NotCopied] private readonly Button?[] listened = new Button?[9];

    private void ListenToButtons()
    {
        // The calls below are made anew at each pass: none when every button is already heard.
        if (Heard(0, backButton) && Heard(1, restartButton) && Heard(2, rebornByFreeButton) && Heard(3, rebornByCoinButton)
            && Heard(4, rebornByDiamondButton) && Heard(5, rebornByAdsButton) && Heard(6, nextButton) && Heard(7, shareButton)
            && Heard(8, rebornBySkipButton)) return;
        Listen(0, backButton, () => Back(null));
        Listen(1, restartButton, Restart);
        Listen(2, rebornByFreeButton, RebornByFree);
        Listen(3, rebornByCoinButton, RebornByCoin);
        Listen(4, rebornByDiamondButton, RebornByDiamond);
        Listen(5, rebornByAdsButton, RebornByAds);
        Listen(6, nextButton, Next);
        Listen(7, shareButton, Share);
        Listen(8, rebornBySkipButton, SkipCountDown);
    }

    private bool Heard(int slot, Button? button) => button is null || ReferenceEquals(listened[slot], button);

    private void Listen(int slot, Button? button, Action call)
    {
        if (button is null || Heard(slot, button)) return;
        listened[slot] = button;
        button.onClick.AddListener(call);
    }

    protected override void LateUpdate()
    {
        if (Input.BackPressed) SkipCountDown();
    }

    // ---- continue ----

    public virtual void ShowContinue(Action? onNotContinue)
    {
        Status = UIAnimStatus.IsAnimationShow;
        InitRebornData();
        ShowScreen(() => animContinue?.Show(null, () => StartCountDown(onNotContinue)));
    }

    public virtual void InitRebornData()
    {
        rebornType = DataManager.GameConfig?.rebornType ?? RebornType.Continue;
        SetActive(rebornByFreeButton, false);
        SetActive(rebornByCoinButton, false);
        SetActive(rebornByDiamondButton, false);
        SetActive(rebornByAdsButton, false);
        if (rebornByDes is not null) rebornByDes.text = LocalText.Of(rebornType == RebornType.Checkpoint ? FromCheckpoint : NeverGiveUp);
        if (rebornByInfo is not null) rebornByInfo.text = RebornInfo();

        switch (rebornBy)
        {
            case RebornBy.Ads:
                SetActive(rebornByAdsButton, true);
                break;
            case RebornBy.Coin when rebornByCoinButton is not null && rebornByCoinDes is not null:
                SetActive(rebornByCoinButton, true);
                rebornByCoinTotalCost = rebornByCoinCost * (rebornCount + 1);
                rebornByCoinDes.text = "-" + rebornByCoinTotalCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case RebornBy.Diamond when rebornByDiamondButton is not null && rebornByDiamondDes is not null:
                SetActive(rebornByDiamondButton, true);
                rebornByDiamonTotalCost = rebornByDiamondCost * (rebornCount + 1);
                rebornByDiamondDes.text = "-" + rebornByDiamonTotalCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            default:
                SetActive(rebornByFreeButton, true);
                break;
        }
    }

    /// <summary>The continue panel's encouragement: the way to the next star, a record in reach, or a nudge.</summary>
    private static string RebornInfo()
    {
        var toStar = GameStatistics.ProcessToStar;
        if (toStar > 0f && toStar < 20f)
        {
            var stars = GameStatistics.Stars;
            var need = LocalText.Of("Need") + " <size=32><color=#FFFFFF>" + toStar.ToString("0", System.Globalization.CultureInfo.InvariantCulture) +
                       "</color></size> " + LocalText.Of("% more to get") + " ";
            return stars == 0
                ? need + "<size=32><color=#FFFFFF>1</color></size> " + LocalText.Of("star")
                : need + "<size=32>" + (stars + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "</size> " + LocalText.Of("stars");
        }
        var score = GameStatistics.Score;
        var best = DataManager.CurrentStage?.score ?? 0;
        if (score > 0 && best > 10 && best < score)
            return LocalText.Of("Wow...") + " <size=32><color=#FFFFFF>" + LocalText.Of("NEW RECORD") + "</color></size> " + LocalText.Of("has been set ...!");
        return LocalText.Of(TryALittle);
    }

    private void StartCountDown(Action? onNotContinue)
    {
        StopCountDown();
        countDown = StartCoroutine(DoCountDown(onNotContinue));
    }

    private void StopCountDown()
    {
        if (countDown is not null) StopCoroutine(countDown);
        countDown = null;
    }

    private IEnumerator DoCountDown(Action? onNotContinue)
    {
        if (rebornByAdsButton is not null && rebornByAdsButton.gameObject.activeSelf)
            AdsManager.SetStatus(AdsType.VideoReward, AdsEvent.Offer, placementReborn, "");
        shownCountDown = "";
        rebornElapsedTime = 0f;
        float max = rebornElapsedMaxTime;
        while (rebornElapsedTime < max)
        {
            if (UIManager.CurPopup is not { Status: UIAnimStatus.IsShow })
            {
                var before = rebornElapsedTime;
                rebornElapsedTime += Time.unscaledDeltaTime;
                var left = max > 0f ? 1f - before / max : 0f;
                if (rebornByCountDownImage is not null) rebornByCountDownImage.fillAmount = left;
                if (rebornByCountDownImageDotTransform is not null)
                    rebornByCountDownImageDotTransform.localEulerAngles = new System.Numerics.Vector3(0f, 0f, left * 360f);
                var shown = (int)MathF.Round(MathF.Max(0f, max - rebornElapsedTime), MidpointRounding.AwayFromZero);
                var text = shown < Seconds.Length ? Seconds[shown] : shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!ReferenceEquals(text, shownCountDown) && text != shownCountDown)
                {
                    shownCountDown = text;
                    if (rebornByCountDownText is not null)
                    {
                        rebornByCountDownText.text = text;
                        UIAnimation.DoScale(rebornByCountDownText.transform, 1.2f, 0.25f, 0f, true);
                    }
                    if (rebornElapsedTime >= 0.5f) playSound(TimerSounds[shown % 2]);
                }
            }
            yield return null;
        }
        countDown = null;
        if (animContinue is null) OnCountDownDone(onNotContinue);
        else animContinue.Hide(() => OnCountDownDone(onNotContinue));
    }

    private void OnCountDownDone(Action? onNotContinue)
    {
        if (GameStateManager.CurrentState == GameState.GameOver) ShowResult(onNotContinue);
    }

    public void SkipCountDown() => rebornElapsedTime += 1f;

    public virtual void RebornByFree() => Reborn();

    public virtual void RebornByCoin()
    {
        if (CoinManager.totalCoin < rebornByCoinTotalCost) return;
        CoinManager.Add(-rebornByCoinTotalCost, null, null);
        Reborn();
    }

    public virtual void RebornByDiamond() => Log.Info("RebornByDiamond NOT IMPLEMENT");

    public virtual void RebornByAds() => showVideoReward(OnRebornVideo, placementReborn, "level_" + (DataManager.UserData?.level ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void OnRebornVideo(AdsEvent result)
    {
        rebornElapsedTime -= 0.25f;
        if (result == AdsEvent.Success)
        {
            VideoWatched();
            Reborn();
            UIToast.ShowNotice(LocalText.Of(GoodLuck));
            return;
        }
        rebornElapsedTime = 0f;
        if (result == AdsEvent.NotAvailable) UIToast.ShowError(LocalText.Of(VideoNotReady));
        else if (result == AdsEvent.NotInternet) UIToast.ShowError(LocalText.Of(NoInternet));
    }

    /// <summary>A rewarded video watched to the end: the cool-down starts again and the watched count grows.</summary>
    protected void VideoWatched()
    {
        lastTimeRebornByAds = lastTimeShowAds = Clock.Now;
        totalshowInterstitialSuccess++;
    }

    /// <summary>The ad cool-down has passed: the last rewarded video lies further back than the configured gap.</summary>
    public bool IsCooled => lastTimeRebornByAds.AddSeconds(DataManager.GameConfig?.timeBetweenRebornByAds ?? 45) < Clock.Now;

    public void Reborn()
    {
        StopCountDown();
        Hide(() =>
        {
            if (rebornType == RebornType.Checkpoint) GameStateManager.RebornCheckPoint();
            else GameStateManager.RebornContinue();
            rebornCount++;
        });
    }

    // ---- result ----

    public virtual void ShowResult(Action? onDone)
    {
        UIToast.ShowLoading("", 3f);
        InitResultData();
        Status = UIAnimStatus.IsAnimationShow;
        ResultCalls(onDone);
        if (anim is { Status: UIAnimStatus.IsShow })
        {
            if (animResult is null) OnShowResult(onDone);
            else animResult.Show(null, resultShown);
            return;
        }
        ShowScreen(resultStart!);
    }

    // The result's two steps for one caller's onDone (the same at every result): made again only for another.
    [NotCopied] private Action? resultDoneFor, resultShown, resultStart;
    [NotCopied] private Coroutine? showingScreen;

    /// <summary>Makes the result's steps for <paramref name="onDone"/> ahead of the first result.</summary>
    protected void PrepareResultCalls(Action? onDone)
    {
        ResultCalls(onDone);
        anim?.PrepareShow(resultStart, null);
        animResult?.PrepareShow(null, resultShown);
    }

    private void ResultCalls(Action? onDone)
    {
        if (resultStart is not null && ReferenceEquals(onDone, resultDoneFor)) return;
        MakeResultCalls(onDone);
    }

    // Apart from ResultCalls: the lambdas' captures are allocated on entry to the method that holds them.
    private void MakeResultCalls(Action? onDone)
    {
        resultDoneFor = onDone;
        Action shown = () => OnShowResult(onDone);
        resultShown = shown;
        resultStart = () =>
        {
            if (animResult is null) OnShowResult(onDone);
            else animResult.Show(null, shown);
        };
    }

    /// <summary>Shows the whole screen and runs <paramref name="onStart"/> as its show begins (at once without one).</summary>
    private void ShowScreen(Action onStart)
    {
        if (anim is null) onStart();
        else
        {
            // The kept wait serves again once its routine has ended; a show still waiting keeps its own.
            var wait = showWait is { Running: false } kept ? kept : new ShowWait();
            showWait ??= wait;
            wait.Set(anim, onStart);
            if ((showingScreen = wait.handle = UIManager.StartRoutine(wait, showingScreen)) is null)
            {
                wait.Set(null, null);
                anim.Show(onStart, null);
            }
        }
    }

    [NotCopied] private ShowWait? showWait;

    /// <summary>A screen still sliding in would drop this one's show: the run's end waits for it instead.</summary>
    private sealed class ShowWait : IEnumerator
    {
        private UIAnimation? screen;
        private Action? onStart;
        internal Coroutine? handle;

        public bool Running => handle is { IsDone: false };

        public object? Current => null;

        public void Set(UIAnimation? showing, Action? then) => (screen, onStart) = (showing, then);

        public bool MoveNext()
        {
            if (screen is null) return false;
            if (AnotherShowing(screen)) return true;
            var (shown, then) = (screen, onStart);
            Set(null, null);
            shown.Show(then, null);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private static bool AnotherShowing(UIAnimation screen)
    {
        foreach (var other in UIManager.listScreen)
            if (other is not null && other != screen && other.navigation == screen.navigation && other.Status == UIAnimStatus.IsAnimationShow)
                return true;
        return false;
    }

    public virtual void InitResultData()
    {
        if (stageName is not null) stageName.text = "";
        if (stageSubName is not null) stageSubName.text = "";
        SetActive(shareButton, false);
        SetNewUnlockedData(null, "", "", null, "");
        if (stageName is not null)
            TextExtend.SetPrefixed(stageName, LocalText.Of("Level"), DataManager.UserData?.level ?? 1);
    }

    public virtual void OnShowResult(Action? onDone)
    {
        Status = UIAnimStatus.IsShow;
        onDone?.Invoke();
    }

    public void Hide(Action? onHideDone)
    {
        StopCountDown();
        Status = UIAnimStatus.IsAnimationHide;
        animResult?.Hide();
        animContinue?.Hide();
        if (hideDone is null || !ReferenceEquals(hideDoneFor, onHideDone)) (hideDoneFor, hideDone) = (onHideDone, HideDone(onHideDone));
        if (anim is null || anim.Status == UIAnimStatus.IsHide) hideDone();
        else anim.Hide(hideDone);
    }

    // The end of a hide for one caller's callback (next and restart pass the same one each time).
    [NotCopied] private Action? hideDoneFor, hideDone;

    private Action HideDone(Action? onHideDone) => () =>
    {
        onHideDone?.Invoke();
        Status = UIAnimStatus.IsHide;
    };

    public virtual void Back(Action? onDone)
    {
        rebornCount = 0;
        Hide(() =>
        {
            GameStateManager.Idle();
            onDone?.Invoke();
        });
    }

    public virtual void Restart()
    {
        rebornCount = 0;
        Hide(RestartState);
    }

    public virtual void Next()
    {
        CameraColor.Set((DataManager.UserData?.level ?? 1) - 1, 0.5f);
        rebornCount = 0;
        Hide(NextState);
    }

    private static readonly Action RestartState = GameStateManager.Restart, NextState = GameStateManager.Next;

    // ---- what the card offers ----

    public virtual bool IsGameCompletteToShowAds => GameStateManager.CurrentState == GameState.Complete;
    public virtual bool HasNewStageUnlockedToShowAds => false;
    public virtual bool HasNewItemUnlockedToShowAds => false;
    public virtual bool HasNewSkinUnlockedToShowAds => false;
    public virtual bool HasNewWeaponUnlockedToShowAds => false;
    public virtual bool HasNewCharacterUnlockedToShowAds => false;
    public virtual bool HasNewThemeUnlockedToShowAds => false;

    /// <summary>
    /// Enough play time since the last ad watched: the base gap, plus the reduction step for each of the first two
    /// ads watched (15 s, then 45 s, then 75 s with the defaults).
    /// </summary>
    public bool IsTimePlayToShowAds
    {
        get
        {
            var config = DataManager.GameConfig;
            var gap = (config?.timePlayToShowAds ?? 15) + (config?.timePlayRedueToShowAds ?? 30) * Math.Min(totalshowInterstitialSuccess, 2);
            return (Clock.Now - lastTimeShowAds).TotalSeconds >= gap;
        }
    }

    public void SetNewUnlockedData(Sprite? sprite, string title, string description, Action? actionOnClick, string soundFx)
    {
        if (ShowUnlockCard(sprite, title, actionOnClick, soundFx) && newUnlockedDescription is not null) newUnlockedDescription.text = description;
    }

    /// <summary>As <see cref="SetNewUnlockedData(Sprite?, string, string, Action?, string)"/> with the description as characters.</summary>
    public void SetNewUnlockedData(Sprite? sprite, string title, ReadOnlySpan<char> description, Action? actionOnClick, string soundFx)
    {
        if (ShowUnlockCard(sprite, title, actionOnClick, soundFx) && newUnlockedDescription is not null) newUnlockedDescription.SetText(description);
    }

    // Everything of the card but its description; false when there is no card to show.
    private bool ShowUnlockCard(Sprite? sprite, string title, Action? actionOnClick, string soundFx)
    {
        if (newUnlockedButton is null || newUnlockedImage is null || newUnlockedTitle is null) return false;
        var card = newUnlockedButton.transform;
        if (sprite is null && string.IsNullOrEmpty(title))
        {
            newUnlockedButton.gameObject.SetActive(false);
            newUnlockedButton.onClick.RemoveAllListeners();
            return false;
        }
        if (!string.IsNullOrEmpty(soundFx)) playSound(soundFx);
        newUnlockedButton.gameObject.SetActive(false);
        newUnlockedButton.onClick.RemoveAllListeners();
        if (actionOnClick is not null) newUnlockedButton.onClick.AddListener(actionOnClick);
        Tween.Kill(card);
        card.localScale = new System.Numerics.Vector3(2f, 2f, 1f);
        newUnlockedButton.gameObject.SetActive(true);
        newUnlockedImage.gameObject.SetActive(sprite is not null);
        if (sprite is not null) newUnlockedImage.sprite = sprite;
        newUnlockedTitle.text = title;
        card.DOScale(System.Numerics.Vector3.One, 0.25f).SetUpdate(true).SetTarget(card);
        return true;
    }

    // ---- share ----

    public void CheckScreenshot()
    {
        if (shareButton is null || shareImage is null) return;
        UIManager.SaveScreenShot(onShotSaved ??= OnShotSaved, false);
    }

    [NotCopied] private Action<bool>? onShotSaved;
    [NotCopied] private Action<Texture2D?>? onShotLoaded;

    private void OnShotSaved(bool saved)
    {
        if (saved) UIManager.GetScreenShot(onShotLoaded ??= OnShotLoaded);
    }

    private void OnShotLoaded(Texture2D? picture)
    {
        if (picture is null || shareButton is null || shareButton.IsDestroyed) return;
        sharePicture = picture;
        if (shareImage is not null && !shareImage.IsDestroyed)
        {
            // The stage's own picture on the share button, in its own shape.
            shareImage.sprite = RuntimePictures.Set("share-screenshot", picture);
            shareImage.preserveAspect = true;
        }
        shareButton.gameObject.SetActive(true);
    }

    /// <summary>The screenshot loaded back for sharing.</summary>
    [NotCopied] public Texture2D? sharePicture;

    public void Share()
    {
        if (shareImage is null || shareButton is null || !shareButton.gameObject.activeInHierarchy) return;
        UIManager.ShareScreenshotInGame(LocalText.Of(ShareSubject), LocalText.Of(ShareDescription));
    }

    protected static void SetActive(Component? c, bool active)
    {
        if (c is not null && !c.IsDestroyed) c.gameObject.SetActive(active);
    }
}
