/*
 * Kinds of unlock rule; WeaponDatas.UpdateCost assigns Ads, Coin and Level by position.
 */
namespace Pomvale.Data;

public enum UnlockType
{
    Ads = 0,
    Coin = 1,
    Diamond = 2,
    Level = 3,
    Star = 4,
    Lucky = 5,
}
