using Pomvale.Engine;

namespace Pomvale.Data;

public class CocktailData : ItemData
{
    public Sprite? mainSprite;

    /// <summary>The ids of the fruits that make this cocktail; a fruit belongs when its id is contained here.</summary>
    public string? fruitIdList;
    public RewardType rewardType = RewardType.Coin;
    public int rewardValue;
}
