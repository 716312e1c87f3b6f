namespace Pomvale.Services;

public enum AdsType
{
    Interstitial = 0,
    VideoReward = 1,
    Banner = 2,
}
