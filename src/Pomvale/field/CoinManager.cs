using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Field;

/// <summary>Changes the coin balance and shows it: the counter counts while coins fly to it.</summary>
public sealed class CoinManager : Behaviour
{
    public const string Format = "{0}";

    public static CoinManager? instance { get; set; }

    public UITextNumber? number;
    public ParticleLockAt? particle;

    public static UITextNumber? Number => instance?.number;
    public static ParticleLockAt? Particle => instance?.particle;

    /// <summary>The coin balance of the profile (0 before it is loaded; writes wait for it too).</summary>
    public static int totalCoin
    {
        get => DataManager.UserData?.totalCoin ?? 0;
        set
        {
            if (DataManager.UserData is { } user) user.totalCoin = value;
            else Log.Warning("[CoinManager] no profile loaded; coin change of " + value + " not kept");
        }
    }

    protected override void Awake()
    {
        instance = this;
        SubscribeUntilDestroyed(() => DataManager.OnLoaded += DataManager_OnLoaded, () => DataManager.OnLoaded -= DataManager_OnLoaded);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void DataManager_OnLoaded(GameData data) => number?.DoNumber(0, totalCoin, 0f, Format);

    /// <summary>
    /// Adds <paramref name="numb"/> coins (negative spends). A gain with a source flies coins from
    /// <paramref name="fromTrans"/> to <paramref name="toTrans"/> (the counter when absent) while the counter counts.
    /// </summary>
    public static void Add(int numb, Transform? fromTrans, Transform? toTrans)
    {
        var start = totalCoin;
        // Near the top a reward stops at the largest balance instead of wrapping into debt.
        totalCoin = Math.Max(0, Saturating.Add(start, numb));
        var end = totalCoin;
        if (numb <= 0)
        {
            Number?.DoNumber(start, end, 0f, Format);
            return;
        }
        var effect = Particle;
        if (fromTrans is not null && effect is not null)
            effect.Emit(numb + 1, fromTrans, toTrans ?? Number?.transform);
        Number?.DoNumber(start, end, (effect?.StartLifetime ?? 0f) * 0.5f, Format);
    }
}
