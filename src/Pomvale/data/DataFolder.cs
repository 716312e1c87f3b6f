namespace Pomvale.Data;

/// <summary>
/// The persistent data folder of the profile and other files: POMVALE_DATA_DIR when set, else
/// $XDG_DATA_HOME/Pomvale, else ~/.local/share/Pomvale. Hosts and tests may set another folder.
/// </summary>
public static class DataFolder
{
    private static string? path;

    public static string Path
    {
        get => path ??= Default();
        set => path = string.IsNullOrWhiteSpace(value) ? null : System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        var overridden = Environment.GetEnvironmentVariable("POMVALE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overridden)) return System.IO.Path.GetFullPath(overridden);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Pomvale");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "Pomvale");
    }
}
