/*
 * Keeps a private array of keys sorted by time, which Evaluate relies on to find the segment
 * around a time and blend its two ends; the factories differ only in the keys and slopes they
 * pass.
 */
namespace Pomvale.Engine;

/// <summary>A curve through keyframes, evaluated as cubic Hermite segments; flat outside its first and last key.</summary>
public sealed class AnimationCurve
{
    private Keyframe[] keyframes;

    public AnimationCurve(params Keyframe[] keys)
    {
        keyframes = [.. keys];
        Array.Sort(keyframes, static (a, b) => a.time.CompareTo(b.time));
    }

    public Keyframe[] keys
    {
        get => [.. keyframes];
        set
        {
            keyframes = [.. value];
            Array.Sort(keyframes, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => keyframes.Length;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float v) =>
        new(new Keyframe(t0, v), new Keyframe(t1, v));

    public float Evaluate(float t)
    {
        var k = keyframes;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        // Ends with k[i - 1].time < t <= k[i].time, so a time on an inner key belongs to the
        // segment before it.
        int i = 1;
        while (i < k.Length - 1 && t > k[i].time) i++;
        var a = k[i - 1];
        var b = k[i];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        var s = (t - a.time) / dt;
        // An infinite tangent makes a step that holds the left value; it is caught before the
        // formula, where infinity times a zero weight would give NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        // Tangents are slopes per unit of time while s runs from 0 to 1, hence the factor dt.
        // Linear(0, 0, 2, 10) at 0.5 has s = 0.25 and gives 0 + 1.40625 + 1.5625 - 0.46875 = 2.5.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
