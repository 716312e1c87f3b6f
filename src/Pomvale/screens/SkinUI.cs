using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>One fruit of the gallery's grid: its picture once unlocked, else the lock with what unlocks it.</summary>
public sealed class SkinUI : ItemObj<SkinUI>
{
    [NotCopied] public SkinData? data;
    /// <summary>The card's frame: the selected picture marks the gallery's current fruit.</summary>
    public Image? frame;
    public Sprite? frameNormal;
    public Sprite? frameSelected;

    public override void FillData()
    {
        if (data is null) return;
        var unlocked = data.isUnlocked;
        if (unlocked && imageMain is not null) imageMain.sprite = data.mainSprite;
        imageMain?.gameObject.SetActive(unlocked || imageLock is null);
        imageLock?.gameObject.SetActive(!unlocked);
        if (price is not null)
        {
            price.text = unlocked ? "" : ItemExtend.GetPrireShort(data);
            price.gameObject.SetActive(!unlocked);
        }
        if (index is not null) index.text = unlocked ? LocalText.Of(data.name ?? "") : "";
        MarkCurrent(data.isSelected);
    }

    public void MarkCurrent(bool current)
    {
        if (frame is null) return;
        var sprite = current ? frameSelected : frameNormal;
        if (sprite is not null) frame.sprite = sprite;
    }
}
