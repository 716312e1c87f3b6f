/*
 * Turns an item's unlock type, price and payments so far into label text, an affordability answer
 * and display colours. The colour methods read the player's holdings live through the four user
 * properties, while IsCanBuy compares against whatever amount its caller passes. Nothing here
 * changes an item or spends anything, so results go stale once the item or a holding changes.
 */
using System.Globalization;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>Price texts and colours of an item against what the player holds.</summary>
public static class ItemExtend
{
    /// <summary>
    /// Without loaded user data the holding counts as 0, so a priced item shows as not affordable
    /// instead of throwing.
    /// </summary>
    public static int userCoin => DataManager.UserData?.totalCoin ?? 0;
    public static int userDiamond => DataManager.UserData?.totalDiamond ?? 0;
    public static int userLevel => DataManager.UserData?.level ?? 0;
    public static int userStar => DataManager.StageDatas?.TotalStars ?? 0;

    /// <summary>
    /// Invariant culture keeps the number's format the same whatever the device's language.
    /// </summary>
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The caller must pass the holding that matches the item's unlock type, since userHas is
    /// compared with the price unconverted.
    /// </summary>
    public static bool IsCanBuy(ItemData item, int userHas) => item.unlockType switch
    {
        UnlockType.Ads => true,
        UnlockType.Coin or UnlockType.Diamond or UnlockType.Level or UnlockType.Star => userHas >= item.unlockPrice,
        _ => false,
    };

    public static string GetPriceLong(ItemData item)
    {
        // Ownership is tested before price, so an owned item never shows a price or the
        // coming-soon text.
        if (item.isUnlocked) return "Unlocked";
        if (item.unlockPrice == -1) return "Coming soon...";
        var price = N(item.unlockPrice);
        return item.unlockType switch
        {
            UnlockType.Ads => "Watch " + N(item.unlockPrice - item.unlockPay) + " videos to unlock",
            UnlockType.Coin => price + "  coins",
            UnlockType.Diamond => price + "  diamonds",
            UnlockType.Level => "Unlock at level " + price,
            UnlockType.Star => "Collect " + price + " stars to unlock",
            UnlockType.Lucky => "Spin to Unlock",
            _ => "",
        };
    }

    /// <summary>
    /// For ads the label counts videos left: price 5 with unlockPay 2 gives "3►", and 5 of 5 gives
    /// an empty text.
    /// </summary>
    public static string GetPrireShort(ItemData item) => item.unlockType switch
    {
        UnlockType.Level => "LV" + N(item.unlockPrice),
        UnlockType.Ads => item.unlockPrice - item.unlockPay > 0 ? N(item.unlockPrice - item.unlockPay) + "►" : "",
        _ => N(item.unlockPrice),
    };

    public static Color GetPriceColor(ItemData item, ItemUnlockTypeColor colors) => item.unlockType switch
    {
        UnlockType.Ads => colors.videoColor,
        UnlockType.Coin => userCoin >= item.unlockPrice ? colors.coinColor : colors.notEnoughtColor,
        UnlockType.Diamond => userDiamond >= item.unlockPrice ? colors.diamondColor : colors.notEnoughtColor,
        UnlockType.Level => userLevel >= item.unlockPrice ? colors.levelColor : colors.notEnoughtColor,
        UnlockType.Star => userStar >= item.unlockPrice ? colors.starColor : colors.notEnoughtColor,
        UnlockType.Lucky => colors.luckyColor,
        _ => colors.notEnoughtColor,
    };

    public static Color GetMainImageColor(ItemData item, ItemUnlockTypeColor colors) =>
        item.isUnlocked ? colors.unLockColor : colors.lockColor;

    /// <summary>Weighs each priced item against the holding of its own kind, as the price colour does.</summary>
    public static Color GetColorByCanUnlock(ItemData item, ItemUnlockTypeColor colors)
    {
        // The 0 for other types is never compared, because the switch below reads holding only for
        // the four priced types.
        var holding = item.unlockType switch
        {
            UnlockType.Coin => userCoin,
            UnlockType.Diamond => userDiamond,
            UnlockType.Level => userLevel,
            UnlockType.Star => userStar,
            _ => 0,
        };
        return item.unlockType switch
        {
            UnlockType.Ads => colors.unLockColor,
            UnlockType.Coin or UnlockType.Diamond or UnlockType.Level or UnlockType.Star =>
                item.isUnlocked || holding >= item.unlockPrice ? colors.unLockColor : colors.lockColor,
            _ => colors.lockColor,
        };
    }
}
