using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// What the contact test needs of one collider's path over a step, worked out once per step rather than once per
/// pair: the box around the path, how far any point may travel, the short-way turn, and how fast its bounding
/// circle may move or grow.
/// </summary>
internal readonly struct PathSweep
{
    public readonly Vector2 min;
    public readonly Vector2 max;
    /// <summary>How far any point of the shape may travel between the poses: the centre's path plus the turn and growth.</summary>
    public readonly float motion;
    /// <summary>The centre's path plus the growth: a bound on how far the bounding circle's edge may move.</summary>
    public readonly float drift;
    public readonly float turn;

    public PathSweep(in ShapePose from, in ShapePose to)
    {
        // A turning box may stick out between its end poses.
        if (from.angle != to.angle && !from.isCircle)
        {
            var r = new Vector2(MathF.Max(from.reach, to.reach));
            min = Vector2.Min(from.centre, to.centre) - r;
            max = Vector2.Max(from.centre, to.centre) + r;
        }
        else
        {
            from.Bounds(out var min0, out var max0);
            to.Bounds(out var min1, out var max1);
            min = Vector2.Min(min0, min1);
            max = Vector2.Max(max0, max1);
        }
        turn = ShapePose.ShortestTurn(from.angle, to.angle);
        var travel = Vector2.Distance(from.centre, to.centre);
        var growth = Vector2.Distance(from.half, to.half);
        motion = travel + MathF.Abs(turn) * MathF.Max(from.reach, to.reach) + growth;
        drift = travel + growth;
    }

    public bool BoxesOverlap(in PathSweep other) =>
        !(max.X < other.min.X || other.max.X < min.X || max.Y < other.min.Y || other.max.Y < min.Y);
}
