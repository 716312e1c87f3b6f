/*
 * Counts down to a repeating timed gift, shows the state on a button and a panel, and pays the
 * reward in coins. A coroutine calls UpdateStatus about once a second while the button or panel
 * can be seen, and stops once the gift is due. The claim buttons check the time or play a video,
 * then go through Clamp, a shake and FinishClamp, which pays, sets the next due time, saves and
 * restarts the countdown. A one-off gift passed to Show is held in notiData and takes precedence
 * over giftData in both the texts and the payout until it is paid or replaced.
 */
using System.Collections;
using System.Numerics;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The gift box: the main screen's gift button with its live countdown and the panel it opens. It pays the
/// standing timed gift when its time has come (once, or multiplied by a video; a video also skips the wait) and
/// a one-off gift the game was opened with.
/// </summary>
public sealed class UIGift : Behaviour
{
    /// <summary>
    /// Goes to LocalText.Of as the lookup key, so changing a letter here changes which translation
    /// is found.
    /// </summary>
    public const string ComeBackLater = "COMBACK LARTER";
    public const string Unknown = "!?";
    public const string Late = "--";
    public const string GetNow = "GET NOW!";
    public const string ClampNow = "CLAMP NOW!";
    public const string ClampIn = "Clamp in ";
    public const string NotTime = "Oops... Not time to clamp!";
    public const string ThanksAgain = "Thank you, again...!";
    public const string TimeIsGold = "Time is gold, thanks...!";
    public const string VideoNotReady = "Video not ready, please try again...!";
    public const string NoInternet = "Please check your internet connection...!";
    /// <summary>The skip by video is offered only while at least this much of the wait is left.</summary>
    public static readonly TimeSpan SkipOffered = TimeSpan.FromMinutes(5);

    public Button? showButton;
    public Text? showButtonStatus;
    public Animator? showButtonAnimator;
    public Button? hideButton;
    public Button? clampButton;
    /// <summary>
    /// Multiplies the payout after a video and also appears in the button text and the video label:
    /// 3 gives "X3" and "x3Value".
    /// </summary>
    public int clampXValue = 3;
    public Button? clampXButton;
    public Text? clampXButtonContent;
    public Button? clampSkipButton;
    public Text? clampSkipButtonContent;
    public UIAnimation? animGiftCanvas;
    public Transform? giftGroup;
    public Transform? giftPanelPosition;
    public Transform? giftImage;
    public Text? giftTitle;
    public Text? giftDescription;
    public ParticleSystem? giftParticle;
    /// <summary>The timed gift; without one set in the scene, the notifications' timer record.</summary>
    public NotiData? giftData;

    /// <summary>The last countdown text; empty once the time has come.</summary>
    public string giftStatus => statusText ??= new string(status, 0, statusLength);

    // The countdown is written as characters every second and handed to the labels as such; a string of it is
    // made only when someone asks for giftStatus.
    [NotCopied] private readonly char[] status = new char[DateTimeConverter.CountDownLength];
    /// <summary>
    /// Number of valid characters at the front of status; what lies beyond is left over from
    /// earlier, longer texts.
    /// </summary>
    [NotCopied] private int statusLength;
    /// <summary>
    /// Null means out of date: giftStatus then rebuilds it from status and keeps it until the next
    /// UpdateStatus that formats a countdown.
    /// </summary>
    [NotCopied] private string? statusText = "";
    [NotCopied] private (int value, RewardType type, string text) reward = (0, default, "");
    /// <summary>
    /// Each Show replaces this, with null too, so opening the panel from its button drops an
    /// earlier one-off gift.
    /// </summary>
    [NotCopied] public NotiData? notiData;
    /// <summary>
    /// True from Clamp until FinishClamp ends, so that a second claim during the shake does not pay
    /// twice.
    /// </summary>
    [NotCopied] public bool isClamping;
    [NotCopied] private Coroutine? updating;

    public static UIGift? instance { get; private set; }

    public static NotiData? GiftData
    {
        get => instance?.giftData;
        set
        {
            // With no live instance the value is dropped, not kept for a later one.
            if (instance is null) return;
            instance.giftData = value;
            instance.UpdateStatus();
        }
    }

    /// <summary>
    /// Reads as hidden when there is no instance or no canvas, so callers need no null check of
    /// their own.
    /// </summary>
    public static UIAnimStatus Status => instance?.animGiftCanvas?.Status ?? UIAnimStatus.IsHide;

    public static bool IsAnimation => Status is UIAnimStatus.IsAnimationShow or UIAnimStatus.IsAnimationHide;

