namespace Pomvale.Engine;

/// <summary>A small property animation of <see cref="length"/> seconds: curves evaluated at the clip's time.</summary>
public sealed class AnimationClip(string name, float length, bool loop, AnimationClipCurve[] curves)
{
    public string name { get; } = name;
    public float length { get; } = MathF.Max(0f, length);
    public bool loop { get; } = loop;
    public IReadOnlyList<AnimationClipCurve> curves { get; } = curves;
}
