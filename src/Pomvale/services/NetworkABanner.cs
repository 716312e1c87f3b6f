/*
 * Stores a banner's position and placement name without requesting an ad.
 */
namespace Pomvale.Services;

public sealed class NetworkABanner : NetworkAAdapter
{
    public int tryLoadCount = 3;
    public AdsManager.BannerPosition AdPosition { get; set; } = AdsManager.BannerPosition.Bottom;

    protected override void Awake() => placement = "DefaultBanner";

    public void Load(AdsManager.BannerPosition position, string placementName)
    {
        AdPosition = position;
        PlacementName = placementName;
        // Read for its side effect: the getter latches isInit once connected and network A has
        // started.
        _ = IsInit;
    }
}
