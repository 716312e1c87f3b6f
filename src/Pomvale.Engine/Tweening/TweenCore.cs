/*
 * Works out the value a tween writes at a given moment and runs its callbacks. The engine drives
 * top-level cores through Advance, which adds elapsed time, while a sequence places its members by
 * absolute time through GotoLocal; both meet in Startup, Render and Write. Reset must come before
 * each reuse, and Startup before the first Render, because it fixes start, end and change.
 * Callbacks may kill the core, so Advance and Kill test killed again after steps that can invoke
 * one.
 */
using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// The state of one running tween, sequence or delayed call. Cores are pooled by their <see cref="TweenEngine"/>;
/// <see cref="version"/> changes whenever a core is killed, so a stale <see cref="Tween"/> handle does nothing.
/// Values of every kind are kept in four floats.
/// </summary>
internal sealed class TweenCore
{
    internal enum Kind : byte { Property, Virtual, Callback, Shake, Jump, Sequence }

    internal readonly struct Entry(float at, TweenCore? core, Action? callback)
    {
        public readonly float at = at;
        public readonly TweenCore? core = core;
        public readonly Action? callback = callback;
    }

    internal readonly TweenEngine engine;
    internal int version;
    internal Kind kind;
    internal bool killed, pooled, started, delayDone, paused, unscaled, relative, fastRotation, fromGiven, completedOnce;
    internal object? target, id;
    internal TweenProperty? property;
    internal Action<float>? setter;
    internal Func<float>? getter;
    internal Vector4 start, end, change;
    internal float duration, delay, elapsedDelay, loopPos, overshoot;
    internal int loops, loopIndex, createdFrame;
    internal LoopType loopType;
    internal Ease ease;
    internal AnimationCurve? curve;
    internal Action? onStart, onUpdate, onComplete, onKill;

    internal Vector3 strength;
    internal int vibrato;
    internal float randomness, jumpPower;
    internal bool fadeOut;
    internal int jumps;
    /// <summary>A shake's path, lent by the engine while the shake runs (see <see cref="TweenEngine.LendShakePoints"/>).</summary>
    internal List<Vector4>? points;

    internal TweenCore? parent;
    // Sized once per pooled core, so that a core first used as a sequence mid-play does not grow it then.
    internal readonly List<Entry> entries = new(8);
    /// <summary>
    /// Minus 1 in seqTime and childLocal lies before any time a sequence renders, so a callback
    /// placed at 0 still fires and a first placement is not skipped as a repeat.
    /// </summary>
    internal float lastAppend, seqTime, childLocal;

    internal TweenCore(TweenEngine engine) => this.engine = engine;

    /// <summary>
    /// Leaves version alone: it must keep rising across reuses, or a handle from an earlier use
    /// would match this core again.
    /// </summary>
    internal void Reset(Kind k)
    {
        kind = k;
        killed = pooled = started = delayDone = paused = unscaled = relative = fastRotation = fromGiven = completedOnce = false;
        target = id = null;
        property = null;
        setter = null;
        getter = null;
        start = end = change = default;
        duration = delay = elapsedDelay = loopPos = 0f;
        overshoot = Easing.DefaultOvershoot;
        loops = 1;
        loopIndex = 0;
        loopType = LoopType.Restart;
        ease = k == Kind.Sequence || k == Kind.Shake || k == Kind.Callback ? Ease.Linear : Tween.DefaultEase;
        curve = null;
        onStart = onUpdate = onComplete = onKill = null;
        strength = default;
        vibrato = 0;
        randomness = jumpPower = 0f;
        fadeOut = false;
        jumps = 0;
        engine.TakeBackShakePoints(this);
        parent = null;
        entries.Clear();
        lastAppend = 0f;
        seqTime = -1f;
        childLocal = -1f;
        createdFrame = Time.frameCount;
    }

    internal bool IsTargetGone => target is SceneObject so && so.destroyed;

    /// <summary>Length of one pass of this core inside a sequence: delay plus every loop (endless counts once).</summary>
    internal float FullDuration => delay + duration * (loops < 0 ? 1 : Math.Max(1, loops));

    internal bool Matches(object key) => ReferenceEquals(target, key) || Equals(id, key);

    // ---- driving ----

    /// <summary>Moves a top-level core on by <paramref name="dt"/> seconds of its clock.</summary>
    internal void Advance(float dt)
    {
        if (!delayDone)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            // Time beyond the delay is played at once: delay 0.5 and elapsedDelay 0.53 leave 0.03
            // seconds for this call.
            dt = elapsedDelay - delay;
            delayDone = true;
        }
        if (!started)
        {
            Startup();
            if (killed) return;
        }

