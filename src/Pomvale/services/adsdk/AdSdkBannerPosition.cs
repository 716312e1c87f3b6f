/*
 * Picks the screen edge that the host's ShowBanner anchors its strip to.
 */
namespace Pomvale.Services.Adsdk;

public enum AdSdkBannerPosition
{
    Top = 0,
    Bottom = 1,
}
