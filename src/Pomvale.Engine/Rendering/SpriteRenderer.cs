using System.Numerics;

namespace Pomvale.Engine;

/// <summary>A sprite drawn at the object's transform, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode = SpriteDrawMode.Simple;

    /// <summary>World size when <see cref="drawMode"/> is Sliced.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Size in local units before the transform's scale: the sprite's own, or <see cref="size"/> when sliced.</summary>
    public Vector2 drawSize => drawMode == SpriteDrawMode.Sliced ? size : sprite?.worldSize ?? Vector2.Zero;
}
