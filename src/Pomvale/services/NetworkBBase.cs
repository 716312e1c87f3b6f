using Pomvale.Engine;
using Pomvale.Services.Adsdk;

namespace Pomvale.Services;

/// <summary>Starts network B's SDK, once, the first time it is asked while the machine is online.</summary>
public sealed class NetworkBBase : Behaviour
{
    public const string DeviceIdKey = "adsDeviceId";

    /// <summary>The network's application key per platform: 8 lower-case hexadecimal digits (settings of the scene).</summary>
    public string appIdAndroid = "";
    public string appIdIphone = "";
    public string appIdDesktop = "";
    public bool dontDestroyOnLoad;

    public static string appKey { get; private set; } = "";
    public static bool isInit { get; private set; }
    public static NetworkBBase? instance { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Initialises on read: starts the SDK when online and not yet started; a failure leaves it to the next read.</summary>
    public bool IsInit
    {
        get
        {
            if (isInit || !AdsManager.IsConnected) return isInit;
            try
            {
                appKey = OperatingSystem.IsAndroid() ? appIdAndroid : OperatingSystem.IsIOS() ? appIdIphone : appIdDesktop;
                AdSdk.SetClientSideCallbacks(true);
                AdSdk.ValidateIntegration();
                AdSdk.SetUserId(DeviceId());
                AdSdk.Init(appKey, AdSdk.UnitRewarded, AdSdk.UnitInterstitial, AdSdk.UnitBanner);
                if (!AdSdk.IsInitialised) return false;
                var advertiser = AdSdk.AdvertiserId;
                if (string.IsNullOrEmpty(advertiser)) advertiser = DeviceId();
                AdSdk.SetAdaptersDebug(AdsManager.IsDebugMode);
                Log.Info("[NetworkBBase] started with key " + appKey + " for " + advertiser);
                isInit = true;
            }
            catch (Exception ex)
            {
                Log.Error("[NetworkBBase] Exception: " + ex.Message + "\n" + ex.StackTrace);
            }
            return isInit;
        }
    }

    /// <summary>This installation's id: made once and kept in the settings store.</summary>
    private static string DeviceId()
    {
        var id = SettingsStore.GetString(DeviceIdKey);
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        SettingsStore.SetString(DeviceIdKey, id);
        SettingsStore.Save();
        return id;
    }

    /// <summary>A fresh process (tests).</summary>
    public static void ResetStatics()
    {
        appKey = "";
        isInit = false;
    }
}
