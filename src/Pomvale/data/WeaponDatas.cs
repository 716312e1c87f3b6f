/*
 * Prices the weapons in two passes over the inherited list. The first sets unlock type and tier
 * values from the position; the second works out prices with a running count per type. Running it
 * again overwrites the earlier results.
 */
using System.Numerics;

namespace Pomvale.Data;

public class WeaponDatas : ItemDatas<WeaponData>
{
    public int unlockCoinBase = 100;
    public float unlockCoinScale = 1f;
    public int unlockAdsBase = 3;
    public float unlockAdsScale = 1f;
    public int unlockLevelBase = 3;
    public float unlockLevelScale = 3f;

    /// <summary>
    /// Authoring: derives every weapon's unlock rule, tier and price from its position. The first weapon is
    /// free, the last one is coming soon, and prices grow within each unlock type.
    /// </summary>
    public void UpdateCost()
    {
        if (list is null) return;
        // Nulls go first, since both passes dereference each entry and count positions without
        // gaps.
        list.RemoveAll(static w => w is null);
        ReRderByIndex();
        var n = list!.Count;
        for (int p = 0; p < n; p++)
        {
            var w = list[p];
            // Only a positive marker: the second pass replaces it and skips prices of zero or
            // less.
            w.unlockPrice = 9999;
            if (p == 0) { w.unlockType = UnlockType.Coin; w.unlockPrice = 0; }
            else if (p == n - 1) { w.unlockType = UnlockType.Coin; w.unlockPrice = -1; }
            else if (p % 5 == 0) w.unlockType = UnlockType.Ads;
            else if (p % 4 == 0) w.unlockType = UnlockType.Coin;
            else if (p % 3 == 0) w.unlockType = UnlockType.Level;
            else w.unlockType = UnlockType.Coin;

            (w.rarity, w.rewardValue, w.speed, var size) = p switch
            {
                <= 3 => (Rarity.Common, 0, 0.65f, 0.45f),
                <= 7 => (Rarity.Common, 1, 0.6f, 0.45f),
                <= 11 => (Rarity.Common, 1, 0.55f, 0.55f),
                <= 23 => (Rarity.Rare, 2, 0.5f, 0.55f),
                <= 35 => (Rarity.Special, 2, 0.45f, 0.55f),
                _ => (Rarity.Unique, 3, 0.45f, 0.65f),
            };
            w.coliderSize = new Vector2(size, size);
        }
        int coin = 0, ads = 0, level = 0;
        foreach (var w in list)
        {
            if (w.unlockPrice <= 0) continue;
            switch (w.unlockType)
            {
                case UnlockType.Coin:
                    // With the default base the prices run 100, 200, 400, 700, each gap one base
                    // wider than the last.
                    w.unlockPrice = unlockCoinBase * (coin * (coin + 1) / 2 + 1);
                    coin++;
                    break;
                case UnlockType.Ads:
                    w.unlockPrice = (int)MathF.Floor(unlockAdsScale * unlockAdsBase * (ads + 1));
                    ads++;
                    break;
                case UnlockType.Level:
                    // The defaults give 3, 12, 21: the base, then nine more for each earlier Level
                    // weapon.
                    w.unlockPrice = (int)MathF.Floor(unlockLevelScale * (unlockLevelBase * level) + unlockLevelBase);
                    level++;
                    break;
            }
        }
    }
}
