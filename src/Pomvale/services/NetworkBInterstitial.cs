/*
 * Shows full-screen ads through the ad SDK and loads the next one ahead of time. The first read of
 * IsInit with the machine online and the SDK started attaches the handlers and begins a load; from
 * then on SDK events move isLoading and isAvailable, which decide whether Load asks the SDK or
 * returns. Show stores the caller's callback before anything can answer it, and the outcome comes
 * back through the event handlers, or at once when no ad can be shown.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Services.Adsdk;

namespace Pomvale.Services;

/// <summary>Network B's interstitial: preloaded after start-up and after each close, shown when ready.</summary>
public sealed class NetworkBInterstitial : AdsBase
{
    public bool isLoading;
    /// <summary>
    /// Allows one automatic reload: the first failure loads again and sets it, a second failure
    /// stops there, and the next Show clears it.
    /// </summary>
    public bool isTried;

    public bool IsInit
    {
        get
        {
            if (isInit || !AdsManager.IsConnected || !NetworkBBase.isInit) return isInit;
            try
            {
                AdSdk.InterstitialReady += OnLoaded;
                AdSdk.InterstitialClosed += OnClosed;
                AdSdk.InterstitialClicked += OnClicked;
                AdSdk.InterstitialLoadFailed += OnLoadFailed;
                AdSdk.InterstitialShowFailed += OnLoadFailed;
                AdSdk.InterstitialShowSucceeded += OnSucceeded;
                // Must precede Load, which reads IsInit; otherwise the handlers would be attached
                // again in a nested call.
                isInit = true;
                Load(null);
            }
            catch (Exception ex)
            {
                Log.Error("[NetworkBInterstitial] Exception: " + ex.Message + "\n" + ex.StackTrace);
            }
            return isInit;
        }
    }

    protected override void OnDestroy()
    {
        // Handlers are attached only on the way to isInit, so without it there is nothing to
        // remove.
        if (!isInit) return;
        AdSdk.InterstitialReady -= OnLoaded;
        AdSdk.InterstitialClosed -= OnClosed;
        AdSdk.InterstitialClicked -= OnClicked;
        AdSdk.InterstitialLoadFailed -= OnLoadFailed;
        AdSdk.InterstitialShowFailed -= OnLoadFailed;
        AdSdk.InterstitialShowSucceeded -= OnSucceeded;
    }

    public void Load(Action<AdsEvent>? onSuccess)
    {
        if (!AdsManager.IsConnected) return;
        try
        {
            if (!NetworkBBase.isInit || !IsInit) return;
            // One ad at a time: while one is loading or ready no second request goes to the SDK,
            // and a caller with a callback is sent to Show instead.
            if (isLoading || isAvailable)
            {
                if (onSuccess is not null) Show(onSuccess, "DefaultInterstitial");
                return;
            }
            isLoading = true;
            AdSdk.LoadInterstitial();
        }
        catch (Exception ex)
        {
            ReportException(AdsType.Interstitial, ex);
        }
    }

    public void Show(Action<AdsEvent>? onSuccess, string placementName)
    {
        isTried = false;
        OnSuccess = onSuccess;
        PlacementName = placementName;
        try
        {
            if (AdsManager.IsDesktopDevelopmentHost)
            {
                CallBack(AdsEvent.Success);
                return;
            }
            if (!AdsManager.IsConnected)
            {
                CallBack(AdsEvent.NotInternet);
                Report(AdsType.Interstitial, AdsEvent.NotInternet);
                return;
            }
            if (NetworkBBase.isInit && IsInit)
            {
                if (!isLoading && !isAvailable)
                {
                    isLoading = true;
                    AdSdk.LoadInterstitial();
                }
                // The flag follows the ready event; asking the SDK too finds an ad whose event has
                // not been handled yet.
                if (!isAvailable) isAvailable = AdSdk.IsInterstitialReady();
                if (isAvailable)
                {
                    AdSdk.ShowInterstitial(placement);
                    Report(AdsType.Interstitial, AdsEvent.Show);
                    GameStateManager.isBusy = true;
                }
                else
                {
                    CallBack(AdsEvent.NotAvailable);
                    Report(AdsType.Interstitial, AdsEvent.NotAvailable);
                }
                return;
            }
            CallBack(AdsEvent.Fail);
            Report(AdsType.Interstitial, AdsEvent.NotAvailable);
        }
        catch (Exception ex)
        {
            ReportException(AdsType.Interstitial, ex);
        }
    }

    private void OnLoaded()
    {
        isAvailable = true;
        isLoading = false;
        Report(AdsType.Interstitial, AdsEvent.Load);
    }

    private void OnSucceeded()
    {
        CallBack(AdsEvent.Success);
        // Drops the answered callback, so a later failure event does not find it.
        OnSuccess = null;
        Report(AdsType.Interstitial, AdsEvent.Success);
        Load(null);
    }

    private void OnClosed()
    {
        // Both flags go down first, or Load would return without asking for the next ad.
        isAvailable = false;
        isLoading = false;
        Load(null);
    }

    private void OnClicked() => Report(AdsType.Interstitial, AdsEvent.Click);

    /// <summary>
    /// Handles failed loads and failed shows alike, so both flags are cleared whichever it was.
    /// </summary>
    private void OnLoadFailed(AdSdkError? error)
    {
        isAvailable = false;
        isLoading = false;
        Log.Warning("[NetworkBInterstitial] failed: " + (error is null ? "unknown error" : error.Code + " " + error.Description));
        // A show that failed opened nothing, so no resume will clear the flag that spares the next real pause's save.
        if (!OverlayPause.IsOpen) GameStateManager.isBusy = false;
        CallBack(AdsEvent.Fail);
        Report(AdsType.Interstitial, AdsEvent.Fail);
        if (!isTried)
        {
            Load(null);
            isTried = true;
        }
    }
}
