namespace Pomvale.Engine;

/// <summary>The values a clip can animate; parsed from names such as "localPosition.x" or "SpriteRenderer.color.a".</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    LocalEulerAnglesX, LocalEulerAnglesY, LocalEulerAnglesZ,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's active switch: on while the value is 0.5 or more.</summary>
    Active,
}
