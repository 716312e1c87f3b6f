/*
 * Pairs a getter and a setter for each tweened part of a Transform, held in static fields so that
 * starting a tween passes an existing object instead of building new delegates. Tween.To stores
 * the property on a core, which reads it once when the tween starts and writes through it on each
 * render.
 */
using System.Numerics;

namespace Pomvale.Engine;

/// <summary>The animatable properties of a transform, made once for every tween of them.</summary>
public static class TransformProperties
{
    public static readonly Vector3Property<Transform> Position = new(static t => t.position, static (t, v) => t.position = v);
    public static readonly Vector3Property<Transform> LocalPosition = new(static t => t.localPosition, static (t, v) => t.localPosition = v);
    public static readonly Vector3Property<Transform> LocalScale = new(static t => t.localScale, static (t, v) => t.localScale = v);
    public static readonly Vector3Property<Transform> EulerAngles = new(static t => t.eulerAngles, static (t, v) => t.eulerAngles = v);
    public static readonly Vector3Property<Transform> LocalEulerAngles = new(static t => t.localEulerAngles, static (t, v) => t.localEulerAngles = v);

    /// <summary>
    /// The single-axis properties read the whole vector, replace one component and write it back,
    /// so the other axes keep what they hold at that moment, and tweens of X and Y can run
    /// together.
    /// </summary>
    public static readonly FloatProperty<Transform> PositionX = new(static t => t.position.X, static (t, v) => { var p = t.position; p.X = v; t.position = p; });
    public static readonly FloatProperty<Transform> PositionY = new(static t => t.position.Y, static (t, v) => { var p = t.position; p.Y = v; t.position = p; });
    public static readonly FloatProperty<Transform> LocalPositionX = new(static t => t.localPosition.X, static (t, v) => { var p = t.localPosition; p.X = v; t.localPosition = p; });
    public static readonly FloatProperty<Transform> LocalPositionY = new(static t => t.localPosition.Y, static (t, v) => { var p = t.localPosition; p.Y = v; t.localPosition = p; });
    public static readonly FloatProperty<Transform> LocalPositionZ = new(static t => t.localPosition.Z, static (t, v) => { var p = t.localPosition; p.Z = v; t.localPosition = p; });
}
