using System.Collections.Concurrent;

namespace Pomvale.Engine;

/// <summary>Work from any thread, run on the frame thread at the end of the next frame's LateUpdate.</summary>
public static class MainThreadDispatcher
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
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
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "[MainThreadDispatcher] queued action failed"); }
        }
    }
}
