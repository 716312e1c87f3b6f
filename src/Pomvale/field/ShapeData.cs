namespace Pomvale.Field;

/// <summary>The shape and rotation record of one level step.</summary>
public sealed class ShapeData
{
    public ShapeTransform? shape;
    public RotationData? rotation;
}
