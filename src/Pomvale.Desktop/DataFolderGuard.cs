using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>The data-folder lock as the executable takes it: the game refuses at once, the profile and account tools wait a little.</summary>
public static class DataFolderGuard
{
    public static readonly TimeSpan ToolWait = TimeSpan.FromSeconds(3);

    private sealed class NoLock : IDisposable
    {
        public void Dispose() { }
    }

    /// <summary>
    /// The lock, or null after one line on <paramref name="stderr"/> saying who holds the folder. A folder where
    /// no lock can be made at all (read-only) is used without one: nothing can be saved there by anyone, and each
    /// save says so.
    /// </summary>
    public static IDisposable? Take(string dataDir, bool isTool, TextWriter stderr)
    {
        var held = DataFolderLock.TryAcquire(dataDir, isTool ? ToolWait : TimeSpan.Zero, out var refusal, out var inUse);
        if (held is not null) return held;
        if (!inUse)
        {
            stderr.WriteLine("warning: " + refusal + "; going on without it");
            return new NoLock();
        }
        stderr.WriteLine("error: " + refusal + "; only one Pomvale may use it at a time");
        return null;
    }
}
