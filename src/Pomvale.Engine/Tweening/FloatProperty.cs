using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A float property of targets of type <typeparamref name="T"/>. Make one per property in a static field with
/// static lambdas, e.g. <c>new(static t =&gt; t.value, static (t, v) =&gt; t.value = v)</c>, and pass it to
/// <see cref="Tween.To{T}(T, FloatProperty{T}, float, float)"/>.
/// </summary>
public sealed class FloatProperty<T>(Func<T, float> getter, Action<T, float> setter) : TweenProperty where T : class
{
    public float Get(T target) => getter(target);
    public void Set(T target, float value) => setter(target, value);

    internal override Vector4 Read(object target)
    {
        var v = getter((T)target);
        return new Vector4(v, 0, 0, 0);
    }

    internal override void Write(object target, Vector4 value) => setter((T)target, value.X);
}
