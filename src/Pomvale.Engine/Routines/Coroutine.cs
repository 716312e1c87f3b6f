using System.Collections;

namespace Pomvale.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    // The routine and the nested routines it waits in, innermost on top. Most routines never nest, so the routine
    // itself needs no collection: starting one then allocates only the routine and its handle.
    private IEnumerator? bottom;
    private Stack<IEnumerator>? above;
    internal Behaviour? owner;
    internal WaitKind wait;
    internal double resumeAt;
    internal int waitFrame;
    internal object? waitObject;
    internal Coroutine? waiter;
    // In the scheduler's running or end-of-frame list: a handle is reused only once it is in neither.
    internal bool listed, atEndOfFrame;
    // Inside its own step: a handle stopped from there is not taken again until the step has returned.
    internal bool moving;

    internal Coroutine(Behaviour? owner, IEnumerator body)
    {
        this.owner = owner;
        bottom = body;
    }

    /// <summary>Makes a finished, unlisted handle a fresh routine.</summary>
    internal void Restart(Behaviour? newOwner, IEnumerator body)
    {
        owner = newOwner;
        above?.Clear();
        bottom = body;
        wait = WaitKind.NextFrame;
        resumeAt = 0;
        waitFrame = 0;
        waitObject = null;
        waiter = null;
        IsDone = false;
    }

    /// <summary>
    /// An ended handle no routine ran in, for a kept routine to be started in later (see
    /// <see cref="RoutineScheduler.Start(Behaviour?, IEnumerator, Coroutine?)"/>): made at load, its first start in
    /// play then allocates nothing either.
    /// </summary>
    public static Coroutine Ended() => new(null, NoBody) { IsDone = true, bottom = null };

    private static readonly IEnumerator NoBody = Array.Empty<object>().GetEnumerator();

    internal int Depth => (bottom is null ? 0 : 1) + (above?.Count ?? 0);

    internal IEnumerator Top => above is { Count: > 0 } a ? a.Peek() : bottom!;

    internal void Push(IEnumerator nested)
    {
        if (bottom is null) bottom = nested;
        else (above ??= new Stack<IEnumerator>()).Push(nested);
    }

    internal void Pop()
    {
        if (above is { Count: > 0 } a) a.Pop();
        else bottom = null;
    }

    internal void ClearFrames()
    {
        bottom = null;
        above?.Clear();
    }

    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;

    internal enum WaitKind : byte { NextFrame, Scaled, Realtime, EndOfFrame, Until, While, Routine, Custom }
}
