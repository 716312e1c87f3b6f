/*
 * Checks the price texts, colours and purchase answers that ItemExtend gives for items of
 * different unlock types. ItemExtend reads the player's holdings from static DataManager state, so
 * the constructor sets up 300 coins, 5 diamonds, level 4 and 7 stars, and Dispose clears that
 * state to keep it from reaching other tests. Item builds the samples, many priced exactly at a
 * holding or one above it.
 */
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

public sealed class ItemExtendTests : IDisposable
{
    private readonly ItemUnlockTypeColor colors = new();

    public ItemExtendTests()
    {
        _ = new World();
        var m = new GameObject("Data").AddComponent<DataManager>();
        m.loadOnStart = false;
        // The star holding is the sum over the stages, 3 + 4 = 7.
        m.stageDatas = new StageDatas { list = [new StageData { id = "a", star = 3 }, new StageData { id = "b", star = 4 }] };
        DataManager.gameData = new GameData();
        DataManager.UserData!.totalCoin = 300;
        DataManager.UserData.diamondValue = 5;
        DataManager.UserData.level = 4;
    }

    public void Dispose()
    {
        DataManager.instance = null;
        DataManager.gameData = null;
    }

    private static ItemData Item(UnlockType type, int price, int pay = 0, bool owned = false) =>
        new() { unlockType = type, unlockPrice = price, unlockPay = pay, isUnlocked = owned };

    /// <summary>
    /// Ads rows show what is left, price minus paid: 3 - 1 gives 2, and 3 - 3 gives 0 with an empty
    /// short text. A negative price reads as coming soon. Ownership replaces the long text only;
    /// the short one stays the price.
    /// </summary>
    [Theory]
    [InlineData(UnlockType.Ads, 3, 1, false, "Watch 2 videos to unlock", "2►")]
    [InlineData(UnlockType.Ads, 3, 3, false, "Watch 0 videos to unlock", "")]
    [InlineData(UnlockType.Coin, 400, 0, false, "400  coins", "400")]
    [InlineData(UnlockType.Diamond, 7, 0, false, "7  diamonds", "7")]
    [InlineData(UnlockType.Level, 12, 0, false, "Unlock at level 12", "LV12")]
    [InlineData(UnlockType.Star, 9, 0, false, "Collect 9 stars to unlock", "9")]
    [InlineData(UnlockType.Lucky, 0, 0, false, "Spin to Unlock", "0")]
    [InlineData(UnlockType.Coin, -1, 0, false, "Coming soon...", "-1")]
    [InlineData(UnlockType.Coin, 100, 0, true, "Unlocked", "100")]
    public void Price_texts(UnlockType type, int price, int pay, bool owned, string longText, string shortText)
    {
        var item = Item(type, price, pay, owned);
        Assert.Equal(longText, ItemExtend.GetPriceLong(item));
        Assert.Equal(shortText, ItemExtend.GetPrireShort(item));
    }

    [Fact]
    public void Holdings_and_colours_weigh_each_kind_against_its_own_holding()
    {
        Assert.Equal((300, 5, 4, 7), (ItemExtend.userCoin, ItemExtend.userDiamond, ItemExtend.userLevel, ItemExtend.userStar));
        // A price equal to the holding is enough: 300 coins pass and 301 do not. Owning an item
        // turns the second colour to unlocked but leaves the price colour alone, except that a
        // Lucky item keeps the lock colour even when owned.
        var cases = new (ItemData item, Color price, Color canUnlock)[]
        {
            (Item(UnlockType.Ads, 3), colors.videoColor, colors.unLockColor),
            (Item(UnlockType.Coin, 300), colors.coinColor, colors.unLockColor),
            (Item(UnlockType.Coin, 301), colors.notEnoughtColor, colors.lockColor),
            (Item(UnlockType.Coin, 301, owned: true), colors.notEnoughtColor, colors.unLockColor),
            (Item(UnlockType.Diamond, 6), colors.notEnoughtColor, colors.lockColor),
            (Item(UnlockType.Level, 4), colors.levelColor, colors.unLockColor),
            (Item(UnlockType.Star, 8), colors.notEnoughtColor, colors.lockColor),
            (Item(UnlockType.Star, 7), colors.starColor, colors.unLockColor),
            (Item(UnlockType.Lucky, 0, owned: true), colors.luckyColor, colors.lockColor),
        };
        foreach (var (item, price, canUnlock) in cases)
        {
            Assert.Equal(price, ItemExtend.GetPriceColor(item, colors));
            Assert.Equal(canUnlock, ItemExtend.GetColorByCanUnlock(item, colors));
        }
        // One coin is affordable with 300, yet the image stays locked: this colour follows
        // ownership, not the price.
        Assert.Equal(colors.lockColor, ItemExtend.GetMainImageColor(Item(UnlockType.Coin, 1), colors));
        Assert.Equal(colors.unLockColor, ItemExtend.GetMainImageColor(Item(UnlockType.Coin, 1, owned: true), colors));
        // The second argument is the holding to weigh against. Ads pass even with 0, and Lucky
        // fails even with 100 against a price of 0.
        Assert.True(ItemExtend.IsCanBuy(Item(UnlockType.Ads, 99), 0));
        Assert.True(ItemExtend.IsCanBuy(Item(UnlockType.Star, 7), 7));
        Assert.False(ItemExtend.IsCanBuy(Item(UnlockType.Level, 8), 7));
        Assert.False(ItemExtend.IsCanBuy(Item(UnlockType.Lucky, 0), 100));
    }
}
