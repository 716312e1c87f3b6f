namespace Pomvale.Data;

/// <summary>The stored state of one catalogue item.</summary>
[Serializable]
public class ItemSave
{
    public string? name;
    public string? id;
    public bool isUnlocked;
    public bool isSelected;
    public int unlockPay;
    public int count;
}
