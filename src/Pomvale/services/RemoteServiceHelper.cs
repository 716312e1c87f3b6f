/*
 * Stands between the game and its app services, with static methods that work on the one live
 * instance and answer with a fallback when there is none. The order is check, Init, then use:
 * DoCheckStatus or CheckAndFixDependencies settles the dependency status, Init turns on messages
 * and, if asked, the default settings, and FetchAsync works only once the status is Initialized.
 * Analytics calls need just the dependency check. After Init, Update polls the push inbox, and
 * each message is handled at once or kept in remoteMessage.
 */
using System.Collections;
using System.Globalization;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Services;

/// <summary>
/// The game's gateway to the app services: the dependency check, app analytics, push messages and remote settings.
/// On this machine each service is local (see <see cref="AnalyticsServices"/>, <see cref="RemoteSettings"/>,
/// <see cref="PushInbox"/>); the statuses, callbacks and fallbacks are those the game relies on.
/// </summary>
public sealed class RemoteServiceHelper : Behaviour
{
    /// <summary>
    /// Returned by the number getters for a missing or unreadable setting, so a setting that really
    /// holds -9999 looks missing.
    /// </summary>
    public const int MissingNumber = -9999;
    public const string TokenKey = "pushToken";

    /// <summary>How often the push inbox is looked at, in real seconds.</summary>
    public const float InboxInterval = 0.5f;

    public bool checkDependencyAtStart = true;
    public bool dontDestroyOnLoad = true;
    /// <summary>
    /// Starts as unavailable, so analytics and Init do no work until a check has answered.
    /// </summary>
    [NotCopied] public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    [NotCopied] public RemoteServiceStatus status = RemoteServiceStatus.UnAvailable;

    public static string topic = "default";
    public static string token = "";
    /// <summary>
    /// Fill this before an Init with initRemote set; an empty one is only logged.
    /// </summary>
    public static Dictionary<string, object> defaultRemoteConfig = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds one message, the latest: a second data-only message replaces one not yet picked up.
    /// </summary>
    public static RemoteMessage? remoteMessage;
    public static RemoteNotification? notification;
    /// <summary>
    /// What the waiting loops yield between looks. They add a single frame's time per resume, so a
    /// longer wait here would stretch their timeouts.
    /// </summary>
    public static object? waitTime;
    public static RemoteServiceHelper? instance { get; private set; }

    /// <summary>The platform's answer to the component check; a test may answer otherwise.</summary>
    public static Func<DependencyStatus> DependencyCheck { get; set; } = static () => DependencyStatus.Available;

    /// <summary>Whether the machine is on a network; tests and an offline run may say otherwise.</summary>
    public static Func<bool> ConnectionCheck { get; set; } = NetworkUp;

    [NotCopied] private readonly RemoteSettings settings = new();
    /// <summary>
    /// Gates the inbox: Init turns it on, so a helper that was never initialised, such as a second
    /// one, reads no messages.
    /// </summary>
    [NotCopied] private bool messaging;
    [NotCopied] private float inboxAt;

    /// <summary>
    /// Without an instance the answer is a failure value and a write is dropped, so callers need no
    /// null check.
    /// </summary>
    public static DependencyStatus DependencyStatus
    {
        get => instance?.dependencyStatus ?? DependencyStatus.UnavailableOther;
        set { if (instance is { } m) m.dependencyStatus = value; }
    }

    public static RemoteServiceStatus Status
    {
        get => instance?.status ?? RemoteServiceStatus.Faulted;
        set { if (instance is { } m) m.status = value; }
    }

    public static bool IsDebugMode => UIManager.IsDebugMode;
    public static bool IsConnected => ConnectionCheck();
    private static bool DependenciesAvailable => instance is not null && DependencyStatus == DependencyStatus.Available;

    /// <summary>The services are usable: the check found them, whether or not they are initialised yet.</summary>
    public static bool IsServiceAvailable => Status is RemoteServiceStatus.Available or RemoteServiceStatus.Initialing or RemoteServiceStatus.Initialized;

