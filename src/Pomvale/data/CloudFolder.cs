using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The folder the local game service keeps the player's cloud copy in: the saved-game slot, leaderboard and
/// achievements. "cloud" in the data folder unless the command line or the "cloudDir" setting names another (a
/// folder a file-sync tool keeps in step between machines makes two machines two devices of one player).
/// Files are written whole to a fresh temporary file and renamed over, so a crash or a planted link never leaves
/// a half-written or redirected file; a file that is itself a link is not read.
/// </summary>
public static class CloudFolder
{
    public const string SettingKey = "cloudDir";
    public const int MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Set from the command line; wins over the setting.</summary>
    public static string? Override { get; set; }

    public static bool IsDefault => string.IsNullOrWhiteSpace(Override) && string.IsNullOrWhiteSpace(SettingsStore.GetString(SettingKey));

    public static string Path
    {
        get
        {
            var chosen = !string.IsNullOrWhiteSpace(Override) ? Override : SettingsStore.GetString(SettingKey);
            return string.IsNullOrWhiteSpace(chosen) ? System.IO.Path.Combine(DataFolder.Path, "cloud") : System.IO.Path.GetFullPath(chosen);
        }
    }

    /// <summary>The folder, ready for use: the default one is made when missing; a chosen one must exist (it may be an unmounted share).</summary>
    public static bool TryPrepare(out string folder, out string error)
    {
        folder = Path;
        error = "";
        try
        {
            if (Directory.Exists(folder)) return true;
            if (!IsDefault)
            {
                error = "the cloud folder " + folder + " is missing";
                return false;
            }
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot make the cloud folder " + folder + ": " + ex.Message;
            return false;
        }
    }

    /// <summary>Reads a file of the folder; null with a reason when it is missing, a link, too large or unreadable.</summary>
    public static byte[]? Read(string name, out string error)
    {
        error = "";
        if (!TryPrepare(out var folder, out error)) return null;
        var path = System.IO.Path.Combine(folder, name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "no " + name + " in " + folder; return null; }
            if (info.LinkTarget is not null) { error = path + " is a link; it is not followed"; return null; }
            if (info.Length > MaxFileBytes) { error = path + " is larger than " + MaxFileBytes + " bytes"; return null; }
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = "cannot read " + path + ": " + ex.Message;
            return null;
        }
    }

    public static bool Exists(string name) => TryPrepare(out var folder, out _) && File.Exists(System.IO.Path.Combine(folder, name));

    /// <summary>Writes a file of the folder whole, or leaves the old one as it was.</summary>
    public static bool Write(string name, byte[] bytes, out string error)
    {
        if (!TryPrepare(out var folder, out error)) return false;
        var path = System.IO.Path.Combine(folder, name);
        var temp = System.IO.Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            // A new file of a fresh name: nothing planted there can redirect the write.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The rename replaces whatever entry has the name, a link included, and never writes through it.
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = "cannot write " + path + ": " + ex.Message;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _ = e; }
            return false;
        }
    }

    public static bool Delete(string name, out string error)
    {
        error = "";
        if (!TryPrepare(out var folder, out error)) return false;
        try
        {
            File.Delete(System.IO.Path.Combine(folder, name));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "cannot delete " + name + " in " + folder + ": " + ex.Message;
            return false;
        }
    }
}
