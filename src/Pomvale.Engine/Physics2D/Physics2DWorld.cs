using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Detects trigger contacts between colliders once a frame. A contact is a pair of live colliders whose shapes
/// touched at some moment of the step; a pair that was not in contact at the previous step raises
/// OnTriggerEnter2D on every enabled behaviour of both objects (the collider created first hears first).
/// Leaving, or a collider going out of play (destroyed, disabled, its object inactive), ends the contact
/// silently. Movers are tested along their path: each pair is sampled between its previous and current poses in
/// steps no longer than <see cref="sweepFraction"/> of the thinner shape, so a fast weapon on a long frame
/// cannot pass through a fruit.
/// </summary>
public sealed class Physics2DWorld
{
    private const int MaxSamples = 128;
    private const float MinThickness = 1e-3f;

    private readonly List<Collider2D> colliders = [];
    private readonly List<Collider2D> live = [];
    // Enabled colliders on active objects, in creation order: pools keep hundreds of copies out of play.
    private readonly SwitchedOnList<Collider2D> switchedOn = new(static c => c.physicsId);
    // Sized for a busy play field up front: a set that grows in play reallocates its whole table.
    private const int ReservedContacts = 512;
    private readonly List<(Collider2D a, Collider2D b)> entered = new(ReservedContacts / 4);
    private HashSet<long> contacts = new(ReservedContacts);
    private HashSet<long> nextContacts = new(ReservedContacts);
    private int nextId;

    /// <summary>Longest sampling step along a path, as a share of the thinner shape's half extent.</summary>
    public float sweepFraction = 0.25f;

    /// <summary>Every collider of the world, live or not, in creation order.</summary>
    public IReadOnlyList<Collider2D> Colliders => colliders;

    public int ContactCount => contacts.Count;

    /// <summary>True when the pair was in contact at the last step.</summary>
    public bool IsTouching(Collider2D a, Collider2D b) => a != b && contacts.Contains(Key(a, b));

    internal void Register(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        c.physicsId = ++nextId;
        c.fresh = c.rejoined = true;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        switchedOn.Remove(c);
    }

    internal void SetLive(Collider2D c, bool on)
    {
        if (!on) switchedOn.Remove(c);
        else if (c.registered) switchedOn.Add(c);
    }

    internal void Step()
    {
        live.Clear();
        for (int i = 0; i < switchedOn.Count; i++)
        {
            var c = switchedOn[i];
            if (!c.isActiveAndEnabled)
            {
                c.fresh = c.rejoined = true;
                continue;
            }
            var pose = c.ComputePose();
            c.previous = c.fresh ? pose : c.current;
            c.current = pose;
            live.Add(c);
        }

        nextContacts.Clear();
        entered.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var a = live[i];
            for (int j = i + 1; j < live.Count; j++)
            {
                var b = live[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (ReferenceEquals(a.gameObject, b.gameObject)) continue;
                if (!Touched(a, b)) continue;
                var key = Key(a, b);
                nextContacts.Add(key);
                var known = !a.rejoined && !b.rejoined && contacts.Contains(key);
                if (!known) entered.Add((a, b));
            }
        }
        for (int i = 0; i < live.Count; i++) live[i].fresh = live[i].rejoined = false;
        (contacts, nextContacts) = (nextContacts, contacts);

        // Handlers may disable, destroy or move colliders: a pair whose collider left play before its turn is
        // dropped, but once a pair is being delivered both sides hear it.
        for (int i = 0; i < entered.Count; i++)
        {
            var (a, b) = entered[i];
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            Raise(a.gameObject, b);
            Raise(b.gameObject, a);
        }
        entered.Clear();
        live.Clear();
    }

    private static void Raise(GameObject target, Collider2D other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && b.isActiveAndEnabled) b.OnTriggerEnter2D(other);
    }

    private bool Touched(Collider2D a, Collider2D b)
    {
        ref readonly var a0 = ref a.previous;
        ref readonly var a1 = ref a.current;
        ref readonly var b0 = ref b.previous;
        ref readonly var b1 = ref b.current;

        // Broad phase: boxes around each path (a turning shape may stick out between its end poses).
        PathBounds(a0, a1, out var amin, out var amax);
        PathBounds(b0, b1, out var bmin, out var bmax);
        if (amax.X < bmin.X || bmax.X < amin.X || amax.Y < bmin.Y || bmax.Y < amin.Y) return false;

        var motion = Motion(a0, a1) + Motion(b0, b1);
        var stepLength = sweepFraction * MathF.Max(MathF.Min(a1.thickness, b1.thickness), MinThickness);
        var samples = motion <= stepLength ? 1 : (int)MathF.Min(MathF.Ceiling(motion / stepLength), MaxSamples);
        for (int k = 1; k <= samples; k++)
        {
            var t = (float)k / samples;
            var pa = samples == 1 ? a1 : ShapePose.Lerp(a0, a1, t);
            var pb = samples == 1 ? b1 : ShapePose.Lerp(b0, b1, t);
            if (ShapePose.Overlap(pa, pb)) return true;
        }
        return false;
    }

    private static void PathBounds(in ShapePose from, in ShapePose to, out Vector2 min, out Vector2 max)
    {
        if (from.angle != to.angle && !from.isCircle)
        {
            var r = new Vector2(MathF.Max(from.reach, to.reach));
            min = Vector2.Min(from.centre, to.centre) - r;
            max = Vector2.Max(from.centre, to.centre) + r;
            return;
        }
        from.Bounds(out min, out max);
        to.Bounds(out var min1, out var max1);
        min = Vector2.Min(min, min1);
        max = Vector2.Max(max, max1);
    }

    // How far any point of the shape may travel between the poses: the centre's path plus the turn and growth.
    private static float Motion(in ShapePose from, in ShapePose to) =>
        Vector2.Distance(from.centre, to.centre)
        + MathF.Abs(ShapePose.ShortestTurn(from.angle, to.angle)) * MathF.Max(from.reach, to.reach)
        + Vector2.Distance(from.half, to.half);

    private static long Key(Collider2D a, Collider2D b)
    {
        var lo = Math.Min(a.physicsId, b.physicsId);
        var hi = Math.Max(a.physicsId, b.physicsId);
        return ((long)lo << 32) | (uint)hi;
    }
}
