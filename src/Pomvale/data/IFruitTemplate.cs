namespace Pomvale.Data;

/// <summary>What the skin catalogue needs of a fruit template: the id it spawns with.</summary>
public interface IFruitTemplate
{
    string? id { get; set; }
}