    protected override void Awake()
    {
        instance = this;
        // The delegate reads GiftData at each call, so it follows a gift that is replaced later.
        NotifiHelper.timedGift = static () => GiftData;
    }

    protected override void OnDestroy()
    {
        // If a newer instance has taken over in Awake, destroying the older one must not clear the
        // newer one's registration.
        if (instance != this) return;
        instance = null;
        NotifiHelper.timedGift = null;
    }

    protected override void OnEnable() => StartUpdate();

    protected override void OnDisable() => StopUpdate();

    protected override void Start()
    {
        giftData ??= NotifiHelper.Get(NotifiId.Timer);
        showButton?.onClick.AddListener(() =>
        {
            // Clicks while the panel is open or still moving are ignored, so its animation is not
            // started twice.
            if (Status == UIAnimStatus.IsHide) Show(null, null, null);
        });
        hideButton?.onClick.AddListener(() =>
        {
            if (Status == UIAnimStatus.IsShow) Hide(null);
        });
        clampButton?.onClick.AddListener(ClaimOnce);
        clampXButton?.onClick.AddListener(ClaimMultiplied);
        clampSkipButton?.onClick.AddListener(SkipWait);
        if (giftGroup is not null)
        {
            // Parks the group on the button at a fifth of its size, the pose from which Show grows
            // it and to which Hide returns it.
            giftGroup.localScale = new Vector3(0.2f);
            if (showButton is not null) giftGroup.position = showButton.transform.position;
        }
        UpdateStatus();
    }

    public static void Show() => instance?.Show(null, null, null);

    public void Show(NotiData? noti, Action? onStart, Action? onShowDone)
    {
        notiData = noti;
        var claimable = (giftData?.IsCanClamp ?? false) || (notiData?.IsCanClamp ?? false);
        // The offer is reported under the same label that ClaimMultiplied or SkipWait later passes
        // to ShowVideoReward; keep the strings equal.
        AdsManager.SetStatus(AdsType.VideoReward, AdsEvent.Offer, claimable ? "x" + clampXValue + "Value" : "SkipTime", "");
        InitData();
        if (animGiftCanvas is null) return;
        animGiftCanvas.Show(onStart, () =>
        {
            onShowDone?.Invoke();
            showButton?.gameObject.SetActive(false);
            if (giftGroup is null) return;
            // Drops a shrink still running from Hide, together with its completion, which would
            // switch the show button back on.
            Tween.Kill(giftGroup);
            if (showButton is not null) giftGroup.position = showButton.transform.position;
            var seconds = animGiftCanvas.timeAnimationIn;
            giftGroup.DOScale(1f, seconds).SetUpdate(true);
            giftGroup.DOMove(giftPanelPosition?.position ?? animGiftCanvas.transform.position, seconds).SetUpdate(true);
        });
    }

    public static void Hide() => instance?.Hide(null);

    public void Hide(Action? onHideDone)
    {
        // Without a canvas there is no animation time to follow, so the group uses 0.175 seconds.
        var seconds = animGiftCanvas?.timeAnimationOut ?? 0.175f;
        if (giftGroup is not null)
        {
            Tween.Kill(giftGroup);
            giftGroup.DOScale(0.2f, seconds).SetUpdate(true);
            var to = showButton?.transform.position ?? giftGroup.position;
            // The button reappears only when the group has landed on it; without a group it is
            // switched on at once.
            giftGroup.DOMove(to, seconds).SetUpdate(true).OnComplete(() => showButton?.gameObject.SetActive(true));
        }
        else showButton?.gameObject.SetActive(true);
        if (animGiftCanvas is null) onHideDone?.Invoke();
        else animGiftCanvas.Hide(onHideDone);
    }

    /// <summary>
    /// Calls onDone when the shake completes, or at once when there is no image, so Clamp can still
    /// pay in a scene without one.
    /// </summary>
    public void Shake(Action? onDone, float timeAnimation, float strength)
    {
        if (giftImage is null)
        {
            onDone?.Invoke();
            return;
        }
        Tween.Kill(giftImage);
        var image = giftImage;
        image.DOShakePosition(timeAnimation, strength, 10, 90f, true).SetUpdate(true).OnComplete(() =>
        {
            // The image must be laid out at local zero: resetting to it removes any offset left by
            // this shake or by one cut short before it.
            image.localPosition = Vector3.Zero;
            onDone?.Invoke();
        });
    }

    /// <summary>Pays the gift <paramref name="scale"/> times over; the claim time is the buttons' business.</summary>
    public void Clamp(int scale)
    {
        if (isClamping) return;
        isClamping = true;
        // FinishClamp does the paying after one second, so coins and due time are still unchanged
        // when Clamp returns, unless giftImage is null.
        Shake(() => FinishClamp(scale), 1f, 50f);
    }

