/*
 * Numbers the four rarities 0 to 3; an unset value is Common.
 */
namespace Pomvale.Data;

public enum Rarity
{
    Common = 0,
    Rare = 1,
    Special = 2,
    Unique = 3,
}
