namespace Pomvale.Data;

/// <summary>A catalogue item: its stored state plus the authored price and unlock rule.</summary>
[Serializable]
public class ItemData : ItemSave
{
    /// <summary>Price in the unit of <see cref="unlockType"/>; -1 marks a coming-soon item, 0 a free one.</summary>
    public int unlockPrice = 1;
    public int index;
    public string? description;
    public bool isSuggestion;
    public Rarity rarity = Rarity.Common;
    public UnlockType unlockType = UnlockType.Level;

    public ItemData() { }

    public ItemData(int index, string? id, string? name, string? description, bool isSelected, bool isUnlocked,
        bool isSuggestion, int unlockPrice, UnlockType unlockType, Rarity rarity)
    {
        this.index = index;
        this.id = id;
        this.name = name;
        this.description = description;
        this.isSelected = isSelected;
        this.isUnlocked = isUnlocked;
        this.isSuggestion = isSuggestion;
        this.unlockPrice = unlockPrice;
        this.unlockType = unlockType;
        this.rarity = rarity;
    }
}
