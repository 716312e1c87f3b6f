/*
 * Plays a rewarded video on request and tells the caller whether the reward was earned. Show
 * stores the callback and item, then starts a coroutine that waits for the SDK to have a video,
 * shows it and marks the game as busy. The result arrives through SDK events attached while the
 * component is enabled. OnSuccess doubles as the record of an unanswered request: the reward
 * clears it, and the close handler reads it to tell a cancel from a normal close.
 */
using Pomvale.Data;
using System.Collections;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Services.Adsdk;
using Pomvale.UI;

namespace Pomvale.Services;

/// <summary>Network B's rewarded video: the SDK keeps one loaded; a request waits up to about 3 s for it.</summary>
public sealed class NetworkBVideoReward : AdsBase
{
    public const string CheckingMessage = "Checking video... please wait!";

    private Coroutine? waiting;

    public bool IsInit
    {
        get
        {
            // Latches once the SDK has started; nothing is loaded here, and going offline later
            // does not undo it.
            if (!isInit && AdsManager.IsConnected && NetworkBBase.isInit) isInit = true;
            return isInit;
        }
    }

    protected override void OnEnable()
    {
        AdSdk.RewardedAvailabilityChanged += OnLoaded;
        AdSdk.Rewarded += OnRewarded;
        AdSdk.RewardedShowFailed += OnShowFailed;
        AdSdk.RewardedClosed += OnClosed;
        AdSdk.RewardedClicked += OnClicked;
    }

    protected override void OnDisable()
    {
        AdSdk.RewardedAvailabilityChanged -= OnLoaded;
        AdSdk.Rewarded -= OnRewarded;
        AdSdk.RewardedShowFailed -= OnShowFailed;
        AdSdk.RewardedClosed -= OnClosed;
        AdSdk.RewardedClicked -= OnClicked;
    }

    public void Show(Action<AdsEvent>? onSuccess, string placementName, string itemId)
    {
        try
        {
            if (!AdsManager.IsConnected)
            {
                CallBack(AdsEvent.NotInternet);
                Report(AdsType.VideoReward, AdsEvent.NotInternet);
                return;
            }
            OnSuccess = onSuccess;
            PlacementName = placementName;
            ItemId = itemId ?? "";
            if (AdsManager.IsDesktopDevelopmentHost)
            {
                CallBack(AdsEvent.Success);
                return;
            }
            if (NetworkBBase.isInit && IsInit)
            {
                // A new request replaces one still waiting, so two requests cannot both open a
                // video.
                StopCoroutine(waiting);
                waiting = StartCoroutine(DoWaitAvailable());
                return;
            }
            CallBack(AdsEvent.NotAvailable);
            Report(AdsType.VideoReward, AdsEvent.NotAvailable);
        }
        catch (Exception ex)
        {
            ReportException(AdsType.VideoReward, ex);
        }
    }

    private IEnumerator DoWaitAvailable()
    {
        if (!isAvailable)
        {
            UIToast.ShowLoading(CheckingMessage, 3f);
            isAvailable = AdSdk.IsRewardedVideoAvailable();
            var elapsed = 0;
            // Passes at elapsed 0 to 5 make six pauses of 0.5 s, 3 s in all, as long as the
            // loading toast is asked to stay; an availability event during a pause also ends the
            // loop.
            const int limit = 5;
            while (elapsed <= limit && !isAvailable)
            {
                elapsed++;
                isAvailable = AdSdk.IsRewardedVideoAvailable();
                if (isAvailable) break;
                if (Log.DebugEnabled) Log.Debug("[NetworkBVideoReward] waiting for a video: " + elapsed);
                yield return new WaitForSeconds(0.5f);
            }
        }
        waiting = null;
        if (isAvailable)
        {
            UIToast.Hide(false);
            AdSdk.ShowRewardedVideo(placement);
            Report(AdsType.VideoReward, AdsEvent.Show);
            GameStateManager.isBusy = true;
        }
        else
        {
            CallBack(AdsEvent.NotAvailable);
            Report(AdsType.VideoReward, AdsEvent.NotAvailable);
        }
    }

    private void OnRewarded(AdSdkPlacement reward)
    {
        CallBack(AdsEvent.Success);
        // OnClosed takes a null callback as a rewarded viewing, so without this the close would be
        // reported as a cancel.
        OnSuccess = null;
        Report(AdsType.VideoReward, AdsEvent.Success);
    }

    private void OnClosed()
    {
        // A callback still present means that no reward came; a request made with a null callback
        // is reported as Close either way.
        if (OnSuccess is not null)
        {
            CallBack(AdsEvent.Cancel);
            Report(AdsType.VideoReward, AdsEvent.Cancel);
        }
        else Report(AdsType.VideoReward, AdsEvent.Close);
    }

    private void OnShowFailed(AdSdkError error)
    {
        Log.Warning("[NetworkBVideoReward] show failed: " + error.Code + " " + error.Description);
        // A show that failed opened nothing, so no resume will clear the flag that spares the next real pause's save.
        if (!OverlayPause.IsOpen) GameStateManager.isBusy = false;
        CallBack(AdsEvent.Fail);
        Report(AdsType.VideoReward, AdsEvent.Fail);
    }

    private void OnLoaded(bool available)
    {
        // Follows the SDK both ways: false withdraws a video announced earlier, and the next Show
        // then waits again.
        isAvailable = available;
        Report(AdsType.VideoReward, AdsEvent.Load);
    }

    private void OnClicked() => Report(AdsType.VideoReward, AdsEvent.Click);
}
