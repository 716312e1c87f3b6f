using System.Numerics;

namespace Pomvale.Engine;

/// <summary>A disc of <see cref="radius"/> (local units); under non-uniform scale the larger axis counts.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override ShapePose ComputePose()
    {
        var (centre, angle, scale) = Placement();
        return ShapePose.Circle(centre, angle, MathF.Abs(radius) * MathF.Max(scale.X, scale.Y));
    }
}
