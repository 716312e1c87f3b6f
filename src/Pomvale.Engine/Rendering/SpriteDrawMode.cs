namespace Pomvale.Engine;

/// <summary>Simple draws the sprite at its own size; Sliced stretches a nine-slice sprite to the renderer's size.</summary>
public enum SpriteDrawMode
{
    Simple = 0,
    Sliced = 1,
}
