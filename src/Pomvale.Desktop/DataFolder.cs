namespace Pomvale.Desktop;

/// <summary>
/// The folder the profile, settings and log live in: <c>--data-dir</c>, else <c>POMVALE_DATA_DIR</c>, else the
/// platform's per-user data folder. The choice is handed on through <c>POMVALE_DATA_DIR</c> so every part of the
/// game that asks for the data folder gets the same one.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "POMVALE_DATA_DIR";

    public static string Resolve(string? fromCommandLine)
    {
        var chosen = fromCommandLine ?? NonEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable)) ?? PlatformDefault();
        string full;
        try
        {
            full = Path.GetFullPath(chosen);
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new OptionsException($"cannot use the data folder '{chosen}': {ex.Message}");
        }
        Environment.SetEnvironmentVariable(EnvironmentVariable, full);
        return full;
    }

    public static string PlatformDefault()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Pomvale");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Pomvale");
        // XDG asks that a relative XDG_DATA_HOME be ignored.
        var xdg = NonEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        return xdg is not null && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "Pomvale") : Path.Combine(home, ".local", "share", "Pomvale");
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
