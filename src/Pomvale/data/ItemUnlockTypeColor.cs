using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>The colours the item views give prices and pictures, by unlock type and affordability.</summary>
public sealed class ItemUnlockTypeColor
{
    public Color coinColor = new(1f, 0.8f, 0.2f);
    public Color diamondColor = new(0.35f, 0.8f, 1f);
    public Color levelColor = new(0.55f, 1f, 0.45f);
    public Color starColor = new(1f, 0.9f, 0.3f);
    public Color luckyColor = new(1f, 0.45f, 0.8f);
    public Color videoColor = new(1f, 1f, 1f);
    public Color notEnoughtColor = new(0f, 0f, 0f, 0.95f);
    public Color lockColor = new(0f, 0f, 0f, 0.95f);
    public Color unLockColor = Color.white;
}
