using System.Numerics;

namespace Pomvale.Engine;

/// <summary>A rectangle of <see cref="size"/> (local units) centred on the offset, turning with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override ShapePose ComputePose()
    {
        var (centre, angle, scale) = Placement();
        var half = new Vector2(MathF.Abs(size.X) * scale.X, MathF.Abs(size.Y) * scale.Y) * 0.5f;
        return ShapePose.Box(centre, angle, half);
    }
}
