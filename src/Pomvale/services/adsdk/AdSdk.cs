/*
 * Keeps the ad state in static fields and hands the delays and the showing to an AdSdkHost
 * component in the current world. Init has to succeed first; until then loads and shows of a unit
 * are answered with a failure event. A load waits, rolls the random generator against the rates in
 * Settings, then sets a flag that the matching show call uses up. The overlay reports back through
 * the internal methods, which turn its reports into public events. Rewarded videos reload
 * themselves after a failure or a close, while banners and interstitials load only when the caller
 * asks.
 */
using System.Text.RegularExpressions;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Services.Adsdk;

/// <summary>
/// The game's local ad SDK: initialised with an application key and ad units, it loads banners, interstitials and
/// rewarded videos after a delay, finds an ad as often as its fill rate says, and shows house adverts for the game's
/// own content in a full-window overlay (or a strip at the bottom of the window). Every answer arrives as an event
/// on the frame thread, on a later frame than the call that caused it.
/// </summary>
public static partial class AdSdk
{
    public const string UnitRewarded = "rewardedvideo";
    public const string UnitInterstitial = "interstitial";
    public const string UnitBanner = "banner";

    private static readonly HashSet<string> units = [];
    private static AdSdkHost? host;
    /// <summary>
    /// Shared by the load, fill and show rolls and by the choice of house advert, so an extra draw
    /// anywhere shifts every later result of a seeded run.
    /// </summary>
    private static Random rng = new();
    /// <summary>
    /// A loading flag drops repeated requests while one is pending; a ready or available flag means
    /// one ad is held until a show takes it.
    /// </summary>
    private static bool interstitialLoading;
    private static bool interstitialReady;
    private static bool rewardedLoading;
    private static bool rewardedAvailable;
    private static bool bannerLoading;

    public static bool IsInitialised { get; private set; }
    public static string AppKey { get; private set; } = "";
    public static string UserId { get; private set; } = "";
    public static bool ClientSideCallbacks { get; private set; }
    public static bool AdaptersDebug { get; private set; }
    public static bool AppPaused { get; private set; }
    public static AdSdkSettings Settings { get; private set; } = new();

    /// <summary>Where <c>ads.json</c> is looked for at initialisation; the data folder unless a test says otherwise.</summary>
    public static Func<string> SettingsFolder { get; set; } = () => DataFolder.Path;

    public static event Action? BannerLoaded;
    public static event Action? BannerClicked;
    public static event Action<AdSdkError>? BannerLoadFailed;
    public static event Action? InterstitialReady;
    public static event Action? InterstitialClosed;
    public static event Action? InterstitialClicked;
    public static event Action<AdSdkError>? InterstitialLoadFailed;
    public static event Action<AdSdkError>? InterstitialShowFailed;
    public static event Action? InterstitialShowSucceeded;
    public static event Action<bool>? RewardedAvailabilityChanged;
    public static event Action<AdSdkPlacement>? Rewarded;
    public static event Action<AdSdkError>? RewardedShowFailed;
    public static event Action? RewardedClosed;
    public static event Action? RewardedClicked;

    [GeneratedRegex("^[0-9a-f]{8}$")]
    private static partial Regex KeyPattern();

    public static void SetClientSideCallbacks(bool on) => ClientSideCallbacks = on;

    /// <summary>Logs what the integration lacks: a key, units, a world to show ads in.</summary>
    public static void ValidateIntegration()
    {
        Log.Info("[AdSdk] integration: world " + (World.Current is null ? "MISSING" : "ok") + ", settings folder " + SettingsFolder());
    }

    /// <summary>
    /// A null id is stored as an empty text, so UserId is never null.
    /// </summary>
    public static void SetUserId(string id) => UserId = id ?? "";

    public static void SetAdaptersDebug(bool on) => AdaptersDebug = on;

    /// <summary>An id of this installation for advertising; none on the desktop.</summary>
    public static string AdvertiserId => "";

    /// <summary>Starts the SDK with the application's key (8 lower-case hexadecimal digits) and the ad units it will use.</summary>
    public static void Init(string appKey, params string[] adUnits)
    {
        // A second call changes nothing, even with another key or other units, until Reset has
        // run.
        if (IsInitialised) return;
        // Null is tested first because IsMatch throws on it. For example, 0a1b2c3d is accepted and
        // 0A1B2C3D is refused, which is only logged and raises no event.
        if (appKey is null || !KeyPattern().IsMatch(appKey))
        {
            Log.Error("[AdSdk] init refused: the application key must be 8 lower-case hexadecimal digits, not '" + appKey + "'");
            return;
        }
        AppKey = appKey;
        Settings = AdSdkSettings.Load(SettingsFolder());
        // Needs the Settings loaded just above: a seed there makes the sequence of rolls
        // repeatable.
        rng = Settings.seed is { } seed ? new Random(seed) : new Random();
        units.Clear();
        foreach (var u in adUnits) units.Add(u);
        // Set before the first rewarded load, because LoadRewarded returns at once while this is
        // false.
        IsInitialised = true;
        Log.Info("[AdSdk] initialised with units " + string.Join(", ", adUnits) + " (fill " + Settings.fillRate + ", load " + Settings.loadDelay + " s)");
        if (units.Contains(UnitRewarded)) LoadRewarded();
    }

