using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A Color property of targets of type <typeparamref name="T"/>. Make one per property in a static field with
/// static lambdas, e.g. <c>new(static t =&gt; t.value, static (t, v) =&gt; t.value = v)</c>, and pass it to
/// <see cref="Tween.To{T}(T, ColorProperty{T}, Color, float)"/>.
/// </summary>
public sealed class ColorProperty<T>(Func<T, Color> getter, Action<T, Color> setter) : TweenProperty where T : class
{
    public Color Get(T target) => getter(target);
    public void Set(T target, Color value) => setter(target, value);

    internal override Vector4 Read(object target)
    {
        var v = getter((T)target);
        return new Vector4(v.r, v.g, v.b, v.a);
    }

    internal override void Write(object target, Vector4 value) => setter((T)target, new Color(value.X, value.Y, value.Z, value.W));
}
