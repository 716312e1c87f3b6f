using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Data;

/// <summary>
/// Local notifications on the desktop. Leaving the game schedules the timed gift, the two happy times and three
/// reminders into the data folder's notification file; the next start reads back those that came due, which
/// become gifts. While the game sits minimised or in the background, a notification that comes due is shown
/// through the desktop's notification service where there is one.
/// </summary>
public sealed class NotifiHelper : Behaviour
{
    public const string TAG = "[NotifiHelper] ";

    public bool isDebugMode;
    public List<NotiData> notiList = [];
    public string smallIcon = "ic_stat_album";
    /// <summary>How often, in real seconds, a backgrounded game looks for notifications that came due.</summary>
    public float checkSeconds = 1f;

    public static NotifiHelper? instance { get; private set; }
    public static event Action<NotiData>? OnNotifiReceice;

    /// <summary>The gift box's timed gift, scheduled when the player leaves; the gift box hands it over.</summary>
    public static Func<NotiData?>? timedGift;

    /// <summary>Tests put a fake desktop service here.</summary>
    public static DesktopNotifier Desktop { get; set; } = new();

    private static NotifiStore? store;
    private static string? storeFolder;

    [NotCopied] private bool backgrounded;
    [NotCopied] private float nextCheck;

    public static bool IsDebugMode => instance is null || instance.isDebugMode;
    public static List<NotiData>? NotiList => instance?.notiList;

    /// <summary>The notification file of the current data folder.</summary>
    public static NotifiStore Store
    {
        get
        {
            var folder = DataFolder.Path;
            if (store is null || storeFolder != folder)
            {
                store = new NotifiStore(folder);
                storeFolder = folder;
            }
            return store;
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        backgrounded = paused;
        nextCheck = 0f;
        if (paused && !GameStateManager.isBusy) ScheduleOnLeave();
    }

    protected override void OnApplicationQuit() => ScheduleOnLeave();

    protected override void Update()
    {
        if (!backgrounded) return;
        nextCheck -= Time.unscaledDeltaTime;
        if (nextCheck > 0f) return;
        nextCheck = checkSeconds;
        var due = Store.TakeUnshownDue(Clock.Now);
        for (int i = 0; i < due.Count; i++)
            if (!Desktop.Show(due[i].title, due[i].message) && IsDebugMode)
                Log.Info(TAG + "no desktop notification service; \"" + due[i].title + "\" not shown");
    }

    /// <summary>What leaving the game schedules: the timed gift at its claim time, the happy times and the reminders.</summary>
    public static void ScheduleOnLeave()
    {
        Clear();
        if (timedGift?.Invoke() is { } gift)
            SetNotification(gift, (long)(gift.TimeClamp - Clock.Now).TotalMilliseconds);
        SetHappyTime();
        SetReminder();
    }

    public static void SetHappyTime()
    {
        SetData(Get(NotifiId.HappyTimeAfternoon), 0);
        SetData(Get(NotifiId.HappyTimeEvening), 0);
    }

    public static void SetReminder()
    {
        SetData(Get(NotifiId.RemiderOne), 1);
        SetData(Get(NotifiId.RemiderTwo), 2);
        SetData(Get(NotifiId.RemiderThree), 3);
    }

    public static NotiData? Get(NotifiId id)
    {
        var list = NotiList;
        if (list is null) return null;
        foreach (var n in list)
            if (n is not null && n.id == id) return n;
        return null;
    }

    /// <summary>The next moment at the record's time of day, <paramref name="day"/> days after today (debug: its hour in seconds from now).</summary>
    public static DateTime NextTime(NotiData record, int day)
    {
        var now = Clock.Now;
        var at = instance is { isDebugMode: true }
            ? now.AddSeconds(record.hour)
            : now.Date.AddDays(day).AddHours(record.hour).AddMinutes(record.minute);
        if (at <= now) at = at.AddDays(1);
        return at;
    }

    public static void SetData(NotiData? record, int day)
    {
        if (record is null) return;
        var at = NextTime(record, day);
        record.TimeClamp = at;
        SetNotification(record, (long)(at - Clock.Now).TotalMilliseconds);
    }

    public static void SetLivesIsFull(int livesMaxInSeconds)
    {
        if (livesMaxInSeconds < 300) return;
        SetNotification(Get(NotifiId.LiveIsFull), livesMaxInSeconds * 1000L);
    }

    public static void SetNotification(NotiData? record, long delayMs)
    {
        if (record is null) return;
        var due = Clock.Now.AddMilliseconds(delayMs);
        Store.Schedule((int)record.id, record.id.ToString(), due, record.title, record.message, record.ToJson());
        if (IsDebugMode) Log.Info(TAG + "Set: " + record.id + " at " + DateTimeConverter.ToText(due));
    }

    /// <summary>Every notification that came due, in id order; then the delivered are cleared and the rest cancelled as asked.</summary>
    public static void CheckNotifiData(Action<List<NotiData>>? actionOnDone, bool autoDel, bool autoClear, bool autoCancel)
    {
        Store.Forget();
        var list = new List<NotiData>();
        foreach (var id in Enum.GetValues<NotifiId>())
            if (GetNotifiData(id, autoDel, false) is { } record) list.Add(record);
        if (autoClear) Clear();
        if (autoCancel) CancelAll();
        actionOnDone?.Invoke(list);
    }

    public static NotiData? GetNotifiData(NotifiId id, bool autoDel, bool autoClear)
    {
        try
        {
            var text = Store.GetDelivered(id.ToString(), Clock.Now);
            NotiData? record = null;
            if (text.Length > 0)
            {
                record = FromString(text);
                if (record is null) Log.Warning(TAG + "GetNotifiData: the kept data of " + id + " does not read; skipped");
            }
            if (autoDel) DelNotifiData(id);
            if (autoClear) Clear();
            return record;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning(TAG + "GetNotifiData: " + ex.Message);
            return null;
        }
    }

    public static NotiData? FromString(string? text) => NotiData.FromString(text);

    public static void DelNotifiData(NotifiId id) => Store.Delete(id.ToString());

    public static void Cancel(NotifiId id) => Store.Cancel((int)id);

    public static void CancelAll()
    {
        foreach (var id in Enum.GetValues<NotifiId>()) Cancel(id);
    }

    public static void Clear() => Store.ClearDelivered(Clock.Now);

    /// <summary>Data delivered while the game runs.</summary>
    public void OnReceive(string? text)
    {
        if (FromString(text) is { } record) OnNotifiReceice?.Invoke(record);
    }
}
