using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>How a formation turns: an eased loop of <see cref="edge"/> degrees every <see cref="time"/> seconds.</summary>
public sealed class RotationData
{
    public string name = "";
    public AnimationCurve? curve;
    public float edge = 360f;
    public LoopType loopType = LoopType.Incremental;
    public float time = 5f;
}
