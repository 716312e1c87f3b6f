using Pomvale.Engine;

namespace Pomvale.Services;

/// <summary>The state every ad adapter carries: its placement, the item a reward is for, readiness and the pending callback.</summary>
public abstract class AdsBase : Behaviour
{
    public string placement = "Default";
    public string ItemId = "";
    public bool isAvailable;
    public bool isInit;
    public Action<AdsEvent>? OnSuccess;

    /// <summary>The placement of the next report; an empty value keeps the previous one.</summary>
    public string PlacementName
    {
        get => placement;
        set
        {
            if (!string.IsNullOrEmpty(value)) placement = value;
        }
    }

    protected void CallBack(AdsEvent e) => OnSuccess?.Invoke(e);

    protected void Report(AdsType type, AdsEvent e) => AdsManager.SetStatus(type, e, placement, ItemId);

    /// <summary>An exception inside a load or show: logged, the caller gets Fail and the status carries the message.</summary>
    protected void ReportException(AdsType type, Exception ex)
    {
        Log.Error("[" + GetType().Name + "] Exception: " + ex.Message + "\n" + ex.StackTrace);
        CallBack(AdsEvent.Fail);
        AdsManager.SetStatus(type, AdsEvent.Fail, ex.Message, ItemId);
    }
}
