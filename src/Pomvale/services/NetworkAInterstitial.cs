/*
 * Names its placement on Awake and hands show requests to the inherited Refuse.
 */
namespace Pomvale.Services;

public sealed class NetworkAInterstitial : NetworkAAdapter
{
    protected override void Awake() => placement = "DefaultInterstitial";

    public void Show(Action<AdsEvent>? onSuccess, string placementName) => Refuse(AdsType.Interstitial, onSuccess, placementName);
}
