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
        // Room for every collider there is, so that more of them coming into play than before grows nothing.
        switchedOn.Reserve(colliders.Count);
        live.EnsureCapacity(colliders.Count);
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
            c.sweep = new PathSweep(c.previous, c.current);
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
                if (!Touched(a.previous, a.current, a.sweep, b.previous, b.current, b.sweep, sweepFraction)) continue;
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

    /// <summary>
    /// True when the shapes overlap at one of the samples along their paths. A sample whose bounding circles are
    /// apart is not tested, and neither are the samples after it that the circles cannot close the gap in.
    /// </summary>
    internal static bool Touched(in ShapePose a0, in ShapePose a1, in PathSweep sa, in ShapePose b0, in ShapePose b1,
        in PathSweep sb, float sweepFraction)
    {
        if (!sa.BoxesOverlap(sb)) return false;

        var motion = sa.motion + sb.motion;
        var stepLength = sweepFraction * MathF.Max(MathF.Min(a1.thickness, b1.thickness), MinThickness);
        var samples = motion <= stepLength ? 1 : (int)MathF.Min(MathF.Ceiling(motion / stepLength), MaxSamples);
        var drift = sa.drift + sb.drift;
        for (int k = 1; k <= samples; k++)
        {
            var t = (float)k / samples;
            var pa = samples == 1 ? a1 : ShapePose.Lerp(a0, a1, sa.turn, t);
            var pb = samples == 1 ? b1 : ShapePose.Lerp(b0, b1, sb.turn, t);
            var ra = pa.reach;
            var rb = pb.reach;
            var gap = Vector2.Distance(pa.centre, pb.centre) - ra - rb;
            // Far beyond what rounding in the overlap test could bridge.
            var margin = 1e-4f * (1f + MathF.Abs(pa.centre.X) + MathF.Abs(pa.centre.Y) + MathF.Abs(pb.centre.X)
                + MathF.Abs(pb.centre.Y) + ra + rb);
            if (gap > margin)
            {
                // The gap between the circles shrinks by at most drift over the whole step.
                var clear = (gap - margin) * samples / drift;
                if (clear > samples - k) return false;
                if (clear > 1f) k += (int)MathF.Ceiling(clear) - 1;
                continue;
            }
            if (ShapePose.Overlap(pa, pb)) return true;
        }
        return false;
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        var lo = Math.Min(a.physicsId, b.physicsId);
        var hi = Math.Max(a.physicsId, b.physicsId);
        return ((long)lo << 32) | (uint)hi;
    }
}
