/*
 * Loads a banner through the ad SDK and keeps asking until one arrives. Reading IsInit once the
 * machine is online and the SDK has started attaches the event handlers and makes the first Load;
 * SDK events then drive the rest. While rounds remain, a failed load starts a retry coroutine that
 * replaces the earlier ones. A successful load stops them and marks the banner as loaded in
 * AdsManager.
 */
using System.Collections;
using Pomvale.Engine;
using Pomvale.Services.Adsdk;

namespace Pomvale.Services;

/// <summary>Network B's banner: loaded once per run, retried every 5 s (at most five retry rounds) until one loads.</summary>
public sealed class NetworkBBanner : AdsBase
{
    public int tryLoadCount = 5;
    public int tryLoadCurrent;

    private AdsManager.BannerPosition adPosition = AdsManager.BannerPosition.Bottom;
    private readonly List<Coroutine> retries = [];

    /// <summary>A new position takes effect at the next readiness check, which registers again and reloads there.</summary>
    public AdsManager.BannerPosition AdPosition
    {
        get => adPosition;
        set
        {
            // Load assigns the position on each call, also when IsInit calls it. Without this
            // return isInit would drop again and the two would call each other without end.
            if (value == adPosition) return;
            adPosition = value;
            isInit = false;
        }
    }

    public bool IsInit
    {
        get
        {
            if (isInit || !AdsManager.IsConnected || !NetworkBBase.isInit) return isInit;
            try
            {
                tryLoadCurrent = 0;
                // A position change clears isInit while the handlers are still attached; without
                // removal first, each event would be handled twice.
                Unregister();
                AdSdk.BannerLoaded += OnLoaded;
                AdSdk.BannerClicked += OnClicked;
                AdSdk.BannerLoadFailed += OnLoadFailed;
                // Set before Load, which reads IsInit again and would otherwise re-enter this
                // block.
                isInit = true;
                Load(AdPosition, PlacementName);
            }
            catch (Exception ex)
            {
                Log.Error("[NetworkBBanner] Exception: " + ex.Message + "\n" + ex.StackTrace);
            }
            return isInit;
        }
    }

    private void Unregister()
    {
        AdSdk.BannerLoaded -= OnLoaded;
        AdSdk.BannerClicked -= OnClicked;
        AdSdk.BannerLoadFailed -= OnLoadFailed;
    }

    protected override void OnDestroy() => Unregister();

    public void Load(AdsManager.BannerPosition position, string placementName)
    {
        try
        {
            AdPosition = position;
            PlacementName = placementName;
            if (IsInit) AdSdk.LoadBanner(position == AdsManager.BannerPosition.Bottom ? AdSdkBannerPosition.Bottom : AdSdkBannerPosition.Top);
        }
        catch (Exception ex)
        {
            ReportException(AdsType.Banner, ex);
        }
    }

    private void OnLoaded()
    {
        isAvailable = true;
        StopRetries(null);
        Report(AdsType.Banner, AdsEvent.Success);
        AdsManager.bannerIsLoaded = true;
    }

    private void OnClicked() => Report(AdsType.Banner, AdsEvent.Click);

    private void OnLoadFailed(AdSdkError error)
    {
        Log.Warning("[NetworkBBanner] load failed: " + error.Description);
        if (tryLoadCurrent < tryLoadCount && isActiveAndEnabled)
        {
            Coroutine? self = null;
            // The coroutine gets its own handle through a delegate, because the variable is filled
            // only when StartCoroutine returns.
            self = StartCoroutine(DoRetry(() => self));
            retries.Add(self);
        }
    }

    private IEnumerator DoRetry(Func<Coroutine?> self)
    {
        StopRetries(self());
        if (tryLoadCurrent >= tryLoadCount) yield break;
        tryLoadCurrent++;
        while (!isAvailable)
        {
            Load(AdsManager.BannerPosition.Bottom, "");
            yield return new WaitForSeconds(5f);
        }
    }

    private void StopRetries(Coroutine? keep)
    {
        // Runs backwards, so RemoveAt shifts only entries already visited; a null keep stops them
        // all.
        for (int i = retries.Count - 1; i >= 0; i--)
        {
            if (retries[i] == keep) continue;
            StopCoroutine(retries[i]);
            retries.RemoveAt(i);
        }
    }
}
