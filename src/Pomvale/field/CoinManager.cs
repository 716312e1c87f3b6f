using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Field;

/// <summary>Changes the coin balance and shows it: the counter counts while coins fly to it.</summary>
public sealed class CoinManager : Behaviour
{
    public static CoinManager? instance { get; set; }

    public UITextNumber? number;
    public ParticleLockAt? particle;

    public static UITextNumber? Number => instance?.number;
    public static ParticleLockAt? Particle => instance?.particle;

    public static void Add(int numb, Transform? fromTrans, Transform? toTrans) => throw new NotImplementedException();
}
