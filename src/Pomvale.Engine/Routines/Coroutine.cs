using System.Collections;

namespace Pomvale.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Behaviour? owner;
    internal WaitKind wait;
    internal double resumeAt;
    internal int waitFrame;
    internal object? waitObject;
    internal Coroutine? waiter;

    internal Coroutine(Behaviour? owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;

    internal enum WaitKind : byte { NextFrame, Scaled, Realtime, EndOfFrame, Until, While, Routine, Custom }
}