    private void FinishClamp(int scale)
    {
        giftParticle?.Play();
        if (giftGroup is not null)
        {
            Tween.Kill(giftGroup);
            // Makes the group vanish at once; the Hide below then brings it back to its resting
            // scale of 0.2.
            giftGroup.localScale = Vector3.Zero;
        }
        Hide(null);
        // The one-off gift is paid first and leaves the timed gift's TimeClamp alone, so that one
        // can still be claimed afterwards.
        if (notiData is { } noti)
        {
            StopUpdate();
            if (noti.rewardType == RewardType.Coin)
            {
                SoundManager.Play("sfx_unlock");
                CoinManager.Add(noti.rewardValue * scale, giftGroup, null);
                // Must be cleared before StartUpdate, or UpdateStatus would keep showing the paid
                // gift instead of the countdown.
                notiData = null;
            }
        }
        else if (giftData is not { } gift)
        {
            SoundManager.Play("sfx_lock");
            isClamping = false;
            return;
        }
        else
        {
            StopUpdate();
            if (gift.rewardType == RewardType.Coin)
            {
                SoundManager.Play("sfx_unlock");
                CoinManager.Add(gift.rewardValue * scale, giftGroup, null);
                // The next wait runs from the claim, not from the old due time. With a 30-minute
                // Duration, a gift due at 10:00 and claimed at 10:20 is next due at 10:50.
                gift.TimeClamp = Clock.Now + gift.Duration;
            }
        }
        // Saving comes after the payout and the new due time, so that both are set by then.
        DataManager.Save(false);
        // UpdateStatus stops the loop once a gift is due; without this restart the new wait would
        // not be counted down.
        StartUpdate();
        isClamping = false;
    }

    private bool AnyClaimable => (giftData?.IsCanClamp ?? false) || (notiData?.IsCanClamp ?? false);

    public void ClaimOnce()
    {
        if (!AnyClaimable)
        {
            SoundManager.Play("sfx_lock");
            Shake(null, 1f, 50f);
            UIToast.ShowError(NotTime);
            return;
        }
        Clamp(1);
    }

    public void ClaimMultiplied()
    {
        if (!AnyClaimable)
        {
            SoundManager.Play("sfx_lock");
            Shake(null, 0.25f, 5f);
            return;
        }
        // Nothing is paid here; OnClaimMultipliedVideo pays, and only on Success.
        AdsManager.ShowVideoReward(OnClaimMultipliedVideo, "x" + clampXValue + "Value", "coin_gift_x");
    }

    public void OnClaimMultipliedVideo(AdsEvent result)
    {
        if (result == AdsEvent.Success)
        {
            Clamp(clampXValue);
            UIToast.ShowNotice(ThanksAgain);
        }
        else if (result == AdsEvent.NotInternet) UIToast.ShowError(NoInternet);
        else UIToast.ShowError(VideoNotReady);
    }

    /// <summary>
    /// Does not check the time, since paying early is its purpose; UpdateStatus shows the button
    /// only while at least SkipOffered remains.
    /// </summary>
    public void SkipWait()
    {
        AdsManager.ShowVideoReward(OnSkipVideo, "SkipTime", "coin_gift_time");
    }

    public void OnSkipVideo(AdsEvent result)
    {
        // Results other than these three pass without a message, unlike in OnClaimMultipliedVideo,
        // where they read as "not ready".
        switch (result)
        {
            case AdsEvent.Success:
                Clamp(1);
                UIToast.ShowNotice(TimeIsGold);
                break;
            case AdsEvent.NotInternet: UIToast.ShowError(NoInternet); break;
            case AdsEvent.NotAvailable: UIToast.ShowError(VideoNotReady); break;
        }
    }

    public void StartUpdate()
    {
        // Stopping first keeps a single loop running however often this is called. On an inactive
        // object nothing starts; OnEnable does it later.
        StopUpdate();
        if (isActiveAndEnabled) updating = StartCoroutine(DoUpdate());
    }

    public void StopUpdate()
    {
        if (updating is not null) StopCoroutine(updating);
        updating = null;
    }

    private IEnumerator DoUpdate()
    {
        // Both waits are created once and reused, so the endless loop does not allocate one per
        // turn.
        var second = new WaitForSecondsRealtime(1f);
        var glance = new WaitForSecondsRealtime(0.1f);
        while (true)
        {
            // Nobody sees the countdown while the main screen and the panel are both away (a run, the shop):
            // its texts are not rebuilt then, and it catches up within a tenth of a second of coming back.
            if (!Seen)
            {
                yield return glance;
                continue;
            }
            UpdateStatus();
            yield return second;
        }
    }

