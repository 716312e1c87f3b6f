using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A Vector2 property of targets of type <typeparamref name="T"/>. Make one per property in a static field with
/// static lambdas, e.g. <c>new(static t =&gt; t.value, static (t, v) =&gt; t.value = v)</c>, and pass it to
/// <see cref="Tween.To{T}(T, Vector2Property{T}, Vector2, float)"/>.
/// </summary>
public sealed class Vector2Property<T>(Func<T, Vector2> getter, Action<T, Vector2> setter) : TweenProperty where T : class
{
    public Vector2 Get(T target) => getter(target);
    public void Set(T target, Vector2 value) => setter(target, value);

    internal override Vector4 Read(object target)
    {
        var v = getter((T)target);
        return new Vector4(v, 0, 0);
    }

    internal override void Write(object target, Vector4 value) => setter((T)target, new Vector2(value.X, value.Y));
}