        loopPos += dt;
        int count = loops < 0 ? int.MaxValue : Math.Max(1, loops);
        bool complete = false;
        if (duration <= 0f)
        {
            // A zero duration completes here without the division below; it uses the last loop, so
            // that an even count of yoyo loops lands on the start value.
            loopIndex = count == int.MaxValue ? 0 : count - 1;
            loopPos = 0f;
            complete = true;
        }
        else if (loopPos >= duration)
        {
            // A long step can cross several loops: loopPos 3.25 with duration 1 gives 3 wraps, so
            // loopIndex rises by 3 and 0.25 remains, unless the count runs out first.
            long wraps = (long)(loopPos / duration);
            if (loopIndex + wraps >= count)
            {
                loopIndex = count - 1;
                loopPos = duration;
                complete = true;
            }
            else
            {
                if (kind == Kind.Sequence)
                {
                    // Finish the loop that just ended so every step reaches its end before the next loop starts.
                    Render(loopIndex, duration);
                    if (killed) return;
                    RestartSequenceLoop();
                }
                loopIndex += (int)wraps;
                loopPos -= wraps * duration;
                if (loopPos >= duration || loopPos < 0f) loopPos = 0f;
            }
        }

        Render(loopIndex, loopPos);
        if (killed) return;
        Invoke(onUpdate);
        if (killed || !complete) return;
        Invoke(onComplete);
        if (!killed) Kill();
    }

    /// <summary>Places a core that belongs to a sequence at <paramref name="local"/> seconds into its pass.</summary>
    private void GotoLocal(float local, bool reached)
    {
        // A member not yet reached stays unstarted, so it reads its start value after earlier
        // steps have written theirs. Once started, it is placed even when time moves back before
        // it.
        if (killed || (!reached && !started)) return;
        // A finished member gets the same clamped time on every render; skipping it keeps it from
        // overwriting a later member on the same property.
        if (started && local == childLocal) return;
        if (IsTargetGone) return;
        childLocal = local;
        if (local < delay && !started) return;
        if (!started) Startup();

        var p = MathF.Max(0f, local - delay);
        int count = loops < 0 ? 1 : Math.Max(1, loops);
        int li;
        float lp;
        bool complete;
        if (duration <= 0f || p >= duration * count)
        {
            li = count - 1;
            lp = duration;
            complete = true;
        }
        else
        {
            li = Math.Min((int)(p / duration), count - 1);
            lp = p - li * duration;
            complete = false;
        }
        Render(li, lp);
        Invoke(onUpdate);
        if (complete && !completedOnce)
        {
            completedOnce = true;
            Invoke(onComplete);
        }
    }

    private void Startup()
    {
        started = true;
        switch (kind)
        {
            case Kind.Property:
            case Kind.Jump:
            case Kind.Shake:
                if (!fromGiven) start = property!.Read(target!);
                break;
            case Kind.Virtual:
                if (!fromGiven) start = new Vector4(getter!(), 0f, 0f, 0f);
                break;
        }
        if (kind != Kind.Sequence && kind != Kind.Callback)
        {
            if (relative) end = start + end;
            change = end - start;
            if (fastRotation)
            {
                // From 350 to 10 degrees the change of -340 becomes 20 and end becomes 370, so the
                // last value written agrees with the path taken.
                change = new Vector4(ShortAngle(change.X), ShortAngle(change.Y), ShortAngle(change.Z), 0f);
                end = start + change;
            }
            if (kind == Kind.Shake) BuildShake();
        }
        Invoke(onStart);
    }

    private static float ShortAngle(float delta)
    {
        var d = delta % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private float Progress(float t) => curve is not null ? curve.Evaluate(t) : Easing.Evaluate(ease, t, overshoot);

    private void Render(int li, float lp)
    {
        var t = duration > 0f ? Math.Clamp(lp / duration, 0f, 1f) : 1f;
        if (loopType == LoopType.Yoyo && (li & 1) == 1) t = 1f - t;
        switch (kind)
        {
            case Kind.Callback:
                return;
            case Kind.Sequence:
                RenderSequence(Progress(t) * duration);
                return;
            case Kind.Shake:
                Write(start + ShakeOffset(t));
                return;
        }

        var e = Progress(t);
        Vector4 value;
        // Incremental loops stack the change: start 10, change 5, loop index 2 and e 0.5 give
        // 22.5. Otherwise an e of exactly 1 or 0 takes end or start itself, which avoids rounding
        // error in the final value.
        if (loopType == LoopType.Incremental && li > 0)
            value = e == 1f ? start + change * (li + 1) : start + change * (li + e);
        else
            value = e == 1f ? end : e == 0f ? start : start + change * e;
        if (kind == Kind.Jump && jumps > 0)
        {
            // Each hop is a parabola peaking at jumpPower halfway: t 0.25 with 2 jumps gives f
            // 0.5. It follows t, not e, so hops take equal time under any ease, and t 1 gives f 0,
            // a landing without height.
            var f = t * jumps;
            f -= MathF.Floor(f);
            value.Y += jumpPower * 4f * f * (1f - f);
        }
        Write(value);
    }

    private void Write(Vector4 value)
    {
        if (kind == Kind.Virtual) setter!(value.X);
        else property!.Write(target!, value);
    }

    // ---- sequences ----

    private void RenderSequence(float time)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // A callback runs only when time moves forward over it: going from 0.9 to 1.1 fires
            // one placed at 1, and the next render does not.
            if (entry.core is { } child)
                child.GotoLocal(Math.Clamp(time - entry.at, 0f, child.FullDuration), time >= entry.at);
            else if (seqTime < entry.at && entry.at <= time)
                Invoke(entry.callback);
            if (killed) return;
        }
        seqTime = time;
    }

    /// <summary>
    /// Clears the marks of the last loop, in nested sequences too, but not started: members replay
    /// from the start values they first read, and onStart does not run again, while onComplete can.
    /// </summary>
    private void RestartSequenceLoop()
    {
        seqTime = -1f;
        foreach (var entry in entries)
        {
            if (entry.core is null) continue;
            entry.core.completedOnce = false;
            entry.core.childLocal = -1f;
            if (entry.core.kind == Kind.Sequence) entry.core.RestartSequenceLoop();
        }
    }

    // ---- shakes ----

    private void BuildShake()
    {
        var points = this.points ??= engine.LendShakePoints();
        points.Clear();
        // Vibrato 10 over 0.5 seconds gives 5 points, four random and a closing zero; the minimum
        // of 2 leaves at least one random point.
        int n = Math.Max(2, (int)(vibrato * duration));
        var angle = Random01.Range(0f, 360f);
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0) angle = angle - 180f + Random01.Range(-randomness, randomness);
            // Fading over 5 points scales the four random ones by 1, 0.8, 0.6 and 0.4.
            var k = fadeOut ? 1f - (float)i / n : 1f;
            var a = angle * Mathf.Deg2Rad;
            var z = strength.Z == 0f ? 0f : strength.Z * k * (Random01.value * 2f - 1f);
            points.Add(new Vector4(MathF.Cos(a) * strength.X * k, MathF.Sin(a) * strength.Y * k, z, 0f));
        }
        points.Add(Vector4.Zero);
    }

    private Vector4 ShakeOffset(float t)
    {
        // At the end the offset is exactly zero, and the index k stays inside the list. Earlier, 5
        // points at t 0.5 give s 2.5, halfway from points[1] to points[2]; the path begins at an
        // implied zero.
        if (t >= 1f || points is not { Count: > 0 }) return Vector4.Zero;
        var s = t * points.Count;
        var k = (int)s;
        var from = k == 0 ? Vector4.Zero : points[k - 1];
        return Vector4.Lerp(from, points[k], s - k);
    }

    // ---- ending ----

    /// <summary>
    /// Ends the core; with <paramref name="complete"/> it first jumps to its end (an endless one to the end of its
    /// current loop). Without <paramref name="callbacks"/> no OnUpdate, OnComplete or OnKill runs.
    /// </summary>
    internal void Kill(bool complete, bool callbacks = true)
    {
        if (killed) return;
        if (complete)
        {
            delayDone = true;
            if (!started)
            {
                // Startup is needed even for a jump to the end, since it reads start and fixes
                // end; a silent kill only hides onStart for that call.
                var saved = onStart;
                if (!callbacks) onStart = null;
                Startup();
                onStart = saved;
            }
            if (killed) return;
            int count = loops < 0 ? loopIndex + 1 : Math.Max(1, loops);
            loopIndex = count - 1;
            loopPos = duration;
            if (!IsTargetGone) RenderEnd(callbacks);
            if (killed) return;
            if (callbacks)
            {
                Invoke(onUpdate);
                if (killed) return;
                Invoke(onComplete);
            }
        }
        if (callbacks) Kill();
        else KillQuietly();
    }

    private void RenderEnd(bool callbacks)
    {
        // Rendering a sequence would run its step callbacks and its members' onUpdate and
        // onComplete, so a silent finish ends each member by itself instead.
        if (callbacks || kind != Kind.Sequence)
        {
            Render(loopIndex, duration);
            return;
        }
        // Members of a sequence finish silently too.
        foreach (var entry in entries)
            if (entry.core is { killed: false } child) child.Kill(true, false);
    }

    private void Kill()
    {
        if (killed) return;
        MarkKilled();
        Invoke(onKill);
    }

    /// <summary>Ends without any callback (the target was destroyed, or a callback failed).</summary>
    internal void KillQuietly()
    {
        if (!killed) MarkKilled();
    }

    /// <summary>
    /// Members die with their sequence, without their own onKill, and handles to them go stale too.
    /// </summary>
    private void MarkKilled()
    {
        killed = true;
        version++;
        foreach (var entry in entries)
            if (entry.core is { killed: false } child) child.MarkKilled();
    }

    /// <summary>
    /// A callback that throws is logged and the tween goes on. Getters and setters are not called
    /// through here; in Advance their exceptions reach the engine, which stops the tween.
    /// </summary>
    private void Invoke(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"[Tween] callback of {Describe()} failed");
        }
    }

    internal string Describe() => id is not null ? $"tween '{id}'" : target is not null ? $"tween on {target}" : "tween";
}
