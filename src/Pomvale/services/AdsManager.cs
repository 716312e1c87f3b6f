/*
 * Passes advert requests to the adapters of the network in adType and publishes what they report.
 * Init readies the chosen network's adapters, the static Show methods hand a request to one of
 * them, and the adapters answer through SetStatus, which stores the latest status, tells analytics
 * and then raises OnStateChanged. The static methods reach the scene's component through instance,
 * so requests made before Awake or after OnDestroy do nothing. Because adType is read on each
 * call, changing it redirects later requests but initialises nothing by itself.
 */
using System.Collections;
using Pomvale.Engine;
using Pomvale.Services.Adsdk;
using Pomvale.UI;

namespace Pomvale.Services;

/// <summary>
/// The one entry point for adverts: a banner at the bottom of the window, interstitials between runs and rewarded
/// videos. Routes each request to the chosen network's adapter; every outcome reaches the caller once and everybody
/// through <see cref="OnStateChanged"/>.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public enum BannerPosition
    {
        Top = 0,
        Bottom = 1,
        TopLeft = 2,
        TopRight = 3,
        BottomLeft = 4,
        BottomRight = 5,
        Center = 6,
    }

    public const string NoConnectionMessage = "Please check your internet connection...\n and try again!";

    public AdNetwork adType = AdNetwork.NetworkA;
    public bool initAtStart = true;
    /// <summary>
    /// Seconds between Init and the interstitial adapter's turn; the rewarded video does not wait
    /// for it.
    /// </summary>
    public float delayTimeInitInterstitial = 2.5f;

    public NetworkABase? networkABase;
    public NetworkABanner? networkABanner;
    public NetworkAInterstitial? networkAInterstitial;
    public NetworkAVideoReward? networkAVideoReward;
    public NetworkBBase? networkBBase;
    public NetworkBBanner? networkBBanner;
    public NetworkBInterstitial? networkBInterstitial;
    public NetworkBVideoReward? networkBVideoReward;

    public Button? buttonInit;
    public Button? buttonShowBanner;
    public Button? buttonShowInterstitial;
    public Button? buttonShowVideoRewaded;
    public Toggle? toggleShowHide;
    /// <summary>Switches <see cref="adType"/> between the networks (the debug panel's network choice).</summary>
    public Toggle? toggleMediation;

    /// <summary>
    /// The manager that woke last; OnDestroy clears it only if it still points to the one being
    /// destroyed, so a newer manager is kept.
    /// </summary>
    public static AdsManager? instance { get; private set; }
    /// <summary>
    /// This and the next two values hold the last status passed to SetStatus, and the defaults here
    /// until there is one.
    /// </summary>
    public static AdsType currentType { get; private set; } = AdsType.Interstitial;
    public static AdsEvent currentEvent { get; private set; } = AdsEvent.NotAvailable;
    public static string currentPlacement { get; private set; } = "";
    /// <summary>
    /// While this is true ShowBanner ignores requests; it is set from outside this class, not by
    /// ShowBanner itself.
    /// </summary>
    public static bool bannerIsLoaded { get; internal set; }
    public static bool IsDebugMode { get; set; }

    /// <summary>The development host: every show answers Success at once and no status is reported.</summary>
    public static bool IsDesktopDevelopmentHost { get; set; }

    /// <summary>
    /// The arguments are type, outcome, placement and item id. When an adapter reports an
    /// exception, the placement argument carries the exception's message instead. The event is
    /// static, so subscribers stay attached until they unsubscribe or ResetStatics runs.
    /// </summary>
    public static event Action<AdsType, AdsEvent, string, string>? OnStateChanged;

    public static bool IsConnected => NetworkState.IsConnected;

    protected override void Awake()
    {
        instance = this;
        UIManager.OnDebugDelegateChanged += UIManager_OnDebugDelegateChanged;
    }

    protected override void OnDestroy()
    {
        // The event belongs to the UIManager type and outlives this object; without this line it
        // would keep calling a destroyed manager.
        UIManager.OnDebugDelegateChanged -= UIManager_OnDebugDelegateChanged;
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (initAtStart) Init();
        // An error while wiring the debug controls is logged and ends only the wiring; Init has
        // already been called by then.
        try
        {
            buttonInit?.onClick.AddListener(Init);
            buttonShowBanner?.onClick.AddListener(() => ShowBanner(BannerPosition.Bottom, "OnMain"));
            buttonShowInterstitial?.onClick.AddListener(() => ShowInterstitial(null, ""));
            // The debug buttons pass no callback, so their results are seen only through the
            // reported status.
            buttonShowVideoRewaded?.onClick.AddListener(() => ShowVideoReward(null, "", ""));
            if (toggleMediation is not null)
            {
                // The toggle is set to match adType before the listener is added and without
                // notifying, so showing the present network does not count as a choice.
                toggleMediation.SetIsOnWithoutNotify(adType == AdNetwork.NetworkB);
                toggleMediation.onValueChanged.AddListener(on => adType = on ? AdNetwork.NetworkB : AdNetwork.NetworkA);
            }
            toggleShowHide?.onValueChanged.AddListener(ShowDebugControls);
            toggleShowHide?.gameObject.SetActive(IsDebugMode);
            ShowDebugControls(IsDebugMode);
        }
        catch (Exception ex)
        {
            Log.Error("[AdsManager] Exception: " + ex.Message + "\n" + ex.StackTrace);
        }
    }

    private void ShowDebugControls(bool show)
    {
        buttonInit?.gameObject.SetActive(show);
        buttonShowBanner?.gameObject.SetActive(show);
        buttonShowInterstitial?.gameObject.SetActive(show);
        buttonShowVideoRewaded?.gameObject.SetActive(show);
        toggleMediation?.gameObject.SetActive(show);
    }

    private void UIManager_OnDebugDelegateChanged(bool on)
    {
        IsDebugMode = on;
        toggleShowHide?.gameObject.SetActive(on);
    }

    protected override void OnApplicationPause(bool paused) => AdSdk.OnApplicationPause(paused);

    /// <summary>
    /// Asks the network's base first and stops if it is not ready, leaving the other adapters
    /// untouched until Init is called again. Otherwise the rewarded video has its turn at once and
    /// the interstitial after the delay: 2.5 seconds later by default. A missing adapter is logged
    /// and does not hold up the other one.
    /// </summary>
    public static void Init()
    {
        var m = instance;
        if (m is null)
        {
            Log.Info("[AdsManager] NULL");
            return;
        }
        if (m.adType == AdNetwork.NetworkB)
        {
            if (m.networkBBase is null) { Log.Warning("[AdsManager] network B base is missing"); return; }
            if (!m.networkBBase.IsInit) return;
            // The interstitial's IsInit value is discarded, so the read is there only for what the
            // getter does; removing it as unused would take the interstitial out of Init. The same
            // holds for the rewarded video below and for network A.
            m.StartCoroutine(m.DoInitLater(() =>
            {
                if (m.networkBInterstitial is null) Log.Warning("[AdsManager] network B interstitial is missing");
                else _ = m.networkBInterstitial.IsInit;
            }));
            if (m.networkBVideoReward is null) Log.Warning("[AdsManager] network B rewarded video is missing");
            else _ = m.networkBVideoReward.IsInit;
        }
        else
        {
            if (m.networkABase is null) { Log.Warning("[AdsManager] network A base is missing"); return; }
            if (!m.networkABase.IsInit) return;
            m.StartCoroutine(m.DoInitLater(() =>
            {
                if (m.networkAInterstitial is null) Log.Warning("[AdsManager] network A interstitial is missing");
                else _ = m.networkAInterstitial.IsInit;
            }));
            if (m.networkAVideoReward is null) Log.Warning("[AdsManager] network A rewarded video is missing");
            else _ = m.networkAVideoReward.IsInit;
        }
    }

    private IEnumerator DoInitLater(Action then)
    {
        // Waits in real time, so a game whose time scale is zero still gets to the second step.
        yield return new WaitForSecondsRealtime(delayTimeInitInterstitial);
        then();
    }

    public static void ShowInterstitial(Action<AdsEvent>? onSuccess, string placementName)
    {
        var m = instance;
        if (m is null) return;
        if (m.adType == AdNetwork.NetworkB) m.networkBInterstitial?.Show(onSuccess, placementName);
        else m.networkAInterstitial?.Show(onSuccess, placementName);
    }

    /// <summary>
    /// With no manager, no connection or no adapter this returns without invoking onSuccess, so a
    /// caller must not block while waiting for an answer. Only the missing connection is shown to
    /// the player.
    /// </summary>
    public static void ShowVideoReward(Action<AdsEvent>? onSuccess, string placement, string itemId)
    {
        var m = instance;
        if (m is null) return;
        if (!IsConnected)
        {
            UIToast.ShowError(NoConnectionMessage);
            return;
        }
        if (m.adType == AdNetwork.NetworkB) m.networkBVideoReward?.Show(onSuccess, placement, itemId);
        else m.networkAVideoReward?.Show(onSuccess, placement, itemId);
    }

    public static void ShowBanner(BannerPosition position, string placement)
    {
        var m = instance;
        // A banner that is already loaded is kept, even when the new request names another
        // position or placement.
        if (m is null || bannerIsLoaded) return;
        if (m.adType == AdNetwork.NetworkB) m.networkBBanner?.Load(position, placement);
        else m.networkABanner?.Load(position, placement);
    }

    public static void HideBanner()
    {
        if (instance is { adType: AdNetwork.NetworkB }) AdSdk.DestroyBanner();
    }

    public static void SetStatus(AdsType adsType, AdsEvent adsEvent, string placementName, string itemId)
    {
        // Without a manager the report is dropped whole: neither the stored status, analytics nor
        // listeners see it.
        if (instance is null) return;
        // The status is stored before anyone is told, so a listener that reads these properties
        // finds the values of the event it is handling.
        currentType = adsType;
        currentEvent = adsEvent;
        currentPlacement = placementName;
        AnalyticsManager.OnAdsStateChanged(adsType, adsEvent, placementName, itemId);
        OnStateChanged?.Invoke(adsType, adsEvent, placementName, itemId);
    }

    /// <summary>Statics back to those of a fresh process (tests, a new world).</summary>
    public static void ResetStatics()
    {
        currentType = AdsType.Interstitial;
        currentEvent = AdsEvent.NotAvailable;
        currentPlacement = "";
        bannerIsLoaded = false;
        IsDesktopDevelopmentHost = false;
        // Assigning null detaches every subscriber at once, so those still needed must subscribe
        // again. The instance is not reset here; OnDestroy clears it.
        OnStateChanged = null;
    }
}
