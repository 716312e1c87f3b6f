/*
 * Drives one advert at a time through a small state machine stepped by Update. Open stores the
 * advert and marks it pending, the next pending check in Update activates the overlay, and later
 * updates count down until Close hides it. Opening, the countdown's end, clicks and closing are
 * reported to the static AdSdk class, while OverlayPause.Open and OverlayPause.Close are called in
 * pairs around the overlay's active time. The banner is independent of that cycle. Both canvases
 * are built on first use and then hidden and reused.
 */
using System.Globalization;
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Services.Adsdk;

/// <summary>
/// The ad SDK's presence in the world: runs its delayed work on real time, and draws its full-window advert (above
/// everything, pausing the app while it is up) and its banner strip.
/// </summary>
public sealed class AdSdkHost : Behaviour
{
    public const int OverlayOrder = 30000;
    /// <summary>
    /// Lower than OverlayOrder, so a full-window advert covers a banner that is still shown.
    /// </summary>
    public const int BannerOrder = 29000;
    private const float BannerHeight = 84f;

    [NotCopied] internal World? world;
    /// <summary>
    /// Each time is absolute, on the realtimeSinceStartup clock, and entries stay in the order they
    /// were scheduled, not sorted by time.
    /// </summary>
    private readonly List<(double at, Action action)> jobs = [];
    /// <summary>
    /// Buffer for the jobs taken out in one pass; it is empty between passes.
    /// </summary>
    private readonly List<Action> due = [];

    private GameObject? overlay;
    private Image? picture;
    private Text? title;
    private Text? tagline;
    private Text? countdown;
    private Image? progress;
    private Button? closeButton;
    private GameObject? banner;
    private Image? bannerPicture;
    private Text? bannerText;

    private bool pendingOpen;
    private AdSdkAdKind kind;
    private string placement = "";
    private double length;
    private double remaining;
    private bool countdownEnded;
    /// <summary>
    /// Whole second last written to the countdown label; -1 matches no real value, so the first
    /// Refresh after Open writes the text.
    /// </summary>
    private int shownSecond = -1;

    /// <summary>
    /// True from the Open call on, even though the overlay itself is activated later by Update.
    /// </summary>
    public bool Showing => pendingOpen || (overlay is not null && overlay.activeSelf);
    public bool BannerShown => banner is not null && banner.activeSelf;
    public AdSdkAdKind Kind => kind;
    public double Remaining => remaining;
    /// <summary>The interstitial's countdown has run out (it may be closed); a rewarded video can always be closed.</summary>
    public bool CanClose => kind == AdSdkAdKind.Rewarded || countdownEnded;
    public string CountdownText => countdown?.text ?? "";
    public string TitleText => title?.text ?? "";

    /// <summary>
    /// A negative delay counts as zero, and even then the action waits for a pass of RunDueJobs
    /// instead of running inside this call.
    /// </summary>
    internal void Schedule(double seconds, Action action) => jobs.Add((Time.realtimeSinceStartupAsDouble + Math.Max(0, seconds), action));

    protected override void Update()
    {
        // Jobs run before the pending check, so an advert opened by a job is activated in this
        // same Update. The else below means its countdown starts only on the following one.
        if (jobs.Count > 0) RunDueJobs();
        if (pendingOpen) OpenNow();
        else if (overlay is not null && overlay.activeSelf) Tick();
    }