    public static void OnApplicationPause(bool paused) => AppPaused = paused;

    // ---- banner ----

    public static void LoadBanner(AdSdkBannerPosition position)
    {
        // The refusal goes through Later rather than being raised here, so the caller gets its
        // answer after this call has returned.
        if (!Ready(UnitBanner, out var error)) { Later(0, () => BannerLoadFailed?.Invoke(error)); return; }
        // A request made while one is pending is dropped along with its position; the banner
        // appears where the first request asked.
        if (bannerLoading) return;
        bannerLoading = true;
        Load(found =>
        {
            bannerLoading = false;
            if (found is { } f)
            {
                Host().ShowBanner(position, f);
                BannerLoaded?.Invoke();
            }
        }, e => { bannerLoading = false; BannerLoadFailed?.Invoke(e); });
    }

    /// <summary>
    /// Uses the existing host only, so hiding a banner never creates a host object just to find
    /// nothing to hide.
    /// </summary>
    public static void DestroyBanner() => host?.HideBanner();

    public static bool BannerShown => host?.BannerShown ?? false;

    // ---- interstitial ----

    public static void LoadInterstitial()
    {
        if (!Ready(UnitInterstitial, out var error)) { Later(0, () => InterstitialLoadFailed?.Invoke(error)); return; }
        if (interstitialLoading || interstitialReady) return;
        interstitialLoading = true;
        Load(found =>
        {
            // Both flags change before the event, so a handler may call ShowInterstitial straight
            // away and find the ad ready.
            interstitialLoading = false;
            interstitialReady = true;
            InterstitialReady?.Invoke();
        }, e => { interstitialLoading = false; InterstitialLoadFailed?.Invoke(e); });
    }

    public static bool IsInterstitialReady() => IsInitialised && interstitialReady;

    public static void ShowInterstitial(string placement)
    {
        if (ShowRefused(UnitInterstitial, interstitialReady) is { } refused) { Later(0, () => InterstitialShowFailed?.Invoke(refused)); return; }
        // The ad is used up before it opens; the next one needs another LoadInterstitial. A
        // refused show returns earlier and leaves the loaded ad in place.
        interstitialReady = false;
        Host().Open(AdSdkAdKind.Interstitial, placement, Settings.interstitialSeconds, HouseAd.Pick(rng));
    }

    // ---- rewarded ----

    public static bool IsRewardedVideoAvailable() => IsInitialised && rewardedAvailable;

    public static void ShowRewardedVideo(string placement)
    {
        // A second show while the first video is opening or running (a double tap) is the same request.
        if (host is { Showing: true, Kind: AdSdkAdKind.Rewarded })
        {
            Log.Info("[AdSdk] a rewarded video is already showing; the repeated show is ignored");
            return;
        }
        if (ShowRefused(UnitRewarded, rewardedAvailable) is { } refused) { Later(0, () => RewardedShowFailed?.Invoke(refused)); return; }
        // Cleared at once, so availability already reads false when this call returns, while
        // listeners hear of it later.
        rewardedAvailable = false;
        Host().Open(AdSdkAdKind.Rewarded, placement, Settings.rewardedSeconds, HouseAd.Pick(rng));
        Later(0, () => RewardedAvailabilityChanged?.Invoke(false));
    }

    private static void LoadRewarded()
    {
        // Called from Init, from the retry timer and after a close; these guards keep a single
        // load running and make a retry that comes due after Reset do nothing.
        if (rewardedLoading || rewardedAvailable || !IsInitialised) return;
        rewardedLoading = true;
        Load(_ =>
        {
            rewardedLoading = false;
            rewardedAvailable = true;
            RewardedAvailabilityChanged?.Invoke(true);
        }, e =>
        {
            rewardedLoading = false;
            if (AdaptersDebug) Log.Debug("[AdSdk] rewarded video load failed (" + e + "); trying again in " + Settings.retrySeconds + " s");
            // Repeats for as long as loads fail, and listeners are told only once a video is
            // available.
            Later(Settings.retrySeconds, LoadRewarded);
        });
    }

    // ---- what the overlay reports ----

    internal static void Opened(AdSdkAdKind kind)
    {
        if (kind == AdSdkAdKind.Interstitial) InterstitialShowSucceeded?.Invoke();
    }

