/*
 * Paints one WeaponData on a card and writes state changes back into it. FillData draws the whole
 * card; afterwards the three setters change a flag and its visuals together, so writing a flag
 * directly on data would leave the card out of date. Being selected and being suggested share one
 * highlight. While data is null the getters answer false and the setters do nothing.
 */
using System.Globalization;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>One weapon card of the shop's grid: its picture tinted locked or unlocked, its number and price, and its highlight.</summary>
public sealed class WeaponUI : ItemObj<WeaponUI>
{
    public Animator? anim;
    /// <summary>The card's frame: the highlighted picture marks the equipped or suggested weapon.</summary>
    public Image? frame;
    public Sprite? frameNormal;
    public Sprite? frameHighlighted;
    public WeaponData? data;
    public ItemUnlockTypeColor colorType = new();

    public Color mainColor => data is null ? Color.white : ItemExtend.GetColorByCanUnlock(data, colorType);

    public bool IsSelected
    {
        get => data?.isSelected ?? false;
        set
        {
            if (data is null) return;
            data.isSelected = value;
            // The highlight stays while either flag holds: deselecting a suggested weapon
            // evaluates false || true, so the frame remains highlighted.
            Highlight(value || data.isSuggestion);
        }
    }

    public bool IsSuggestion
    {
        get => data?.isSuggestion ?? false;
        set
        {
            if (data is null) return;
            data.isSuggestion = value;
            Highlight(value || data.isSelected);
        }
    }

    public bool IsUnlocked
    {
        get => data?.isUnlocked ?? false;
        set
        {
            if (data is null) return;
            data.isUnlocked = value;
            // The colour is worked out from data, so the new flag has to be stored before this
            // call.
            if (imageMain is not null) imageMain.color = ItemExtend.GetMainImageColor(data, colorType);
            imageLock?.gameObject.SetActive(!value);
        }
    }

    private void Highlight(bool on)
    {
        // Without a sprite for the wanted state the frame keeps its present picture; the trigger
        // is sent only to an active card.
        if (frame is not null && (on ? frameHighlighted : frameNormal) is { } sprite) frame.sprite = sprite;
        if (anim is not null && gameObject.activeInHierarchy) anim.SetTrigger(on ? "Highlighted" : "Normal");
    }

    public override void FillData()
    {
        if (data is null) return;
        // The stored index counts from zero, so index 0 is shown as 1.
        if (index is not null) index.text = (data.index + 1).ToString(CultureInfo.InvariantCulture);
        if (price is not null)
        {
            price.text = ItemExtend.GetPrireShort(data);
            price.color = ItemExtend.GetPriceColor(data, colorType);
            // A price appears only on a locked weapon whose unlockPrice is not -1; a price of 0
            // still shows.
            price.gameObject.SetActive(!data.isUnlocked && data.unlockPrice != -1);
        }
        if (imageMain is not null)
        {
            imageMain.sprite = data.mainSprite;
            imageMain.color = ItemExtend.GetMainImageColor(data, colorType);
        }
        // Assigning the data's own values back changes nothing in it, but runs the setters so that
        // the highlight and lock picture match.
        IsSelected = data.isSelected;
        IsUnlocked = data.isUnlocked;
    }
}
