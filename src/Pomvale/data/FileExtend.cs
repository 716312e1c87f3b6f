using System.Globalization;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The game's one gateway to storage and fetching: profile files in the data folder, packaged assets, and URL
/// fetches polled once per frame. Storage and network failures are logged and reported, never thrown.
/// </summary>
public static partial class FileExtend
{
    /// <summary>The status passed to every result callback and to <see cref="OnProcessChanged"/>.</summary>
    public enum Status
    {
        Fail = -1,
        Download = 0,
        Success = 1,
        TimeOut = 2,
        NoInternet = 3,
        IOException = 4,
    }

    public const string Extension = ".gd";
    public const string BackupSuffix = ".bak";

    /// <summary>(status, progress 0..1) of downloads in progress.</summary>
    public static event Action<int, float>? OnProcessChanged;

    public static string FileNameToPath(string fileName) => System.IO.Path.Combine(DataFolder.Path, fileName);

    public static bool IsExit(string fileName) => File.Exists(FileNameToPath(fileName));

    public static void Delete(string fileName)
    {
        try
        {
            var path = FileNameToPath(fileName);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogWarning("[Delete] " + fileName + " " + ex.Message);
        }
    }

    public static void DeleteData(string fileName) => Delete(fileName);

    public static void Log(string message) => Engine.Log.Info(message);
    public static void LogWarning(string message) => Engine.Log.Warning(message);
    public static void LogError(string message) => Engine.Log.Error(message);

    /// <summary>
    /// Writes the graph to fileName.gd atomically: a temporary file is written and flushed to disk, then it
    /// replaces the old file, which is kept as fileName.gd.bak. A crash at any point leaves the old or the new
    /// profile readable.
    /// </summary>
    public static void SaveData(string fileName, object data) => TrySaveData(fileName, data, out _);

    internal static bool TrySaveData(string fileName, object data, out string error)
    {
        var path = FileNameToPath(fileName + Extension);
        var temp = path + ".tmp";
        try
        {
            var bytes = Nrbf.Write(data);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            var existed = File.Exists(path);
            if (existed)
            {
                // The old profile is copied to the backup and the new one renamed over it, so the main file is
                // never absent mid-save: an absent one was removed by the player, not lost by a crash.
                var backupTemp = path + BackupSuffix + ".tmp";
                File.Copy(path, backupTemp, overwrite: true);
                File.Move(backupTemp, path + BackupSuffix, overwrite: true);
            }
            File.Move(temp, path, overwrite: true);
            Log(existed
                ? "[SaveData] Done: " + fileName + " " + DateTimeConverter.ToText(Clock.Now) + "\n" + path
                : "[SaveData] Done: " + fileName + "\n" + path);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            LogError("[SaveData] Exception: " + fileName + " " + ex.Message);
            TryDelete(temp);
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads fileName.gd (or, when it is unreadable, its backup) without logging and without moving anything: for tools.</summary>
    internal static T? ReadData<T>(string fileName, out string error) where T : class
    {
        var path = FileNameToPath(fileName + Extension);
        if (!File.Exists(path))
        {
            error = "no file " + path;
            return null;
        }
        if (TryReadFile<T>(path, out var value, out var readError)) { error = ""; return value; }
        if (File.Exists(path + BackupSuffix) && TryReadFile<T>(path + BackupSuffix, out var backup, out _)) { error = ""; return backup; }
        error = readError;
        return null;
    }

    /// <summary>
    /// Reads fileName.gd as <typeparamref name="T"/>. A file that cannot be read is moved aside under a dated
    /// name (so no later save overwrites it) and the backup of the last good save is tried before giving up.
    /// </summary>
    public static T? LoadData<T>(string fileName) where T : class
    {
        var path = FileNameToPath(fileName + Extension);
        var backup = path + BackupSuffix;
        if (!File.Exists(path))
        {
            LogWarning("[LoadData] Error " + fileName + " NOT found");
            // Saves never leave the main file absent, so the player removed it to start over: the backup is not
            // brought back, only kept aside where no later save overwrites it.
            if (File.Exists(backup) && KeepAside(backup, ".unused-") is { } kept)
                Log("[LoadData] " + fileName + " starts afresh; the old backup is kept as " + kept);
            return null;
        }
        if (TryReadFile<T>(path, out var value, out var error))
        {
            Log("[LoadData] Done: " + fileName);
            return value;
        }
        var aside = KeepAside(path);
        LogError("[LoadData]: Exception: " + fileName + " " + error
                 + (aside is null ? " (could not be kept aside)" : "; the unreadable file is kept as " + aside));
        if (File.Exists(backup))
        {
            if (TryReadFile<T>(backup, out var restored, out var backupError))
            {
                Log("[LoadData] Done: " + fileName + " (from backup)");
                return restored;
            }
            var backupAside = KeepAside(backup);
            LogError("[LoadData]: Exception: " + fileName + " backup " + backupError + "; kept as " + backupAside);
        }
        return null;
    }

    private static bool TryReadFile<T>(string path, out T? value, out string error) where T : class
    {
        value = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > Nrbf.MaxStreamBytes)
            {
                error = "file larger than " + Nrbf.MaxStreamBytes + " bytes";
                return false;
            }
            return Nrbf.TryRead(File.ReadAllBytes(path), out value, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Renames a file to name.unreadable-yyyyMMdd-HHmmss[-n] (or another tag); returns the new path or null.</summary>
    private static string? KeepAside(string path, string tag = ".unreadable-")
    {
        try
        {
            var stamp = Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = path + tag + stamp;
            for (int n = 2; File.Exists(target); n++) target = path + tag + stamp + "-" + n;
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LogError("[LoadData] cannot keep " + path + " aside: " + ex.Message);
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _ = ex; }
    }

    /// <summary>Writes raw bytes to a full path, creating its folder.</summary>
    public static void Save(Action<int>? status, string path, byte[] fileBytes)
    {
        var shown = path.Replace('/', '\\');
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, fileBytes);
            Log("Saved Data to: " + shown);
            status?.Invoke((int)Status.Success);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogWarning("Failed To Save Data to: " + shown);
            LogWarning("Error: " + ex.Message);
            status?.Invoke((int)Status.Fail);
        }
    }
}
