using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Reads and writes one animatable property of a target. Tweens keep every value kind in four floats, so one
/// property object per kind of property (made once, kept in a static field) serves every tween of it without
/// allocating.
/// </summary>
public abstract class TweenProperty
{
    private protected TweenProperty() { }

    internal abstract Vector4 Read(object target);
    internal abstract void Write(object target, Vector4 value);
}
