namespace Pomvale.Services;

public sealed class NetworkAVideoReward : NetworkAAdapter
{
    /// <summary>Set by the network's "completed" event: a close after it is not a cancel.</summary>
    public bool isCompleted;

    protected override void Awake() => placement = "DefaultRewardedVideo";

    public void Show(Action<AdsEvent>? onSuccess, string placementName, string itemId)
    {
        ItemId = itemId ?? "";
        isCompleted = false;
        Refuse(AdsType.VideoReward, onSuccess, placementName);
    }
}
