namespace Pomvale.Services.Adsdk;

/// <summary>The kind of full-window ad the overlay is showing.</summary>
public enum AdSdkAdKind
{
    Interstitial = 0,
    Rewarded = 1,
}
