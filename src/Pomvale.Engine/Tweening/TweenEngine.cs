using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Advances every running tween, sequence and delayed call once a frame. Finished and killed tweens go back to
/// a pool at the next advance, so starting and finishing tweens in steady play allocates nothing.
/// </summary>
public sealed class TweenEngine
{
    // Sized for a busy play field up front, so that the first long level does not grow them during play.
    private const int Reserved = 256;
    private readonly List<TweenCore> active = new(Reserved);
    private readonly Stack<TweenCore> pool = new(Reserved);
    // Shake paths are lent to the shakes that run and taken back when they end, so that after the first few shakes
    // their lists are as long as a shake needs and a new shake allocates nothing, whichever pooled core it gets.
    private readonly Stack<List<Vector4>> shakePoints = new();

    public TweenEngine()
    {
        for (int i = 0; i < Reserved; i++) pool.Push(new TweenCore(this));
    }

    /// <summary>Running top-level tweens (sequence members and killed tweens not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var c in active)
                if (!c.killed && c.parent is null) n++;
            return n;
        }
    }

    internal TweenCore Create(TweenCore.Kind kind)
    {
        var core = pool.Count > 0 ? pool.Pop() : new TweenCore(this);
        core.Reset(kind);
        active.Add(core);
        return core;
    }

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        var frame = Time.frameCount;
        // Tweens started during this frame's callbacks are picked up too, at no elapsed time.
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.killed || c.parent is not null || c.paused) continue;
            if (c.IsTargetGone)
            {
                c.KillQuietly();
                continue;
            }
            var dt = c.createdFrame == frame ? 0f : c.unscaled ? unscaledDeltaTime : deltaTime;
            try
            {
                c.Advance(dt);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"[Tween] {c.Describe()} failed and was stopped");
                c.KillQuietly();
            }
        }
        Compact();
    }

    private void Compact()
    {
        int j = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.killed)
            {
                if (c.parent is null) Recycle(c);
                continue;
            }
            if (c.parent is not null) continue;
            active[j++] = c;
        }
        if (j < active.Count) active.RemoveRange(j, active.Count - j);
    }

    private void Recycle(TweenCore c)
    {
        if (c.pooled) return;
        foreach (var entry in c.entries)
            if (entry.core is not null) Recycle(entry.core);
        c.pooled = true;
        // Drop references so pooled cores keep nothing alive.
        c.target = c.id = null;
        c.property = null;
        c.setter = null;
        c.getter = null;
        c.curve = null;
        c.onStart = c.onUpdate = c.onComplete = c.onKill = null;
        c.entries.Clear();
        c.parent = null;
        TakeBackShakePoints(c);
        pool.Push(c);
    }

    internal List<Vector4> LendShakePoints() => shakePoints.Count > 0 ? shakePoints.Pop() : new List<Vector4>(32);

    internal void TakeBackShakePoints(TweenCore c)
    {
        if (c.points is not { } p) return;
        p.Clear();
        shakePoints.Push(p);
        c.points = null;
    }

    /// <summary>Kills the running tweens whose target is <paramref name="targetOrId"/> or whose id equals it.</summary>
    internal int Kill(object targetOrId, bool complete, bool callbacks = true)
    {
        int n = 0, count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (c.killed || c.parent is not null || !c.Matches(targetOrId)) continue;
            c.Kill(complete, callbacks);
            n++;
        }
        return n;
    }

    internal int SetPaused(object targetOrId, bool paused)
    {
        int n = 0;
        foreach (var c in active)
        {
            if (c.killed || c.parent is not null || !c.Matches(targetOrId)) continue;
            c.paused = paused;
            n++;
        }
        return n;
    }

    internal bool IsTweening(object targetOrId)
    {
        foreach (var c in active)
            if (!c.killed && c.parent is null && c.Matches(targetOrId)) return true;
        return false;
    }

    /// <summary>Kills every tween (a new scene, tests).</summary>
    public void KillAll(bool complete = false)
    {
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = active[i];
            if (!c.killed && c.parent is null) c.Kill(complete);
        }
    }
}
