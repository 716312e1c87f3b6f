namespace Pomvale.Services;

/// <summary>
/// What network A's three adapters share: each has its ad-unit id per platform and a default placement, keeps the
/// adapter state, and makes no SDK request, so no ad of this network is ever ready.
/// </summary>
public abstract class NetworkAAdapter : AdsBase
{
    public string adUnitIdAndroid = "";
    public string adUnitIdIphone = "";

    public bool IsInit
    {
        get
        {
            if (!isInit && AdsManager.IsConnected && NetworkABase.isInit) isInit = true;
            return isInit;
        }
    }

    /// <summary>A show request: the development host succeeds at once; otherwise the refusal the caller expects.</summary>
    protected void Refuse(AdsType type, Action<AdsEvent>? onSuccess, string placementName)
    {
        OnSuccess = onSuccess;
        PlacementName = placementName;
        if (AdsManager.IsDesktopDevelopmentHost)
        {
            CallBack(AdsEvent.Success);
            return;
        }
        if (!AdsManager.IsConnected)
        {
            CallBack(AdsEvent.NotInternet);
            Report(type, AdsEvent.NotInternet);
            return;
        }
        if (NetworkABase.isInit && IsInit && isAvailable) return;
        CallBack(AdsEvent.NotAvailable);
        Report(type, AdsEvent.NotAvailable);
    }
}
