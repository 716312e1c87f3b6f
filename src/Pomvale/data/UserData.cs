using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>The player: level, balances and the two profile dates kept as text.</summary>
[Serializable]
public class UserData : UserAnalysic
{
    public int live = 15;
    public int liveCountDown;
    public float latencyUser;
    public int level = 1;
    // Brought to now by saves in play, so it is rewritten in place rather than replaced by a new string.
    private StoredText? lastTimeUpdate = new(DateTimeConverter.ToText(DateTimeConverter.DefaultDate));
    private string fistTimeOpen = DateTimeConverter.ToText(DateTimeConverter.DefaultDate);
    private int coin;
    public long totalCoinSpend;
    private int diamond;
    public long totalDiamondSpend;

    /// <summary>(changedValue, current); the game passes the new balance in both.</summary>
    public static event Action<int, int>? OnCoinChanged;

    public int totalCoin
    {
        get => coin;
        set
        {
            if (value == coin) return;
            if (value < coin) totalCoinSpend += coin - value;
            coin = value;
            OnCoinChanged?.Invoke(value, value);
        }
    }

    public int totalDiamond => diamond;

    public DateTime LastTimeUpdate
    {
        get => lastTimeUpdate is { } text ? DateTimeConverter.ToDateTime(text.Span) : DateTimeConverter.DefaultDate;
        set
        {
            Span<char> text = stackalloc char[DateTimeConverter.TextLength];
            var written = DateTimeConverter.WriteText(value, text);
            if (lastTimeUpdate is null) lastTimeUpdate = new StoredText(new string(text[..written]));
            else lastTimeUpdate.Set(text[..written]);
        }
    }

    public DateTime FistTimeOpen => DateTimeConverter.ToDateTime(fistTimeOpen);

    // The cloud document carries the balances without going through the property's spend rule.
    internal int coinValue { get => coin; set => coin = value; }
    internal int diamondValue { get => diamond; set => diamond = value; }

    /// <summary>Takes over what the cloud document does not carry (the two dates and the A/B group).</summary>
    internal void KeepLocalFields(UserData from)
    {
        lastTimeUpdate = from.lastTimeUpdate is { } stamp ? new StoredText(stamp.ToString()) : null;
        fistTimeOpen = from.fistTimeOpen;
        abTestingValue = from.abTestingValue;
    }
}
