using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A picture to draw: a packaged image (by its asset path) or a region of it, with a pivot and a scale from
/// picture units to world units. Sizes are in the image's own units (an SVG's viewBox), not device pixels: the
/// host rasterises at the window's density.
/// </summary>
public sealed class Sprite
{
    public Sprite(string texturePath, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texturePath = texturePath;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0f ? 100f : pixelsPerUnit;
        this.border = border;
        name = System.IO.Path.GetFileName(texturePath);
    }

    public string name { get; set; }

    /// <summary>Packaged asset path without extension, e.g. "art/fruits/apple".</summary>
    public string texturePath { get; }

    /// <summary>Region of the image, in image units, origin lower-left.</summary>
    public Rect rect { get; }

    /// <summary>Pivot in 0..1 of <see cref="rect"/> (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border in image units: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public override string ToString() => $"Sprite({texturePath})";
}
