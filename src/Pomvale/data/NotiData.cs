using System.Text.Json;
using System.Text.Json.Serialization;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// One local notification, which is also a gift: a title and message, a time of day (for the timed gift a
/// duration), a reward and the moment it can be claimed. The claim time is kept in the settings store under the
/// id's name; the timed gift's is restored from there.
/// </summary>
public sealed class NotiData
{
    public const string DefaultTitle = "Special for you";
    public const int DefaultRewardValue = 30;

    public string title = "";
    public string message = "";
    public int hour;
    public int minute;
    public string time = DateTimeConverter.ToText(DateTimeConverter.DefaultDate);
    public NotifiId id;
    public RewardType rewardType;
    private DateTime timeClamp;
    public int rewardValue = DefaultRewardValue;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public NotiData() { }

    public NotiData(NotifiId id, RewardType rewardType, int rewardValue, DateTime timeClamp, string? title, string? message)
    {
        this.id = id;
        this.rewardType = rewardType;
        this.rewardValue = rewardValue;
        this.title = string.IsNullOrEmpty(title) ? DefaultTitle : title;
        this.message = string.IsNullOrEmpty(message) ? RewardText(rewardValue, rewardType) : message;
        this.timeClamp = timeClamp;
        time = DateTimeConverter.ToText(timeClamp);
    }

    /// <summary>"30 Coins": the value, a blank, the reward type's name and "s".</summary>
    public static string RewardText(int value, RewardType type) => value + " " + type + "s";

    [JsonIgnore]
    public string Reward => RewardText(rewardValue, rewardType);

    /// <summary>The timer's own length (its hour and minute); never negative.</summary>
    [JsonIgnore]
    public TimeSpan Duration => TimeSpan.FromHours(Math.Max(0, hour)) + TimeSpan.FromMinutes(Math.Max(0, minute));

    // The gift's countdown reads the claim time every second: its text is made again only when the time changed
    // (or someone else wrote the text).
    private DateTime textFor;
    private string? textOf;

    [JsonIgnore]
    public DateTime TimeClamp
    {
        get
        {
            if (timeClamp == default && id == NotifiId.Timer) RestoreTimer();
            if (!ReferenceEquals(time, textOf) || timeClamp != textFor || timeClamp.Kind != textFor.Kind)
            {
                time = textOf = DateTimeConverter.ToText(timeClamp);
                textFor = timeClamp;
            }
            return timeClamp;
        }
        set
        {
            timeClamp = value;
            time = DateTimeConverter.ToText(value);
            SettingsStore.SetString(id.ToString(), time);
            SettingsStore.Save();
        }
    }

    /// <summary>Claimable from its claim time for one day.</summary>
    [JsonIgnore]
    public bool IsCanClamp
    {
        get
        {
            var at = TimeClamp;
            var now = Clock.Now;
            return at > now.AddDays(-1) && at <= now;
        }
    }

    private void RestoreTimer()
    {
        var now = Clock.Now;
        var key = id.ToString();
        if (!SettingsStore.HasKey(key) || string.IsNullOrWhiteSpace(SettingsStore.GetString(key)))
        {
            StoreTimer(now.AddMinutes(5));
            return;
        }
        var text = SettingsStore.GetString(key);
        var stored = DateTimeConverter.ToDateTime(text);
        // A stored time can lie at most one timer length ahead; later means a clock that was set back or a tampered
        // store, and keeping it would lock the gift away for good.
        var latest = now + (Duration > TimeSpan.FromMinutes(5) ? Duration : TimeSpan.FromMinutes(5)) + TimeSpan.FromMinutes(1);
        if (stored != DateTimeConverter.DefaultDate && stored.AddDays(1) >= now && stored <= latest)
        {
            timeClamp = stored;
            return;
        }
        if (stored == DateTimeConverter.DefaultDate) Log.Warning("[NotiData] stored gift time \"" + text + "\" does not read as a date; the timer starts again");
        else if (stored > latest) Log.Warning("[NotiData] stored gift time " + text + " lies too far ahead; the timer starts again");
        StoreTimer(now + Duration);
    }

    private void StoreTimer(DateTime at)
    {
        timeClamp = at;
        time = DateTimeConverter.ToText(at);
        SettingsStore.SetString(id.ToString(), time);
        SettingsStore.Save();
    }

    /// <summary>The record as the notification service keeps it: its public fields in order, the enums as numbers.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>A record read back from the notification service; empty or unreadable text gives none.</summary>
    public static NotiData? FromString(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var data = JsonSerializer.Deserialize<NotiData>(text, Json);
            if (data is null || !Enum.IsDefined(data.id)) return null;
            data.TimeClamp = DateTimeConverter.ToDateTime(data.time);
            return data;
        }
        catch (JsonException ex)
        {
            Log.Warning("[NotifiHelper] FromString: " + ex.Message);
            return null;
        }
    }
}
