using System.Collections;

namespace Pomvale.Engine;

/// <summary>
/// Resumes routines once a frame (after Update) and after drawing (end of frame). A routine runs at once up to
/// its first yield; a nested enumerator runs inside its parent; a routine whose owner is disabled or destroyed ends.
/// </summary>
public sealed class RoutineScheduler
{
    // Sized for a busy frame up front, so that the most routines yet at once grows nothing in play.
    private readonly List<Coroutine> running = new(64);
    private List<Coroutine> endOfFrame = new(16);
    private List<Coroutine> endOfFrameBatch = new(16);
    private bool stepping;
    private static readonly Coroutine Ended = Coroutine.Ended();

    internal RoutineScheduler() { }

    public int Count => running.Count;

    /// <summary>Starts a routine with no owner (it ends only when stopped or finished).</summary>
    public Coroutine Start(IEnumerator body) => Start(null, body);

    public Coroutine Start(Behaviour? owner, IEnumerator body) => Start(owner, body, null);

    /// <summary>
    /// Starts a routine in <paramref name="reuse"/>, a handle of an earlier routine that has ended and that only the
    /// caller holds, so a routine started again and again allocates no handle; a running one (or one stopped while
    /// it waits for the end of the frame) is left alone and a new handle is made instead.
    /// </summary>
    public Coroutine Start(Behaviour? owner, IEnumerator body, Coroutine? reuse)
    {
        ArgumentNullException.ThrowIfNull(body);
        Coroutine co;
        if (reuse is { IsDone: true, atEndOfFrame: false, moving: false })
        {
            // Ended during this pass over the routines: its place holds an ended stand-in until the sweep, and
            // the routine goes to the end of the list as a new one does.
            if (reuse.listed && running.IndexOf(reuse) is var at and >= 0) running[at] = Ended;
            reuse.listed = false;
            co = reuse;
            co.Restart(owner, body);
        }
        else co = new Coroutine(owner, body);
        if (owner is not null && !owner.isActiveAndEnabled)
        {
            // As a routine of a disabled owner would end at once: say so and hand back a finished routine.
            Log.Error($"[Routine] cannot start a routine on inactive '{owner.name}'");
            co.IsDone = true;
            co.ClearFrames();
            return co;
        }
        running.Add(co);
        co.listed = true;
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.ClearFrames();
        if (!stepping) Unlist(co);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in running)
            if (co.owner == owner && !co.IsDone) { co.IsDone = true; co.ClearFrames(); }
        if (!stepping) Sweep();
    }

    private void Unlist(Coroutine co)
    {
        if (running.Remove(co)) co.listed = false;
    }

    // Drops the ended routines from the running list, in order.
    private void Sweep()
    {
        var kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsDone) { co.listed = false; continue; }
            running[kept++] = co;
        }
        if (kept < running.Count) running.RemoveRange(kept, running.Count - kept);
    }

    internal void ResumeFrame()
    {
        stepping = true;
        var n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone || !Ready(co)) continue;
            Advance(co);
        }
        stepping = false;
        Sweep();
    }

    internal void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        // Routines that wait for the end of a frame again during this pass wait for the next one.
        var batch = endOfFrame;
        (endOfFrame, endOfFrameBatch) = (endOfFrameBatch, batch);
        stepping = true;
        for (int i = 0; i < batch.Count; i++)
        {
            var co = batch[i];
            co.atEndOfFrame = false;
            if (!co.IsDone) Advance(co);
        }
        batch.Clear();
        stepping = false;
        Sweep();
    }

    private static bool Ready(Coroutine co)
    {
        if (co.waitFrame >= Time.frameCount) return false;
        return co.wait switch
        {
            Coroutine.WaitKind.NextFrame => true,
            Coroutine.WaitKind.Scaled => Time.time >= co.resumeAt,
            Coroutine.WaitKind.Realtime => Time.unscaledTime >= co.resumeAt,
            Coroutine.WaitKind.EndOfFrame => false,
            Coroutine.WaitKind.Until => ((WaitUntil)co.waitObject!).predicate(),
            Coroutine.WaitKind.While => !((WaitWhile)co.waitObject!).predicate(),
            Coroutine.WaitKind.Routine => ((Coroutine)co.waitObject!).IsDone,
            Coroutine.WaitKind.Custom => !((CustomYieldInstruction)co.waitObject!).keepWaiting,
            _ => true,
        };
    }

    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.owner is not null && !co.owner.isActiveAndEnabled) { Finish(co); return; }
            if (co.Depth == 0) { Finish(co); return; }
            var top = co.Top;
            bool moved;
            co.moving = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                co.moving = false;
                Log.Exception(ex, $"[Routine] {co.owner?.GetType().Name ?? "routine"} failed");
                Finish(co);
                return;
            }
            co.moving = false;
            if (co.IsDone) return;
            if (!moved)
            {
                co.Pop();
                continue;
            }
            co.waitFrame = Time.frameCount;
            co.waitObject = null;
            switch (top.Current)
            {
                case null:
                    co.wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds s:
                    co.wait = Coroutine.WaitKind.Scaled;
                    co.resumeAt = Time.time + s.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.wait = Coroutine.WaitKind.Realtime;
                    co.resumeAt = Time.unscaledTime + r.waitTime;
                    return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.WaitKind.EndOfFrame;
                    if (!co.atEndOfFrame) { endOfFrame.Add(co); co.atEndOfFrame = true; }
                    return;
                case WaitUntil u:
                    if (u.predicate()) continue;
                    co.wait = Coroutine.WaitKind.Until;
                    co.waitObject = u;
                    return;
                case WaitWhile w:
                    if (!w.predicate()) continue;
                    co.wait = Coroutine.WaitKind.While;
                    co.waitObject = w;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.wait = Coroutine.WaitKind.Routine;
                    co.waitObject = other;
                    other.waiter = co;
                    return;
                case CustomYieldInstruction c:
                    if (!c.keepWaiting) continue;
                    co.wait = Coroutine.WaitKind.Custom;
                    co.waitObject = c;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                default:
                    co.wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.ClearFrames();
        if (!stepping) Unlist(co);
        // The routine waiting on this one goes on in the same frame, as if the wait were a nested call.
        var w = co.waiter;
        co.waiter = null;
        if (w is { IsDone: false, wait: Coroutine.WaitKind.Routine } && w.waitObject == co) Advance(w);
    }
}