    /// <summary>
    /// The panel's status counts too, because Show switches the button off while the panel is open.
    /// Without a button the countdown is treated as seen.
    /// </summary>
    private bool Seen => Status != UIAnimStatus.IsHide || showButton is null || showButton.gameObject.activeInHierarchy;

    public void UpdateStatus()
    {
        if (notiData is not null)
        {
            InitData();
            return;
        }
        if (giftData is not { } gift)
        {
            SetText(giftTitle, LocalText.Of(ComeBackLater));
            SetText(showButtonStatus, Unknown);
            SetText(giftDescription, Unknown);
            SetActive(clampXButton, false);
            SetActive(clampSkipButton, false);
            return;
        }
        SetText(giftTitle, LocalText.IfKey(gift.title));
        var at = gift.TimeClamp;
        // Returns the number of characters written into status; 0 means there is nothing left to
        // count.
        var n = DateTimeConverter.FormatCountDown(at, status);
        statusLength = n;
        // Marks the cached string as out of date without building a new one every second.
        statusText = null;
        if (n == 0)
        {
            // The countdown is over but the gift is not claimable: show "--" and leave the loop
            // running to check again.
            if (!gift.IsCanClamp)
            {
                SetActive(clampXButton, false);
                SetActive(clampSkipButton, false);
                SetText(showButtonStatus, Late);
                return;
            }
            // A due gift no longer changes, so the loop ends here; FinishClamp or the next
            // OnEnable starts it again.
            StopUpdate();
            SetText(clampXButtonContent, "X" + clampXValue + " " + LocalText.Of("Value"));
            SetActive(clampXButton, true);
            SetActive(clampSkipButton, false);
            SetText(giftDescription, LocalText.IfKey(gift.message));
            // Replaces the title set above: a due gift shows its reward there instead of its name.
            SetText(giftTitle, RewardOf(gift));
            SetText(showButtonStatus, LocalText.Of(GetNow));
            showButtonAnimator?.SetTrigger("Highlighted");
            return;
        }
        var countdown = status.AsSpan(0, n);
        showButtonStatus?.SetText(countdown);
        TextExtend.SetPrefixed(giftDescription, LocalText.Of(ClampInKey), countdown);
        SetActive(clampXButton, false);
        // The limit itself counts: with 5:00 left the skip is offered, with 4:59 it is not.
        var skip = at - Clock.Now >= SkipOffered;
        SetText(clampSkipButtonContent, skip ? LocalText.Of(ClampNow) : RewardOf(gift));
        SetActive(clampSkipButton, skip);
    }

    /// <summary>
    /// Looked up without the trailing blank, because SetPrefixed puts one between prefix and value
    /// itself. Trimmed once, as UpdateStatus needs it every second.
    /// </summary>
    private static readonly string ClampInKey = ClampIn.TrimEnd();

    /// <summary>The gift's reward text, made again only when its value or type changed.</summary>
    private string RewardOf(NotiData gift)
    {
        // The empty-text test forces the first build; a gift with value 0 and the default type
        // would otherwise match the initial cache.
        if (reward.value != gift.rewardValue || reward.type != gift.rewardType || reward.text.Length == 0)
            reward = (gift.rewardValue, gift.rewardType, gift.Reward);
        return reward.text;
    }

    public void InitData()
    {
        if (notiData is not { } noti) return;
        // A one-off gift has no countdown, so the loop would only set the same texts again.
        StopUpdate();
        SetText(giftTitle, LocalText.IfKey(noti.title));
        // Shows the multiplied total: a value of 50 with clampXValue 3 gives "X3 = " and the
        // reward text for 150.
        SetText(clampXButtonContent, "X" + clampXValue + " = " + NotiData.RewardText(noti.rewardValue * clampXValue, noti.rewardType));
        SetActive(clampXButton, true);
        SetActive(clampSkipButton, false);
        SetText(giftDescription, LocalText.IfKey(noti.message));
        SetText(showButtonStatus, LocalText.Of(GetNow));
        showButtonAnimator?.SetTrigger("Highlighted");
    }

    private static void SetText(Text? t, string s)
    {
        // Compares first, so the calls made every second leave an unchanged label untouched.
        if (t is not null && !t.chars.SequenceEqual(s)) t.text = s;
    }

    private static void SetActive(Button? b, bool on)
    {
        // Compares the button's own flag, not whether its parents are active, so it is set
        // correctly inside a hidden panel too.
        if (b is not null && b.gameObject.activeSelf != on) b.gameObject.SetActive(on);
    }
}
