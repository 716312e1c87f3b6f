using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A trigger shape on a tagged object; contacts raise OnTriggerEnter2D on both sides. Every collider of the
/// world is known to its <see cref="Physics2DWorld"/> from creation to destruction; only live ones (enabled, on
/// an active object) take part in a step.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger = true;
    public Vector2 offset;

    [NotCopied] internal int physicsId;
    [NotCopied] internal bool registered;
    // fresh: the next step starts from where the collider is, not from where it was last seen (it became live
    // or was teleported). rejoined: it became live again, so its old contacts are forgotten.
    [NotCopied] internal bool fresh = true;
    [NotCopied] internal bool rejoined = true;
    [NotCopied] internal ShapePose previous;
    [NotCopied] internal ShapePose current;
    [NotCopied] internal PathSweep sweep;

    internal abstract ShapePose ComputePose();

    /// <summary>The world-space shape now, from the transform's position, z-rotation and lossy scale.</summary>
    public ShapePose pose => ComputePose();

    /// <summary>True when this collider's shape overlaps <paramref name="other"/>'s right now.</summary>
    public bool OverlapsNow(Collider2D other) => ShapePose.Overlap(ComputePose(), other.ComputePose());

    /// <summary>A teleport: the next step does not sweep the path from the last position to this one.</summary>
    public void ResetSweep() => fresh = true;

    internal override void OnAttachedToWorld() => gameObject.World.Physics.Register(this);
    internal override void OnDetachedFromWorld() => gameObject.World.Physics.Unregister(this);

    // Becoming live always passes through here, so a step need not mark the colliders that are out of play.
    protected internal sealed override void OnEnable()
    {
        fresh = rejoined = true;
        gameObject.World.Physics.SetLive(this, true);
    }

    protected internal sealed override void OnDisable() => gameObject.World.Physics.SetLive(this, false);

    /// <summary>World centre of the shape and its z-rotation in radians.</summary>
    private protected (Vector2 centre, float angle, Vector2 scale) Placement()
    {
        var t = transform;
        var m = t.localToWorldMatrix;
        var c = Vector3.Transform(new Vector3(offset, 0f), m);
        var s = t.lossyScale;
        return (new Vector2(c.X, c.Y), t.eulerAngles.Z * Mathf.Deg2Rad, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}
