using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The persistent data folder of the profile and other files: the engine's data folder (--data-dir,
/// POMVALE_DATA_DIR, else the platform's folder) unless a host or test sets another one here.
/// </summary>
public static class DataFolder
{
    private static string? path;

    public static string Path
    {
        get => path ?? AppPaths.PersistentDataPath;
        set => path = string.IsNullOrWhiteSpace(value) ? null : System.IO.Path.GetFullPath(value);
    }
}
