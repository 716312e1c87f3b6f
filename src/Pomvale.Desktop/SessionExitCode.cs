using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>The exit code of a game session: a run whose last save failed exits with 1, its progress is not on the disk.</summary>
public static class SessionExitCode
{
    public static int From(int hostCode)
    {
        if (hostCode != 0 || !DataManager.LastSaveFailed) return hostCode;
        Log.Error("[Pomvale] the last save failed, so this session's progress is not on the disk");
        return 1;
    }
}
