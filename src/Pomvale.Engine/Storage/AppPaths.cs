using System.Runtime.InteropServices;

namespace Pomvale.Engine;

/// <summary>
/// Where the player's data lives: the platform's per-user data folder under "Pomvale", unless the command line
/// (<see cref="SetDataDirectory"/>) or the POMVALE_DATA_DIR environment variable names another. Created on first use.
/// </summary>
public static class AppPaths
{
    public const string AppFolderName = "Pomvale";
    public const string DataDirVariable = "POMVALE_DATA_DIR";

    internal enum Platform { Linux, Windows, MacOS }

    private static readonly object Gate = new();
    private static string? commandLineDir;
    private static string? resolved;
    private static bool created;

    public static string PersistentDataPath
    {
        get
        {
            lock (Gate)
            {
                resolved ??= Resolve(commandLineDir, Environment.GetEnvironmentVariable, CurrentPlatform(),
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
                if (!created)
                {
                    try
                    {
                        Directory.CreateDirectory(resolved);
                        created = true;
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        // Writes into it will fail and say so; asking again retries.
                        Log.Error($"[AppPaths] cannot create the data folder {resolved}: {ex.Message}");
                    }
                }
                return resolved;
            }
        }
    }

    /// <summary>The --data-dir option; null or blank goes back to the environment and platform default.</summary>
    public static void SetDataDirectory(string? path)
    {
        lock (Gate)
        {
            commandLineDir = string.IsNullOrWhiteSpace(path) ? null : path;
            resolved = null;
            created = false;
        }
    }

    internal static string Resolve(string? commandLine, Func<string, string?> env, Platform platform, string home)
    {
        if (commandLine is not null) return Path.GetFullPath(commandLine);
        if (env(DataDirVariable) is { Length: > 0 } fromEnv) return Path.GetFullPath(fromEnv);
        switch (platform)
        {
            case Platform.Windows:
                var appData = env("APPDATA") is { Length: > 0 } a ? a : Path.Combine(home, "AppData", "Roaming");
                return Path.Combine(appData, AppFolderName);
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolderName);
            default:
                // The XDG rules ignore a relative XDG_DATA_HOME.
                var xdg = env("XDG_DATA_HOME");
                var baseDir = xdg is { Length: > 0 } && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(baseDir, AppFolderName);
        }
    }

    private static Platform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Platform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Platform.MacOS
        : Platform.Linux;
}