    internal static void Clicked(AdSdkAdKind kind)
    {
        if (kind == AdSdkAdKind.Interstitial) InterstitialClicked?.Invoke();
        else RewardedClicked?.Invoke();
    }

    internal static void CountdownEnded(AdSdkAdKind kind, string placement)
    {
        // The reward is raised apart from RewardedClosed, so a listener must not take a close as
        // proof that the reward was earned.
        if (kind == AdSdkAdKind.Rewarded) Rewarded?.Invoke(new AdSdkPlacement(placement, "Reward", 1));
    }

    internal static void Closed(AdSdkAdKind kind)
    {
        if (kind == AdSdkAdKind.Interstitial)
        {
            InterstitialClosed?.Invoke();
            return;
        }
        RewardedClosed?.Invoke();
        // Runs after the close handlers and starts fetching the next video.
        LoadRewarded();
    }

    internal static void RaiseBannerClicked() => BannerClicked?.Invoke();

    // ---- the machinery ----

    private static bool Ready(string unit, out AdSdkError error)
    {
        // Error is null exactly when the method returns true, so callers may read it only after
        // false.
        error = null!;
        if (!IsInitialised || !units.Contains(unit)) error = new AdSdkError(AdSdkError.NotInitialised, "the SDK was not initialised with the '" + unit + "' unit");
        return error is null;
    }

    /// <summary>
    /// Returns null when the show may go ahead, otherwise the first reason that applies; an ad
    /// already on screen is reported before a missing one.
    /// </summary>
    private static AdSdkError? ShowRefused(string unit, bool loaded)
    {
        if (!Ready(unit, out var error)) return error;
        if (host?.Showing == true) return new AdSdkError(AdSdkError.AlreadyShowing, "another ad is showing");
        if (!loaded) return new AdSdkError(AdSdkError.NotReady, "no ad is loaded for '" + unit + "'");
        // Rolled last, so only a show that could otherwise succeed draws a number. With a rate of
        // 0 it never fails, since NextDouble is never below 0.
        if (rng.NextDouble() < Settings.showFailRate) return new AdSdkError(AdSdkError.ShowFailed, "the ad could not be shown");
        return null;
    }

    /// <summary>A load: after the delay, a server error, no connection, no fill, or an ad.</summary>
    private static void Load(Action<HouseAd?> found, Action<AdSdkError> failed)
    {
        Later(Settings.loadDelay, () =>
        {
            // The checks run in order and each later one applies only to what is left: with a
            // loadFailRate of 0.1 and a fillRate of 0.5, about 0.9 × 0.5 = 45% of connected loads
            // find an ad. Being offline, or a fillRate of 1 or more, skips the corresponding draw.
            if (!NetworkState.IsConnected) failed(new AdSdkError(AdSdkError.NoConnection, "no network connection"));
            else if (rng.NextDouble() < Settings.loadFailRate) failed(new AdSdkError(AdSdkError.LoadFailed, "the ad server did not answer"));
            else if (Settings.fillRate < 1 && rng.NextDouble() >= Settings.fillRate) failed(new AdSdkError(AdSdkError.NoFill, "no ad to show"));
            else found(HouseAd.Pick(rng));
        });
    }

    private static void Later(double seconds, Action action) => Host().Schedule(seconds, action);

    private static AdSdkHost Host()
    {
        // A host belongs to one world, so a destroyed host or a changed world gets a new one.
        // Recording the world on it is what lets later calls reuse it.
        if (host is null || host.IsDestroyed || host.world != World.Current)
        {
            var go = new GameObject("AdSdk");
            var h = go.AddComponent<AdSdkHost>();
            h.world = World.Current;
            host = h;
        }
        return host;
    }

    /// <summary>Back to a never-initialised SDK (tests, a new world).</summary>
    public static void Reset()
    {
        // Closed with raise false because the handlers are still attached at this point; they are
        // dropped further down.
        if (host is { IsDestroyed: false }) host.Close(raise: false);
        host = null;
        IsInitialised = false;
        AppKey = UserId = "";
        units.Clear();
        interstitialLoading = interstitialReady = rewardedLoading = rewardedAvailable = bannerLoading = false;
        AppPaused = false;
        Settings = new AdSdkSettings();
        // Static events would otherwise keep old subscribers alive and calling; whoever wants
        // events after a Reset must subscribe again.
        BannerLoaded = BannerClicked = null;
        BannerLoadFailed = null;
        InterstitialReady = InterstitialClosed = InterstitialClicked = InterstitialShowSucceeded = null;
        InterstitialLoadFailed = InterstitialShowFailed = null;
        RewardedAvailabilityChanged = null;
        Rewarded = null;
        RewardedShowFailed = null;
        RewardedClosed = RewardedClicked = null;
    }

    internal static AdSdkHost? CurrentHost => host;
}
