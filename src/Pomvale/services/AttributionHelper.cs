/*
 * Writes open and return events to the attribution record and keeps a running count for each
 * eventId. Start marks the service ready and loads the stored counts into the static eventDic, so
 * it has to run before Log can count or Send can write. Log raises and saves a count first, then
 * decides whether that count is worth an event. Send is the common gate: it drops the event
 * without a ready instance or while the UI debug switch is on, yet the count has already moved.
 */
using System.Globalization;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Services;

/// <summary>
/// Open and return events for the attribution service, and the per-device counts of a few ad and session events
/// kept in the settings store. The service is a local record: rich events go to attribution.jsonl.
/// </summary>
public sealed class AttributionHelper : Behaviour
{
    /// <summary>
    /// The member names are used as settings-store keys and as the base of event names, so renaming
    /// one abandons its stored count.
    /// </summary>
    public enum eventId
    {
        ad_banner_show = 0,
        ad_banner_click = 1,
        ad_interstitial_show = 2,
        ad_interstitial_click = 3,
        ad_videorewared_show = 4,
        ad_videorewared_click = 5,
        session = 6,
        level_up = 7,
    }

    /// <summary>The service's developer key: a setting, empty by default.</summary>
    public string devKey = "";
    public string androidAppId = "com.os.pomvalex";
    public string iOSAppId = "com.os.pomvalex";
    public bool dontDestroyOnLoad = true;
    public bool isDebugMode;
    [NotCopied] public string appId = "";

    public static AttributionHelper? instance { get; private set; }
    public static string TAG { get; private set; } = "[AttributionHelper] ";
    public static Dictionary<eventId, int>? eventDic;

    private static readonly eventId[] Ids = Enum.GetValues<eventId>();

    [NotCopied] private bool serviceReady;

    /// <summary>True without an instance, or while the instance's debug setting is on.</summary>
    public static bool IsDebugMode => instance is null || instance.isDebugMode;

    protected override void Awake()
    {
        TAG = "[" + gameObject.name + "] ";
        // A live earlier instance keeps the role; a destroyed one is replaced.
        if (instance is not null && !instance.IsDestroyed && instance != this) return;
        instance = this;
    }

    protected override void Start()
    {
        try
        {
            // One store id serves every desktop system.
            appId = OperatingSystem.IsIOS() ? iOSAppId : androidAppId;
            serviceReady = true;
            // Engine.Log is written out because plain Log here means this class's own counter
            // method.
            Engine.Log.Debug(TAG + "started: app " + appId + (devKey.Length > 0 ? ", developer key set" : ", no developer key") +
                      (IsDebugMode ? ", debug" : ""));
            LoadEvent();
        }
        catch (Exception ex)
        {
            // Send tests this flag, so a failed start leaves rich events off instead of stopping
            // the game.
            serviceReady = false;
            Engine.Log.Warning(TAG + " Init Exception: " + ex.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- rich events ----

    private static void Send(string name, EventData data)
    {
        if (instance is not { serviceReady: true }) return;
        if (UIManager.IsDebugMode) return;
        // The instance's own debug setting only adds a log line; the event is still written.
        if (instance.isDebugMode) Engine.Log.Debug(TAG + name);
        AnalyticsServices.Attribution.WriteTextEvent(name, data);
    }

    public static void LogOpen(UserData? user, bool isFirstTime)
    {
        if (instance is null || user is null) return;
        // A first opening sends only the test group, since there is no play to report yet.
        if (isFirstTime)
        {
            Send("FirstOpen", new EventData().Add("abTesting", user.ABTesting));
            return;
        }
        Send("comeback", Comeback(user, withCoins: false));
    }

    public static void LogUser(UserData? user)
    {
        if (instance is null || user is null) return;
        Send("comeback", Comeback(user, withCoins: true));
    }

    /// <summary>The return event's values, all as texts; the coin totals only in the periodic report.</summary>
    private static EventData Comeback(UserData user, bool withCoins)
    {
        var d = new EventData().Add("totalPlay", Text(user.totalPlay)).Add("totalTimePlay", Text(user.totalTimePlay));
        if (withCoins) d.Add("totalCoin", Text(user.totalCoin)).Add("totalCoinSpend", Text(user.totalCoinSpend));
        return d.Add("totalAdBanner", Text(user.totalAdBanner)).Add("totalAdRewarded", Text(user.totalAdRewarded))
            .Add("totalAdInterstitial", Text(user.totalAdInterstitial)).Add("totalDaysPlays", DaysPlayed(user))
            .Add("session", Text(user.session)).Add("currentVersion", Text(user.versionCurrent))
            .Add("installVersion", Text(user.versionInstall)).Add("abTesting", user.ABTesting);
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Elapsed days with one decimal, not a count of days on which the game was opened: 36 hours
    /// gives "1.5".
    /// </summary>
    private static string DaysPlayed(UserData user) =>
        (Clock.Now - user.FistTimeOpen).TotalDays.ToString("#0.0", CultureInfo.InvariantCulture);

    // ---- counters ----

    public static void LoadEvent()
    {
        eventDic = new Dictionary<eventId, int>(Ids.Length);
        foreach (var id in Ids) eventDic[id] = SettingsStore.GetInt(id.ToString(), 0);
    }

    /// <summary>
    /// Returns the raised count, or 0 if the counts are not loaded. Without autoSave the new value
    /// stays in memory until SaveEvent or a later saving call for the same id.
    /// </summary>
    public static int SetEvent(eventId id, bool autoSave)
    {
        if (eventDic is null || !eventDic.TryGetValue(id, out var count)) return 0;
        count++;
        eventDic[id] = count;
        if (autoSave)
        {
            SettingsStore.SetInt(id.ToString(), count);
            SettingsStore.Save();
        }
        return count;
    }

    public static void SaveEvent()
    {
        if (eventDic is null) return;
        foreach (var (id, count) in eventDic) SettingsStore.SetInt(id.ToString(), count);
        SettingsStore.Save();
    }

    public static void Log(eventId id)
    {
        var count = SetEvent(id, true);
        var key = id.ToString();
        var data = new EventData().Add(key, Text(count));
        switch (id)
        {
            case eventId.session:
            case eventId.level_up:
                Send(key, data);
                return;
            case eventId.ad_banner_show:
            case eventId.ad_banner_click:
                // Banners send counts 1 to 9, then each tenth: 10 and 20 pass, 11 stops here.
                if (count > 9 && count % 10 != 0) return;
                break;
            default:
                // Interstitial and rewarded ads send counts 1 to 4, then each fifth: 5 and 10
                // pass, 6 stops here.
                if (count > 4 && count % 5 != 0) return;
                break;
        }
        // Counts above 10 share one name, which limits the number of distinct events: banner show
        // 10 gives "ad_banner_show_10", 20 gives "ad_banner_show_n" after lower-casing. The exact
        // count still travels in data.
        var name = key + "_" + (count <= 10 ? Text(count) : "N");
        Send(name.ToLowerInvariant(), data);
    }
}