    /// <summary>
    /// A second live helper leaves at once and the first stays in charge; a destroyed one is
    /// replaced. The message statics outlive an instance, so the new one clears them.
    /// </summary>
    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed && instance != this) return;
        instance = this;
        remoteMessage = null;
        notification = null;
        if (checkDependencyAtStart) StartCoroutine(DoCheckStatus(null, false, false, 5));
    }

    protected override void OnDestroy()
    {
        // Destroying a second helper must not unhook the one in use.
        if (instance != this) return;
        instance = null;
        messaging = false;
    }

    protected override void Update()
    {
        if (!messaging) return;
        // Unscaled time, so messages are still looked for while the game's time is stopped.
        inboxAt += Time.unscaledDeltaTime;
        if (inboxAt < InboxInterval) return;
        inboxAt = 0f;
        PushInbox.Collect(OnMessageReceived);
    }

    // ---- dependency check and initialisation ----

    public static IEnumerator DoCheckStatus(Action<RemoteServiceStatus>? status, bool onCheckDoneInit, bool initRemote, float timeOut)
    {
        // The callback hears Faulted here or whatever Init answers; with onCheckDoneInit false and
        // an instance present it is not called, and the result is read from Status.
        if (instance is null)
        {
            status?.Invoke(RemoteServiceStatus.Faulted);
            yield break;
        }
        if (DependenciesAvailable)
        {
            if (onCheckDoneInit) Init(status, initRemote);
            yield break;
        }
        // A check already running is waited for like one started here: initialising before its answer would do
        // nothing, and nothing would try again later in the run.
        if (Status != RemoteServiceStatus.Checking) CheckAndFixDependencies(s => Status = s);
        var waited = 0f;
        while (Status == RemoteServiceStatus.Checking && waited < timeOut)
        {
            yield return waitTime;
            waited += Time.unscaledDeltaTime;
        }
        // After a timeout Init finds the dependencies unavailable and merely passes on the current
        // status, Checking.
        if (onCheckDoneInit) Init(status, initRemote);
    }

    /// <summary>
    /// Runs one check at a time and hands the answer to the callback through the dispatcher. Status
    /// stays at Checking until a callback stores the answer there, as the one from DoCheckStatus
    /// does.
    /// </summary>
    public static void CheckAndFixDependencies(Action<RemoteServiceStatus>? status)
    {
        if (instance is null)
        {
            status?.Invoke(RemoteServiceStatus.Faulted);
            return;
        }
        if (DependenciesAvailable || Status == RemoteServiceStatus.Checking)
        {
            status?.Invoke(Status);
            return;
        }
        Status = RemoteServiceStatus.Checking;
        DependencyStatus answer;
        try
        {
            answer = DependencyCheck();
        }
        catch (Exception ex)
        {
            Log.Warning("[RemoteServiceHelper] CheckAndFixDependencies: " + ex.Message);
            MainThreadDispatcher.Enqueue(() => status?.Invoke(RemoteServiceStatus.Faulted));
            return;
        }
        // The platform answers later, off the frame thread; its answer is handed back on the frame thread.
        MainThreadDispatcher.Enqueue(() =>
        {
            // Stored before the callback runs, because Init tests it as soon as the status leaves
            // Checking.
            DependencyStatus = answer;
            if (answer == DependencyStatus.Available)
            {
                status?.Invoke(RemoteServiceStatus.Available);
                return;
            }
            Log.Warning("[RemoteServiceHelper] Could not resolve all app service dependencies: " + answer);
            UIToast.ShowError("Could not resolve all app service dependencies: " + answer);
            status?.Invoke(RemoteServiceStatus.Faulted);
        });
    }

    public static void Init(Action<RemoteServiceStatus>? status, bool initRemote)
    {
        if (instance is not { } m)
        {
            status?.Invoke(RemoteServiceStatus.Faulted);
            return;
        }
        // Once started or done, a further call only gets the current status and its initRemote has
        // no effect, so the call that does the work must ask for the defaults.
        if (!DependenciesAvailable || Status is RemoteServiceStatus.Initialing or RemoteServiceStatus.Initialized)
        {
            status?.Invoke(Status);
            return;
        }
        try
        {
            Status = RemoteServiceStatus.Initialing;
            Log.Info("[RemoteServiceHelper] analytics collection on (recorded in the data folder only)");
            // A messaging failure, such as an exception while the token is stored, is only logged;
            // the remote defaults and the Initialized status still follow.
            try
            {
                m.messaging = true;
                // A full interval, so the next Update looks in the inbox without waiting.
                m.inboxAt = InboxInterval;
                OnTokenReceived(LoadToken());
                Log.Info("[RemoteServiceHelper] subscribed to topic " + topic + "; messages are read from " + PushInbox.Folder);
            }
            catch (Exception ex)
            {
                Log.Warning("[RemoteServiceHelper] messaging: " + ex.Message);
            }
            if (initRemote)
            {
                if (defaultRemoteConfig.Count > 0) m.settings.SetDefaults(defaultRemoteConfig);
                else Log.Warning("defaultRemoteConfig NULL or EMPTY! Please set defaultRemoteConfig befor call Init");
            }
            // Set before the callback, which may call FetchAsync at once; that refuses any other
            // status.
            Status = RemoteServiceStatus.Initialized;
            status?.Invoke(RemoteServiceStatus.Initialized);
        }
        catch (Exception ex)
        {
            Log.Warning("[RemoteServiceHelper] Init: " + ex.Message);
            Status = RemoteServiceStatus.UnkownError;
            status?.Invoke(RemoteServiceStatus.UnkownError);
        }
    }

    /// <summary>This machine's registration id: made once, kept in the settings store.</summary>
    private static string LoadToken()
    {
        var t = SettingsStore.GetString(TokenKey, "");
        // A new Guid in "N" form is 32 hexadecimal digits; stored text of any other shape is
        // replaced by a new token.
        if (t.Length == 32 && t.All(char.IsAsciiHexDigit)) return t;
        t = Guid.NewGuid().ToString("N");
        SettingsStore.SetString(TokenKey, t);
        SettingsStore.Save();
        return t;
    }

    // ---- remote settings ----

    public static void FetchAsync(Action<RemoteServiceStatus>? status, double cacheExpirationHours)
    {
        // Init must have finished; before that the callback gets UnAvailable at once and no fetch
        // starts.
        if (instance is not { } m || !DependenciesAvailable || Status != RemoteServiceStatus.Initialized)
        {
            status?.Invoke(RemoteServiceStatus.UnAvailable);
            return;
        }
        var hours = IsDebugMode ? 0 : cacheExpirationHours;
        m.StartCoroutine(m.settings.DoFetch(hours, s =>
        {
            Log.Info("[RemoteServiceHelper] FetchAsync: " + s);
            status?.Invoke(s);
        }));
    }

    public static void FetchRemoteData(Action<RemoteServiceStatus>? status, double cacheExpirationHours, float timeOut)
    {
        if (instance is not { } m || !IsConnected)
        {
            status?.Invoke(RemoteServiceStatus.Faulted);
            return;
        }
        m.StartCoroutine(DoFetchRemoteData(status, cacheExpirationHours, timeOut));
    }

    private static IEnumerator DoFetchRemoteData(Action<RemoteServiceStatus>? status, double cacheExpirationHours, float timeOut)
    {
        var finished = false;
        // FetchAsync can answer before it returns, as it does with UnAvailable; finished is then
        // already set and the loop is skipped.
        FetchAsync(s =>
        {
            finished = true;
            status?.Invoke(s);
        }, cacheExpirationHours);
        var waited = 0f;
        while (!finished && waited < timeOut)
        {
            yield return waitTime;
            waited += Time.unscaledDeltaTime;
        }
        if (finished) yield break;
        finished = true;
        status?.Invoke(RemoteServiceStatus.TimeOut);
    }

    private static bool TryValue(string key, out string value)
    {
        value = "";
        // False without an instance as well as for an unknown key, so the getters fall back the
        // same way in both cases.
        return instance is { } m && m.settings.TryGet(key, out value);
    }

    public static string RemoteGetValueString(string key) => TryValue(key, out var v) ? v : "";

    public static int RemoteGetValueInt(string key)
    {
        if (!TryValue(key, out var v)) return MissingNumber;
        // Whole numbers within long range keep their low 32 bits: 4294967297 gives 1. Other
        // numbers are cut towards zero and held within int range: 2.9 gives 2 and 1e12 gives
        // 2147483647.
        if (long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return unchecked((int)l);
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        Log.Warning("[RemoteServiceHelper] remote setting \"" + key + "\" is not a whole number: '" + v + "'");
        return MissingNumber;
    }

    public static float RemoteGetValueFloat(string key)
    {
        if (!TryValue(key, out var v)) return MissingNumber;
        // Invariant culture reads the point as the decimal mark on any machine; NaN and infinity
        // count as unreadable.
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return (float)d;
        Log.Warning("[RemoteServiceHelper] remote setting \"" + key + "\" is not a number: '" + v + "'");
        return MissingNumber;
    }

    /// <summary>
    /// Null means the key is unset; an empty value gives an empty array.
    /// </summary>
    public static byte[]? RemoteGetValueArray(string key) => TryValue(key, out var v) ? System.Text.Encoding.UTF8.GetBytes(v) : null;

    // ---- analytics ----

    public static void SetUserData(UserData? user)
    {
        if (user is null) return;
        SetUser("ABTesting", user.ABTesting);
        SetUser("session", user.session);
        SetUser("totalCoin", user.totalCoin);
        SetUser("totalCoinSpend", user.totalCoinSpend);
        SetUser("totalPlay", user.totalPlay);
        SetUser("totalTimePlay", user.totalTimePlay);
        SetUser("totalAdBanner", user.totalAdBanner);
        SetUser("totalAdRewarded", user.totalAdRewarded);
        SetUser("totalAdInterstitial", user.totalAdInterstitial);
        SetUser("curentVersion", user.versionCurrent);
        SetUser("installVersion", user.versionInstall);
        // Without loaded weapons or a current one, both weapon properties are skipped, not written
        // as blank.
        if (DataManager.WeaponDatas is { } weapons && weapons.Current is { } w)
        {
            SetUser("favoriteWeapon", w.id);
            SetUser("totalWeaponUnlocked", weapons.unlockedList.Count);
        }
    }

    public static void SetUser(string name, object? value)
    {
        if (!DependenciesAvailable || IsDebugMode) return;
        // Invariant formatting writes 1.5 with a point whatever the machine's language; null
        // becomes an empty text.
        var text = value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "";
        AnalyticsServices.App.WriteUserProperty(name, text);
    }

    public static void LogEvent(string? eventName, EventData? data)
    {
        if (!DependenciesAvailable) return;
        // Tested before debug mode, so a debug run still warns of a missing name though it records
        // nothing.
        if (string.IsNullOrEmpty(eventName))
        {
            Log.Warning("eventName IsNullOrEmpty");
            return;
        }
        if (IsDebugMode) return;
        AnalyticsServices.App.WriteEvent(AnalyticsManager.NormalName(eventName), data);
    }

    public static void LogScreen(string? screentitle, string? screenPopup)
    {
        if (!DependenciesAvailable || string.IsNullOrEmpty(screentitle) || string.IsNullOrEmpty(screenPopup) || IsDebugMode) return;
        AnalyticsServices.App.WriteScreen(screentitle, screenPopup);
    }

    // ---- push messages ----

    public static void Subscribe()
    {
        if (instance is null || !IsConnected) { Log.Warning("[RemoteServiceHelper] Subscribe: no instance or no connection"); return; }
        Log.Info("[RemoteServiceHelper] subscribed to topic " + topic);
    }

    public static void Unsubscribe()
    {
        if (instance is null || !IsConnected) { Log.Warning("[RemoteServiceHelper] Unsubscribe: no instance or no connection"); return; }
        Log.Info("[RemoteServiceHelper] unsubscribed from topic " + topic);
    }

    public static void OnTokenReceived(string received)
    {
        token = received;
        Log.Debug("[RemoteServiceHelper] registration token received");
    }

    /// <summary>
    /// A message with a visible notification is handled at once; a data-only message waits for start-up to look for it.
    /// </summary>
    public static void OnMessageReceived(RemoteMessage message)
    {
        Log.Info("[RemoteServiceHelper] push message received (" + string.Join(", ", message.Data.Keys) + ")");
        remoteMessage = message;
        notification = message.Notification;
        if (message.Notification is not null)
        {
            GameUIManager.CheckNotiCloudData(message.ToPushMessage());
            // Already handled, so start-up must not find it and act on it a second time.
            remoteMessage = null;
        }
    }

    /// <summary>
    /// The default for ConnectionCheck; a failed query counts as offline.
    /// </summary>
    private static bool NetworkUp()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return false;
        }
    }
}
