using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>The data-folder lock as the executable takes it: the game refuses at once, the profile tools wait a little.</summary>
public static class DataFolderGuard
{
    public static readonly TimeSpan ToolWait = TimeSpan.FromSeconds(3);

    /// <summary>The lock, or null after one line on <paramref name="stderr"/> saying who holds the folder.</summary>
    public static DataFolderLock? Take(string dataDir, bool isTool, TextWriter stderr)
    {
        var held = DataFolderLock.TryAcquire(dataDir, isTool ? ToolWait : TimeSpan.Zero, out var refusal);
        if (held is null) stderr.WriteLine("error: " + refusal + "; only one Pomvale may use it at a time");
        return held;
    }

    /// <summary>A run whose last save failed exits with 1: its progress is not on the disk.</summary>
    public static int AfterRun(int code)
    {
        if (code != 0 || !Pomvale.Data.DataManager.LastSaveFailed) return code;
        Log.Error("[Pomvale] the last save failed, so this session's progress is not on the disk");
        return 1;
    }
}
