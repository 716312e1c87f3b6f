namespace Pomvale.Engine;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The short way round; each angle changes by at most 180 degrees.</summary>
    Fast,
    /// <summary>Exactly from the current angles to the given ones, whole turns included.</summary>
    FastBeyond360,
}
