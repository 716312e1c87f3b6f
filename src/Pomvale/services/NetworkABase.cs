using Pomvale.Engine;

namespace Pomvale.Services;

/// <summary>Network A's start-up: keeps the state of a started SDK but drives none (network B is the working one).</summary>
public sealed class NetworkABase : Behaviour
{
    /// <summary>The network's application id per platform, in its publisher~app-number form (settings of the scene).</summary>
    public string appIdAndroid = "";
    public string appIdIphone = "";

    public static bool isInit { get; private set; }
    public static NetworkABase? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsInit
    {
        get
        {
            if (!isInit && AdsManager.IsConnected)
            {
                isInit = true;
                Log.Info("[NetworkABase] started (no ad requests are made on this network)");
            }
            return isInit;
        }
    }

    public static void ResetStatics() => isInit = false;
}
