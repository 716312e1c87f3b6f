using System.Collections.Concurrent;

namespace Pomvale.Engine;

/// <summary>Work from any thread, run on the frame thread at the end of the next frame's LateUpdate.</summary>
public static class MainThreadDispatcher
{
    // One entry is a plain action, or an action with the value it is to be called with: a caller that keeps its
    // delegate hands over a value without making a closure.
    private readonly record struct Work(Action? Plain, Delegate? WithState, object? State, Action<Delegate, object?>? Invoke);

    private static readonly ConcurrentQueue<Work> Queue = new();

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(new Work(action, null, null, null));
    }

    /// <summary>As <see cref="Enqueue(Action)"/>, calling <paramref name="action"/> with <paramref name="state"/>.</summary>
    public static void Enqueue<T>(Action<T> action, T state) where T : class?
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(new Work(null, action, state, Invoker<T>.Run));
    }

    /// <summary>Makes the call <see cref="Enqueue{T}"/> uses for <typeparamref name="T"/>, ahead of its first use in play.</summary>
    internal static void Prepare<T>() where T : class? => _ = Invoker<T>.Run;

    private static class Invoker<T> where T : class?
    {
        public static readonly Action<Delegate, object?> Run = static (action, state) => ((Action<T>)action)((T)state!);
    }

    /// <summary>A new world starts with an empty queue: work queued for the previous one is dropped.</summary>
    internal static void DiscardPending()
    {
        while (Queue.TryDequeue(out _)) { }
    }

    /// <summary>Runs what is queued now; work queued by that work waits for the next frame.</summary>
    internal static void Drain()
    {
        var n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var work); i++)
        {
            try
            {
                if (work.Plain is { } plain) plain();
                else work.Invoke!(work.WithState!, work.State);
            }
            catch (Exception ex) { Log.Exception(ex, "[MainThreadDispatcher] queued action failed"); }
        }
    }
}
