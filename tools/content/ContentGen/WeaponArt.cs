namespace Pomvale.ContentGen;

/// <summary>One weapon as the art list describes it.</summary>
public sealed record WeaponArt(int index, string id, string name, string sprite, float pivotX, float pivotY, int rarity);
