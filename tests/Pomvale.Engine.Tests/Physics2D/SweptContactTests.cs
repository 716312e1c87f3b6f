/*
 * Compares Physics2DWorld.Touched with a slow oracle on many random pairs of moving shapes. Path
 * makes a start and an end pose, Oracle samples the motion between them one pose at a time, and
 * Fast passes the same poses to the engine; the two answers must match for each pair. Random seeds
 * are fixed, so a failure can be repeated, but adding or reordering a random call changes all the
 * cases after it.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Physics2D;

/// <summary>The contact test with its shortcuts against the plain sampling it replaced, kept here as the oracle.</summary>
public class SweptContactTests
{
    /// <summary>
    /// The cap and the minimum thickness decide which poses are sampled. Were the engine to use
    /// other values, the two sides would look at different poses and could disagree on thin or fast
    /// shapes.
    /// </summary>
    private const int MaxSamples = 128;
    private const float MinThickness = 1e-3f;

    private static bool Oracle(in ShapePose a0, in ShapePose a1, in ShapePose b0, in ShapePose b1, float sweepFraction)
    {
        PathBounds(a0, a1, out var amin, out var amax);
        PathBounds(b0, b1, out var bmin, out var bmax);
        // Strict comparisons let bounds that only touch go on to sampling.
        if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y) return false;

        var motion = Motion(a0, a1) + Motion(b0, b1);
        // Steps are a fraction of the thinner shape, so that it cannot be jumped over. With
        // fraction 0.25, thickness 0.5 and motion 1 the step is 0.125, giving 8 samples; motion 20
        // would need 160 and is cut to 128. The minimum keeps the divisor above zero for a shape
        // with no thickness.
        var stepLength = sweepFraction * MathF.Max(MathF.Min(a1.thickness, b1.thickness), MinThickness);
        var samples = motion <= stepLength ? 1 : (int)MathF.Min(MathF.Ceiling(motion / stepLength), MaxSamples);
        // Counting from 1 leaves out the start pose, while the last sample has t = 1 and is the
        // end pose. With a single sample only the end poses are tested.
        for (int k = 1; k <= samples; k++)
        {
            var t = (float)k / samples;
            var pa = samples == 1 ? a1 : ShapePose.Lerp(a0, a1, t);
            var pb = samples == 1 ? b1 : ShapePose.Lerp(b0, b1, t);
            if (ShapePose.Overlap(pa, pb)) return true;
        }
        return false;
    }

    private static void PathBounds(in ShapePose from, in ShapePose to, out Vector2 min, out Vector2 max)
    {
        // A turning box can swing a corner outside the bounds of both end poses, so the full reach
        // around both centres is used. A circle, or a box that keeps its angle, stays within the
        // two end bounds joined.
        if (from.angle != to.angle && !from.isCircle)
        {
            var r = new Vector2(MathF.Max(from.reach, to.reach));
            min = Vector2.Min(from.centre, to.centre) - r;
            max = Vector2.Max(from.centre, to.centre) + r;
            return;
        }
        from.Bounds(out min, out max);
        to.Bounds(out var min1, out var max1);
        min = Vector2.Min(min, min1);
        max = Vector2.Max(max, max1);
    }

    /// <summary>
    /// An upper limit on how far any point of the shape travels: the centre's path, the arc at the
    /// farthest point and the growth. Moving 3 while turning 0.5 radians at reach 2 gives 3 + 1 =
    /// 4.
    /// </summary>
    private static float Motion(in ShapePose from, in ShapePose to) =>
        Vector2.Distance(from.centre, to.centre)
        + MathF.Abs(ShapePose.ShortestTurn(from.angle, to.angle)) * MathF.Max(from.reach, to.reach)
        + Vector2.Distance(from.half, to.half);

    private static bool Fast(in ShapePose a0, in ShapePose a1, in ShapePose b0, in ShapePose b1, float sweepFraction) =>
        Physics2DWorld.Touched(a0, a1, new PathSweep(a0, a1), b0, b1, new PathSweep(b0, b1), sweepFraction);

    /// <summary>
    /// A circle takes its radius from half.X and ignores half.Y.
    /// </summary>
    private static ShapePose Shape(bool circle, Vector2 centre, float angle, Vector2 half) =>
        circle ? ShapePose.Circle(centre, angle, half.X) : ShapePose.Box(centre, angle, half);

    /// <summary>
    /// Spread over a square of side 2 * range, not over a disc.
    /// </summary>
    private static Vector2 In(Random rng, float range) =>
        new((float)(rng.NextDouble() * 2 - 1) * range, (float)(rng.NextDouble() * 2 - 1) * range);

    // Some shapes stand still, some grow from nothing, some turn a long way, some fly across in one step.
    private static (ShapePose from, ShapePose to) Path(Random rng, Vector2 at, float scale)
    {
        var circle = rng.Next(3) == 0;
        var half1 = new Vector2(0.05f + (float)rng.NextDouble(), 0.05f + (float)rng.NextDouble()) * scale;
        // One path in four grows from nothing, one from part of its final size, and the rest keep
        // their size.
        var half0 = rng.Next(4) switch { 0 => Vector2.Zero, 1 => half1 * (float)rng.NextDouble(), _ => half1 };
        // Start angles go beyond a full turn either way and turns can exceed half a turn, so the
        // choice of the shortest turn is exercised too.
        var angle0 = (float)(rng.NextDouble() * 20 - 10);
        var angle1 = rng.Next(3) == 0 ? angle0 : angle0 + (float)(rng.NextDouble() * 8 - 4);
        var move = rng.Next(4) switch { 0 => Vector2.Zero, 1 => In(rng, 0.05f), 2 => In(rng, 1f), _ => In(rng, 6f) } * scale;
        // The given point is where the path ends; the start lies back along the move.
        return (Shape(circle, at - move, angle0, half0), Shape(circle, at, angle1, half1));
    }

    [Theory]
    [InlineData(1, 1f, 0.25f)]
    [InlineData(2, 1f, 0.1f)]
    [InlineData(3, 40f, 0.25f)]
    [InlineData(4, 0.02f, 0.25f)]
    public void Shortcuts_give_the_same_contacts_as_sampling_every_pose(int seed, float scale, float sweepFraction)
    {
        var rng = new Random(seed);
        int touched = 0, apart = 0;
        for (int i = 0; i < 40_000; i++)
        {
            var (a0, a1) = Path(rng, In(rng, 2f * scale), scale);
            var (b0, b1) = Path(rng, In(rng, 2f * scale), scale);
            var expected = Oracle(a0, a1, b0, b1, sweepFraction);
            Assert.True(expected == Fast(a0, a1, b0, b1, sweepFraction), $"{a0} → {a1} against {b0} → {b1}");
            if (expected) touched++; else apart++;
        }
        // Both answers are common, so the comparison is not all one way.
        Assert.True(touched > 2_000 && apart > 2_000, $"{touched} touched, {apart} apart");
    }

    [Fact]
    public void Shapes_that_end_a_hair_apart_or_a_hair_into_each_other_agree_with_sampling()
    {
        // The shortcut skips samples on the bounding circles, so shapes whose circles meet are the hard case:
        // circles grazing, a box's corner swinging by a circle, two boxes edge to edge, growing and moving in.
        var rng = new Random(7);
        int mismatches = 0, touched = 0, apart = 0;
        for (int i = 0; i < 40_000; i++)
        {
            var (a0, a1) = Path(rng, Vector2.Zero, 1f);
            // The small offset avoids normalising an exact zero from In, which would give NaN.
            var dir = Vector2.Normalize(In(rng, 1f) + new Vector2(1e-3f, 0));
            var nudge = (float)(rng.NextDouble() * 2 - 1) * 1e-3f;
            var circleB = rng.Next(2) == 0;
            var halfB = new Vector2(0.05f + (float)rng.NextDouble(), 0.05f + (float)rng.NextDouble());
            var reachB = circleB ? halfB.X : halfB.Length();
            // The first shape ends at the origin, so this is the distance between centres:
            // bounding circles of reach 0.7 and 0.5 end between 1.199 and 1.201 apart. For a box
            // the reach is its half diagonal.
            var at = dir * (a1.reach + reachB + nudge);
            var b1 = Shape(circleB, at, (float)rng.NextDouble() * 7, halfB);
            // Half the time the second shape stands still; otherwise it starts up to 1 farther out
            // at half size, growing as it moves in.
            var b0 = rng.Next(2) == 0 ? b1 : Shape(circleB, at + dir * (float)rng.NextDouble(), b1.angle, halfB * 0.5f);
            var expected = Oracle(a0, a1, b0, b1, 0.25f);
            // Counted instead of failing at once, so the result tells how widespread a
            // disagreement is.
            if (expected != Fast(a0, a1, b0, b1, 0.25f)) mismatches++;
            if (expected) touched++; else apart++;
        }
        Assert.Equal(0, mismatches);
        Assert.True(touched > 1_000 && apart > 1_000, $"{touched} touched, {apart} apart");
    }
}
