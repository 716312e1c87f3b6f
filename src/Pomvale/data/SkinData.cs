using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>A fruit kind: its picture and the fruit template it spawns.</summary>
public class SkinData : ItemData
{
    public Sprite? mainSprite;

    /// <summary>The fruit object this skin spawns; its id mirrors the skin's id.</summary>
    public IFruitTemplate? fruitScript;

    /// <summary>Name of the scene template of the fruit, as the catalogue asset names it.</summary>
    public string? fruitTemplate;
}