    /// <summary>
    /// Works in two phases, first collecting and then running, because an action may call Schedule
    /// and so change the jobs list. A job added that way waits for the next Update, even with no
    /// delay.
    /// </summary>
    private void RunDueJobs()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        for (int i = 0; i < jobs.Count;)
        {
            if (jobs[i].at <= now + 1e-9)
            {
                due.Add(jobs[i].action);
                // The index stays put here, since removal shifts the next job into this slot.
                jobs.RemoveAt(i);
            }
            else i++;
        }
        for (int i = 0; i < due.Count; i++)
        {
            // Caught per job, so one failing callback does not stop the ones after it.
            try { due[i](); }
            catch (Exception ex) { Log.Exception(ex, "[AdSdk] a callback failed"); }
        }
        due.Clear();
    }

    // ---- full-window advert ----

    internal void Open(AdSdkAdKind adKind, string adPlacement, double seconds, HouseAd ad)
    {
        kind = adKind;
        placement = adPlacement ?? "";
        length = remaining = seconds;
        countdownEnded = false;
        shownSecond = -1;
        pendingOpen = true;
        // The widgets must exist before they are filled in below; the overlay is still hidden at
        // this point.
        BuildOverlay();
        picture!.sprite = ad.Picture;
        picture.enabled = ad.Picture is not null;
        title!.text = ad.Name;
        tagline!.text = ad.Tagline;
    }

    // Opened a frame after the show call, as an ad activity starts after the request that launched it.
    private void OpenNow()
    {
        pendingOpen = false;
        overlay!.SetActive(true);
        OverlayPause.Open();
        Refresh();
        AdSdk.Opened(kind);
    }

    /// <summary>
    /// Counts down in unscaled time, so a changed time scale does not slow the advert. Hold comes
    /// before the early return and therefore still runs each frame once the countdown is over.
    /// </summary>
    private void Tick()
    {
        OverlayPause.Hold();
        if (countdownEnded) return;
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 1e-6)
        {
            remaining = 0;
            // Set before the notification, so CanClose is already true for its handlers, and the
            // check above keeps the event from being raised twice for one advert.
            countdownEnded = true;
            Refresh();
            AdSdk.CountdownEnded(kind, placement);
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        // Rounds up, so 4.2 seconds left shows 5; the small offset keeps a rounding error such as
        // 4.0000005 at 4.
        var second = (int)Math.Ceiling(remaining - 1e-6);
        // With a length of 5 and 3 left the bar is 0.4 full; a zero length gives a full bar
        // instead of a division by zero.
        progress!.fillAmount = length <= 0 ? 1f : (float)(1 - remaining / length);
        closeButton!.gameObject.SetActive(CanClose);
        // The text changes only with the whole second. The end of the countdown must get through
        // regardless, because a zero-length advert has already shown second 0.
        if (second == shownSecond && !countdownEnded) return;
        shownSecond = second;
        countdown!.text = kind == AdSdkAdKind.Rewarded
            ? (countdownEnded ? "Reward earned" : "Reward in " + second.ToString(CultureInfo.InvariantCulture))
            : (countdownEnded ? "" : "Close in " + second.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The player closes the advert (the close control; a rewarded video before its countdown ends is closed unpaid).</summary>
    public void CloseByPlayer()
    {
        if (overlay is null || !overlay.activeSelf || !CanClose) return;
        Close(raise: true);
    }

    /// <summary>The player taps the advert itself.</summary>
    public void ClickAd()
    {
        if (overlay is not null && overlay.activeSelf) AdSdk.Clicked(kind);
    }

    /// <summary>
    /// Skips the CanClose test that CloseByPlayer applies. An advert still pending is cancelled
    /// without a Closed event, as it never opened.
    /// </summary>
    internal void Close(bool raise)
    {
        pendingOpen = false;
        if (overlay is null || !overlay.activeSelf) return;
        // Hidden and unpaused before the event, so a handler sees Showing as false and can open
        // another advert.
        overlay.SetActive(false);
        OverlayPause.Close();
        if (raise) AdSdk.Closed(kind);
    }

    protected override void OnDestroy()
    {
        // Balances the OverlayPause.Open of an advert that is still up; no Closed event is raised
        // here.
        if (overlay is not null && overlay.activeSelf) OverlayPause.Close();
        if (overlay is not null) Destroy(overlay);
        if (banner is not null) Destroy(banner);
    }

    // ---- banner ----

    internal void ShowBanner(AdSdkBannerPosition position, HouseAd? ad)
    {
        BuildBanner();
        var rect = (RectTransform)banner!.transform;
        // The same y, 0 for bottom or 1 for top, goes into both anchors and the pivot, so the
        // strip spans the full width and grows inward from its edge.
        var bottom = position == AdSdkBannerPosition.Bottom;
        rect.SetLayout(new Vector2(0f, bottom ? 0f : 1f), new Vector2(1f, bottom ? 0f : 1f), new Vector2(0.5f, bottom ? 0f : 1f),
            Vector2.Zero, new Vector2(0f, BannerHeight));
        var a = ad ?? HouseAd.Game;
        bannerPicture!.sprite = a.Picture;
        bannerPicture.enabled = a.Picture is not null;
        bannerText!.text = a.Name + "  ·  " + a.Tagline;
        banner.SetActive(true);
    }

    /// <summary>
    /// Only deactivates the banner, so a later ShowBanner reuses it; does nothing if none was
    /// built.
    /// </summary>
    internal void HideBanner() => banner?.SetActive(false);

    // ---- building ----

    private void BuildOverlay()
    {
        if (overlay is not null) return;
        overlay = OverlayCanvas.Root("AdOverlay", OverlayOrder);
        var root = overlay.transform;
        var back = OverlayCanvas.Panel("Backdrop", root, Vector2.Zero, Vector2.One, Color.FromHex("#0E1220F2"));
        // Takes the taps that land outside the card, so they do not reach what lies behind the
        // advert.
        back.raycastTarget = true;
        OverlayCanvas.Panel("Card", root, new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.8f), Color.FromHex("#1E2742FF"));
        // Invisible button over the same area as the card; the picture added later ignores
        // raycasts so that taps on it still land here.
        var tap = OverlayCanvas.Panel("Tap", root, new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.8f), Color.clear);
        tap.gameObject.AddComponent<Button>().onClick.AddListener(ClickAd);
        picture = OverlayCanvas.Rect("Picture", root, new Vector2(0.2f, 0.4f), new Vector2(0.8f, 0.74f)).gameObject.AddComponent<Image>();
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        title = OverlayCanvas.Label("Name", root, new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.38f), 40f, Color.white, TextAnchor.MiddleCenter);
        tagline = OverlayCanvas.Label("Tagline", root, new Vector2(0.1f, 0.24f), new Vector2(0.9f, 0.3f), 24f, Color.FromHex("#B8C4E8FF"), TextAnchor.MiddleCenter);
        OverlayCanvas.Label("AdMark", root, new Vector2(0.04f, 0.93f), new Vector2(0.4f, 0.98f), 20f, Color.FromHex("#FFE27AFF"), TextAnchor.MiddleLeft).text = "Ad";
        countdown = OverlayCanvas.Label("Countdown", root, new Vector2(0.3f, 0.85f), new Vector2(0.7f, 0.9f), 28f, Color.white, TextAnchor.MiddleCenter);
        var track = OverlayCanvas.Panel("ProgressTrack", root, new Vector2(0.08f, 0.16f), new Vector2(0.92f, 0.175f), Color.FromHex("#FFFFFF33"));
        progress = OverlayCanvas.Panel("Progress", track.transform, Vector2.Zero, Vector2.One, Color.FromHex("#FFE27AFF"));
        // The filled type is what makes fillAmount, set by Refresh, cut the bar horizontally.
        progress.type = Image.Type.Filled;
        progress.fillMethod = Image.FillMethod.Horizontal;
        progress.fillAmount = 0f;
        var close = OverlayCanvas.Panel("Close", root, new Vector2(0.84f, 0.915f), new Vector2(0.97f, 0.985f), Color.white);
        close.sprite = Assets.Load<Sprite>("art/ui/icon_close");
        close.preserveAspect = true;
        closeButton = close.gameObject.AddComponent<Button>();
        closeButton.onClick.AddListener(CloseByPlayer);
        // Starts inactive, since OpenNow is what reveals it together with the pause.
        overlay.SetActive(false);
    }

    private void BuildBanner()
    {
        if (banner is not null) return;
        banner = OverlayCanvas.Root("AdBanner", BannerOrder);
        var strip = OverlayCanvas.Panel("Strip", banner.transform, Vector2.Zero, Vector2.One, Color.FromHex("#1E2742FF"));
        // The whole strip is the click area, so the edge line and the picture above it are taken
        // out of raycasts.
        strip.gameObject.AddComponent<Button>().onClick.AddListener(AdSdk.RaiseBannerClicked);
        OverlayCanvas.Panel("Edge", banner.transform, new Vector2(0f, 0.96f), Vector2.One, Color.FromHex("#FFE27AFF")).raycastTarget = false;
        bannerPicture = OverlayCanvas.Rect("Picture", banner.transform, new Vector2(0.02f, 0.1f), new Vector2(0.16f, 0.9f)).gameObject.AddComponent<Image>();
        bannerPicture.preserveAspect = true;
        bannerPicture.raycastTarget = false;
        bannerText = OverlayCanvas.Label("Text", banner.transform, new Vector2(0.19f, 0f), new Vector2(0.9f, 1f), 22f, Color.white, TextAnchor.MiddleLeft);
        OverlayCanvas.Label("AdMark", banner.transform, new Vector2(0.91f, 0f), new Vector2(0.99f, 1f), 16f, Color.FromHex("#FFE27AFF"), TextAnchor.MiddleCenter).text = "Ad";
        banner.SetActive(false);
    }
}
