using System.Runtime.ExceptionServices;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Filling a world on a worker thread while the frame thread does something slow of its own (making the window).
/// <see cref="Wait"/> returns once the build has ended, with everything it wrote visible to the waiting thread, and
/// rethrows a build's failure there, as if the build had run on that thread.
/// </summary>
internal sealed class WorldBuild
{
    // A deep scene description recurses: the worker gets the stack a main thread would have.
    private const int StackBytes = 8 * 1024 * 1024;

    private readonly Thread thread;
    private ExceptionDispatchInfo? failure;

    private WorldBuild(Action build)
    {
        thread = new Thread(() =>
        {
            try { build(); }
            catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
        }, StackBytes) { Name = "World build", IsBackground = true };
    }

    public static WorldBuild Start(Action build)
    {
        var b = new WorldBuild(build);
        b.thread.Start();
        return b;
    }

    public bool IsDone => !thread.IsAlive;

    /// <summary>Waits for the build to end; rethrows its failure (every call does).</summary>
    public void Wait()
    {
        thread.Join();
        failure?.Throw();
    }

    /// <summary>Waits for the build to end and keeps its failure to itself (a run that is ending anyway).</summary>
    public Exception? WaitQuietly()
    {
        thread.Join();
        return failure?.SourceException;
    }
}
