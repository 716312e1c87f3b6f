using System.Collections;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.UI;

namespace Pomvale.Services;

/// <summary>
/// Turns game happenings into named analytics events and keeps the profile's play counters (runs, restarts,
/// continues, failures, completions, ads). Each event goes to the engine's service and to the app-analytics service.
/// While the debug switch is on nothing is sent; the counters change all the same.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    public const int MaxNameLength = 32;

    /// <summary>How long an app-opening event waits for the app services to become available, in game seconds.</summary>
    public const float OpenWait = 7f;

    public static AnalyticsManager? instance { get; private set; }
    /// <summary>The screen manager's debug switch, read as each event is sent.</summary>
    public static bool IsDebugMode => UIManager.IsDebugMode;

    // Whether LogEvent would send: the frequent events of play build their parameters only then.
    private static bool Sends => instance is not null && !IsDebugMode;
    public static bool IsFirstTime { get; private set; }
    public static DateTime timeLevelStart;
    public static int playLevelStart;
    public static int timeLevelComplete;
    public static int playLevelComplete;

    public bool pauseToShowingAds;

    [NotCopied] private bool subscribed;
    [NotCopied] private AdsType lastAdsType;
    [NotCopied] private AdsEvent lastAdsEvent = AdsEvent.Load;
    [NotCopied] private string lastAdsPlacement = "";

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed) return;
        instance = this;
        subscribed = true;
        GameStateManager.OnStateChanged += OnGameStateChanged;
        // The states' event names and their sent forms, made now rather than at each state's first time in play.
        for (int st = 0; st < stateNames.Length; st++) NormalName(StateName((GameState)st));
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            GameStateManager.OnStateChanged -= OnGameStateChanged;
            subscribed = false;
        }
        if (instance == this) instance = null;
    }

    // ---- the sending point ----

    public static void LogEvent(string? eventName, EventData? eventData)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log.Warning("[AnalyticsManager] LogEvent: eventName IsNullOrEmpty");
            return;
        }
        if (instance is null || IsDebugMode) return;
        var name = NormalName(eventName);
        AnalyticsServices.Engine.WriteEvent(name, eventData);
        RemoteServiceHelper.LogEvent(name, eventData);
    }

    /// <summary>An action of the player: the player's figures plus "action".</summary>
    public static void LogEvent(string action) => LogEvent(action, LogUser().Add("action", action));

    /// <summary>The first 32 characters (of a longer name), lower-cased.</summary>
    public static string NormalName(string name)
    {
        if (IsNormal(name)) return name;
        if (normalNames.TryGetValue(name, out var normal)) return normal;
        normal = name.Length >= MaxNameLength ? name[..MaxNameLength] : name;
        normal = normal.ToLowerInvariant();
        // Play repeats a handful of names; the cache is bounded so that names made of changing values cannot grow it.
        if (normalNames.Count < MaxCachedNames) normalNames.TryAdd(name, normal);
        return normal;
    }

    // Short ASCII names without capitals, as play's names are, are their own normal form: nothing to cache.
    private static bool IsNormal(string name)
    {
        if (name.Length > MaxNameLength) return false;
        foreach (var c in name)
            if (c >= 0x80 || c is >= 'A' and <= 'Z') return false;
        return true;
    }

    private static string[] MakeLevelCompleteNames()
    {
        var names = new string[11];
        for (int i = 0; i < names.Length; i++) names[i] = "level_" + i + "_complete";
        return names;
    }

    private const int MaxCachedNames = 512;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> normalNames = new(StringComparer.Ordinal);

    // The events of play are sent from the frame thread and written before LogEvent returns, so their parameter
    // sets and names are kept and refilled rather than made anew each time.
    private static readonly EventData stateData = new(), levelData = new();
    private static readonly string?[] stateNames = new string?[(int)GameState.Next + 1];
    // Each of these levels is completed once in a run: made up front, the first completion makes no string.
    private static readonly string[] levelCompleteNames = MakeLevelCompleteNames();
    private static readonly Dictionary<long, string> levelStepCompleteNames = [];
    private const int StepNamesAhead = 160;
    private static long stepNamesReadyTo = long.MinValue;

    private static string StepCompleteName(int level)
    {
        var key = level <= 9 ? level : (1L << 32) + (long)Math.Floor(level * 0.1);
        if (!levelStepCompleteNames.TryGetValue(key, out var name))
            levelStepCompleteNames[key] = name = "level_" + LevelStep(level) + "_complete";
        return name;
    }

    private static string StateName(GameState s) =>
        (uint)s < (uint)stateNames.Length ? stateNames[(int)s] ??= s.ToString() : s.ToString();

    // ---- parameter sets ----

    public static EventData LogUser()
    {
        var d = new EventData();
        if (DataManager.UserData is not { } u) return d;
        return d.Add("testingAB", u.ABTesting).Add("session", u.session).Add("level", u.level).Add("totalPlay", u.totalPlay)
            .Add("totalTimePlay", u.totalTimePlay).Add("totalAdInterstitial", u.totalAdInterstitial)
            .Add("totalAdBanner", u.totalAdBanner).Add("totalAdRewarded", u.totalAdRewarded);
    }

    public static EventData LogBase()
    {
        var d = new EventData();
        if (DataManager.UserData is not { } u) return d;
        return d.Add("testingAB", u.ABTesting).Add("session", u.session).Add("totalPlay", u.totalPlay);
    }

    public static EventData LogStage() => FillStage(new EventData());

    private static EventData FillStage(EventData d)
    {
        if (DataManager.UserData is not { } u || DataManager.CurrentStage is not { } s) return d;
        return d.Add("testingAB", u.ABTesting).Add("stageId", s.id).Add("totalPlay", s.totalPlay).Add("totalTimePlay", s.totalTimePlay)
            .Add("totalRestart", s.totalRestart).Add("totalReborn", s.totalReborn).Add("totalPass", s.totalPass)
            .Add("totalComplete", s.totalComplete);
    }

    /// <summary>The player's level as text up to 9; above, its tens followed by "X" (25 gives "2X").</summary>
    public static string LevelStep(int level) =>
        level <= 9 ? level.ToString(System.Globalization.CultureInfo.InvariantCulture)
                   : ((int)Math.Floor(level * 0.1)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "X";

    private static string levelStep => LevelStep(DataManager.UserData?.level ?? 1);

    // ---- game states ----

    public static void OnGameStateChanged(GameState current, GameState last)
    {
        _ = last;
        var stage = DataManager.CurrentStage;
        switch (current)
        {
            case GameState.Init:
                if (stage is not null) stage.totalPlay++;
                if (DataManager.UserData is { } u) u.totalPlay++;
                break;
            case GameState.RebornContinue:
            case GameState.RebornCheckPoint:
                if (stage is not null) stage.totalReborn++;
                break;
            case GameState.GameOver:
                if (stage is not null) stage.totalFail++;
                break;
            case GameState.Complete:
                if (stage is not null) stage.totalComplete++;
                break;
            case GameState.Restart:
                if (stage is not null) stage.totalRestart++;
                break;
            case GameState.Play:
                break;
            default:
                return;
        }
        if (Sends) LogEvent(StateName(current), FillStage(stateData.Clear()));
    }

    // ---- ads ----

    /// <summary>Every ad status, from the ads manager's state event.</summary>
    public static void OnAdsStateChanged(AdsType adsType, AdsEvent adsEvent, string? placementName, string? itemId)
    {
        if (instance is { } m)
        {
            m.lastAdsType = adsType;
            m.lastAdsEvent = adsEvent;
            m.lastAdsPlacement = placementName ?? "";
        }
        LogAds(adsType, adsEvent, placementName, itemId);
    }

    public static void LogAds(AdsType adsType, AdsEvent adsEvent, string? placementName, string? itemId)
    {
        if (adsEvent == AdsEvent.Success && DataManager.UserData is { } u)
        {
            switch (adsType)
            {
                case AdsType.Interstitial: u.totalAdInterstitial++; break;
                case AdsType.VideoReward: u.totalAdRewarded++; break;
                case AdsType.Banner: u.totalAdBanner++; break;
            }
        }
        var data = adsData.Clear()
            .Add("testingAB", DataManager.UserData?.ABTesting ?? "")
            .Add("action", AdAction(adsEvent))
            .Add("placementName", placementName ?? "");
        if (!string.IsNullOrEmpty(itemId)) data.Add("itemId", itemId);
        LogEvent(AdName(adsType), data);
        LogEvent(AdEventName(adsType, adsEvent), data);
    }

    // An ad's event names ("Ad_VideoReward", "Ad_VideoReward_Offer") and actions, made up front: ads are offered
    // and shown at results in play. Values outside the enumerations (none are sent) are named as they come.
    private static readonly EventData adsData = new();
    private static readonly AdsEvent[] adEvents = Enum.GetValues<AdsEvent>();
    private static readonly string[] adNames = [.. Enum.GetValues<AdsType>().Select(static t => "Ad_" + t)];
    private static readonly string[] adActions = [.. adEvents.Select(static e => e.ToString())];
    private static readonly string[,] adEventNames = MakeAdEventNames();

    private static string[,] MakeAdEventNames()
    {
        var names = new string[adNames.Length, adEvents.Length];
        for (int t = 0; t < adNames.Length; t++)
        {
            // Sent names are lower-cased; their lower-case forms are made here too.
            _ = NormalName(adNames[t]);
            for (int e = 0; e < adEvents.Length; e++) _ = NormalName(names[t, e] = adNames[t] + "_" + adActions[e]);
        }
        return names;
    }

    private static int AdEventIndex(AdsEvent e) => Array.IndexOf(adEvents, e);

    private static string AdAction(AdsEvent e) => AdEventIndex(e) is var i and >= 0 ? adActions[i] : e.ToString();

    private static string AdName(AdsType t) => (uint)t < (uint)adNames.Length ? adNames[(int)t] : "Ad_" + t;

    private static string AdEventName(AdsType t, AdsEvent e) =>
        (uint)t < (uint)adNames.Length && AdEventIndex(e) is var i and >= 0 ? adEventNames[(int)t, i] : AdName(t) + "_" + e;

    // ---- opening, loading, items, levels ----

    public static void LogOpen(string from, bool isFirstTime)
    {
        IsFirstTime = isFirstTime;
        if (instance is { } m && !m.IsDestroyed && m.isActiveAndEnabled) m.StartCoroutine(m.DoLogOpen(from));
    }

    private IEnumerator DoLogOpen(string from)
    {
        yield return new WaitForEndOfFrame();
        if (DataManager.UserData is null) yield break;
        var waited = 0f;
        while (!RemoteServiceHelper.IsServiceAvailable && waited < OpenWait)
        {
            yield return null;
            waited += Time.deltaTime;
        }
        if (DataManager.UserData is not { } user) yield break;
        LogEvent("Open_" + from, LogUser());
        RemoteServiceHelper.SetUserData(user);
        AttributionHelper.LogOpen(user, IsFirstTime);
    }

    public static void LogLoadGame(int seconds) =>
        LogEvent("Loadgame", new EventData().Add("isFirstTime", IsFirstTime).Add("inseconds", seconds));

    public static void LogItem(ItemData? item)
    {
        if (item is null || DataManager.UserData is null) return;
        LogEvent("SelectItem", LogBase().Add("itemId", item.id).Add("itemIsUnlocked", item.isUnlocked));
    }

    public static void LevelStart(int level)
    {
        if (DataManager.UserData is not { } u || DataManager.CurrentStage is not { } s) return;
        timeLevelStart = Clock.Now;
        playLevelStart = s.totalPlay;
        // The tens' names of the levels ahead are made at a level's start well before they are reached: a run that
        // climbs levels then makes none at a completion.
        if (u.level + 10 > stepNamesReadyTo)
        {
            stepNamesReadyTo = Math.Max(u.level, 0) + StepNamesAhead;
            for (long l = Math.Max(u.level, 0); l <= stepNamesReadyTo; l += l < 10 ? 1 : 10) NormalName(StepCompleteName((int)Math.Min(l, int.MaxValue)));
        }
        if (!Sends) return;
        LogEvent("level_start", levelData.Clear().Add("level_index", level).Add("testingAB", u.ABTesting));
    }

    public static void LevelComplete(int level)
    {
        if (DataManager.UserData is not { } u || DataManager.CurrentStage is not { } s) return;
        timeLevelComplete = (int)(Clock.Now - timeLevelStart).TotalSeconds;
        playLevelComplete = s.totalPlay - playLevelStart;
        if (!Sends) return;
        LogEvent("level_complete", levelData.Clear().Add("level_index", level).Add("inTime", timeLevelComplete)
            .Add("inPlay", playLevelComplete).Add("testingAB", u.ABTesting));
        if (level <= 10)
        {
            var name = level >= 0 ? levelCompleteNames[level] : "level_" + level + "_complete";
            LogEvent(name, levelData.Clear().Add("inTime", timeLevelComplete)
                .Add("inPlay", playLevelComplete).Add("testingAB", u.ABTesting));
        }
        else
        {
            // Named by the level's tens ("level_2X_complete") from 10 on, so one name serves ten levels.
            LogEvent(StepCompleteName(u.level), levelData.Clear().Add("inTime", u.totalTimePlay)
                .Add("inPlay", u.totalPlay).Add("testingAB", u.ABTesting));
        }
    }

    public static void LogQuit(string scene, string placement)
    {
        var data = LogUser().Add("scene", scene).Add("placement", placement)
            .Add("gamestate", GameStateManager.CurrentState.ToString().ToLowerInvariant());
        if (DataManager.WeaponDatas is { } weapons && weapons.Current is { } w)
            data.Add("favoriteWeapon", w.id).Add("totalWeaponUnlocked", weapons.unlockedList.Count);
        LogEvent("Quit", data);
        LogEvent("Quit_In_" + scene, data);
    }

    // ---- app life ----

    protected override void OnApplicationPause(bool paused)
    {
        if (DataManager.UserData is not { } user) return;
        if (paused)
        {
            RemoteServiceHelper.SetUserData(user);
            string scene, placement;
            if (lastAdsEvent == AdsEvent.Show)
            {
                pauseToShowingAds = true;
                scene = lastAdsType + (IsFirstTime ? "_IsFirstTime" : "");
                placement = lastAdsPlacement;
            }
            else
            {
                scene = (IsFirstTime ? "IsFirstTime_LV_" : "LV_") + levelStep;
                placement = GameStateManager.CurrentState.ToString();
            }
            LogQuit(scene, placement);
            AttributionHelper.LogUser(user);
        }
        else
        {
            string scene, placement;
            if (pauseToShowingAds)
            {
                pauseToShowingAds = false;
                scene = "Not_" + lastAdsType + (IsFirstTime ? "_IsFirstTime" : "");
                placement = lastAdsPlacement;
            }
            else
            {
                scene = (IsFirstTime ? "Not_IsFirstTime_LV_" : "Not_LV_") + levelStep;
                placement = GameStateManager.CurrentState.ToString();
            }
            LogQuit(scene, placement);
        }
    }

    protected override void OnApplicationQuit()
    {
        if (DataManager.UserData is not { } user) return;
        RemoteServiceHelper.SetUserData(user);
        var scene = (IsFirstTime ? "IsFirstTime_LV_" : "LV_") + user.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LogQuit(scene, GameStateManager.CurrentState.ToString());
        AttributionHelper.LogUser(user);
        AnalyticsServices.CloseAll();
    }
}
