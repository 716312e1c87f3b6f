using System.Numerics;

namespace Pomvale.Engine;

/// <summary>A collider's world-space shape at one moment: a box (centre, angle, half size) or a circle.</summary>
public readonly struct ShapePose
{
    public readonly Vector2 centre;
    /// <summary>Z-rotation in radians.</summary>
    public readonly float angle;
    /// <summary>Half width and half height of a box; the radius twice for a circle.</summary>
    public readonly Vector2 half;
    public readonly bool isCircle;

    private ShapePose(Vector2 centre, float angle, Vector2 half, bool isCircle)
    {
        this.centre = centre;
        this.angle = angle;
        this.half = half;
        this.isCircle = isCircle;
    }

    public static ShapePose Box(Vector2 centre, float angle, Vector2 half) => new(centre, angle, half, false);
    public static ShapePose Circle(Vector2 centre, float angle, float radius) => new(centre, angle, new Vector2(radius, radius), true);

    public float radius => half.X;

    /// <summary>Distance from the centre to the farthest point of the shape.</summary>
    public float reach => isCircle ? half.X : half.Length();

    /// <summary>The smaller of the shape's half extents: how far it can move before a thin overlap is missed.</summary>
    public float thickness => MathF.Min(half.X, half.Y);

    public void Bounds(out Vector2 min, out Vector2 max)
    {
        Vector2 e;
        if (isCircle) e = half;
        else
        {
            var c = MathF.Abs(MathF.Cos(angle));
            var s = MathF.Abs(MathF.Sin(angle));
            e = new Vector2(half.X * c + half.Y * s, half.X * s + half.Y * c);
        }
        min = centre - e;
        max = centre + e;
    }

    /// <summary>The pose part way from <paramref name="a"/> to <paramref name="b"/>, turning the short way.</summary>
    public static ShapePose Lerp(in ShapePose a, in ShapePose b, float t)
    {
        return Lerp(a, b, ShortestTurn(a.angle, b.angle), t);
    }

    internal static ShapePose Lerp(in ShapePose a, in ShapePose b, float turn, float t) =>
        new(Vector2.Lerp(a.centre, b.centre, t), a.angle + turn * t, Vector2.Lerp(a.half, b.half, t), b.isCircle);

    internal static float ShortestTurn(float from, float to)
    {
        var d = (to - from) % (2f * MathF.PI);
        if (d > MathF.PI) d -= 2f * MathF.PI;
        else if (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }

    /// <summary>True when the shapes touch or overlap.</summary>
    public static bool Overlap(in ShapePose a, in ShapePose b)
    {
        if (a.isCircle && b.isCircle)
        {
            var r = a.half.X + b.half.X;
            return Vector2.DistanceSquared(a.centre, b.centre) <= r * r;
        }
        if (a.isCircle) return CircleBox(a, b);
        if (b.isCircle) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    private static bool CircleBox(in ShapePose circle, in ShapePose box)
    {
        var d = circle.centre - box.centre;
        var c = MathF.Cos(box.angle);
        var s = MathF.Sin(box.angle);
        var local = new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c);
        var nearest = Vector2.Clamp(local, -box.half, box.half);
        var r = circle.half.X;
        return Vector2.DistanceSquared(local, nearest) <= r * r;
    }

    private static bool BoxBox(in ShapePose a, in ShapePose b)
    {
        var ca = MathF.Cos(a.angle);
        var sa = MathF.Sin(a.angle);
        var cb = MathF.Cos(b.angle);
        var sb = MathF.Sin(b.angle);
        var ax = new Vector2(ca, sa);
        var ay = new Vector2(-sa, ca);
        var bx = new Vector2(cb, sb);
        var by = new Vector2(-sb, cb);
        var d = b.centre - a.centre;
        return Covers(ax, d, a.half, ax, ay, b.half, bx, by)
            && Covers(ay, d, a.half, ax, ay, b.half, bx, by)
            && Covers(bx, d, a.half, ax, ay, b.half, bx, by)
            && Covers(by, d, a.half, ax, ay, b.half, bx, by);
    }

    // Projections of both boxes on the axis overlap.
    private static bool Covers(Vector2 axis, Vector2 d, Vector2 ha, Vector2 ax, Vector2 ay, Vector2 hb, Vector2 bx, Vector2 by)
    {
        var ra = ha.X * MathF.Abs(Vector2.Dot(ax, axis)) + ha.Y * MathF.Abs(Vector2.Dot(ay, axis));
        var rb = hb.X * MathF.Abs(Vector2.Dot(bx, axis)) + hb.Y * MathF.Abs(Vector2.Dot(by, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) <= ra + rb;
    }

    public override string ToString() => isCircle ? $"Circle({centre}, r={half.X})" : $"Box({centre}, {angle * Mathf.Rad2Deg}°, half={half})";
}
