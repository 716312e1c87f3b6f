/*
 * Numbers four ways to be reborn; an unset value is Free.
 */
namespace Pomvale.Data;

public enum RebornBy
{
    Free = 0,
    Coin = 1,
    Diamond = 2,
    Ads = 3,
}
