/*
 * Numbers the reward kinds 0 to 6; an unset value is Coin.
 */
namespace Pomvale.Data;

public enum RewardType
{
    Coin = 0,
    Diamond = 1,
    LiveInfinite = 2,
    Lives = 3,
    Skin = 4,
    Weapon = 5,
    Lucky = 6,
}
