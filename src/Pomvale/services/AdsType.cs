namespace Pomvale.Services;

/// <summary>The kind of an ad request.</summary>
public enum AdsType
{
    Interstitial = 0,
    VideoReward = 1,
    Banner = 2,
}
