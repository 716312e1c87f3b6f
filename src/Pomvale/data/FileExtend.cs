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
    /// profile readable. The write is done before this returns, after any background save still under way.
    /// </summary>
    public static void SaveData(string fileName, object data) => TrySaveData(fileName, data, out _);

    internal static bool TrySaveData(string fileName, object data, out string error)
    {
        if (!TrySerialise(fileName, data, out error)) return false;
        // A queued background save of the same file must not land after this one.
        SaveWriter.WaitIdle(SaveWriter.FlushTimeout);
        var path = FileNameToPath(fileName + Extension);
        try
        {
            var existed = WriteProfileFile(path, SerialisedBytes);
            Log(DoneLine(fileName, path, existed, Clock.Now));
            return true;
        }
        catch (Exception ex) when (IsSaveFailure(ex))
        {
            LogError(ExceptionLine(fileName, ex.Message));
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Serialises the graph into a buffer this thread keeps (<see cref="SerialisedBytes"/>) after the checks a save
    /// makes before touching the disk: what the loader would refuse is never written, since it would only push the
    /// last good save out of the backup. A refusal is logged as a failed save.
    /// </summary>
    internal static bool TrySerialise(string fileName, object data, out string error)
    {
        try
        {
            if (data is GameData profile && GameDataRules.Problem(profile) is { } problem)
                throw new InvalidDataException("the profile holds an impossible value (" + problem + ")");
            var written = SerialiseIntoBuffer(data);
            if (written.Length > Nrbf.MaxStreamBytes)
                throw new InvalidDataException("the profile would take " + written.Length + " bytes, more than the " + Nrbf.MaxStreamBytes + " a profile may");
            error = "";
            return true;
        }
        catch (Exception ex) when (IsSaveFailure(ex))
        {
            LogError(ExceptionLine(fileName, ex.Message));
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Serialises <paramref name="widest"/> (a profile as large as this one can grow) once, so that the buffers and
    /// tables of later saves on this thread and the writer's are already large enough.
    /// </summary>
    internal static void ReserveSaveBuffers(object widest)
    {
        var written = SerialiseIntoBuffer(widest);
        var room = (int)Math.Min(written.Length * 2 + 4096, Nrbf.MaxStreamBytes);
        if (written.Capacity < room) written.Capacity = room;
        written.SetLength(0);
        SaveWriter.Reserve(room);
    }

    // This thread's kept buffer, holding the graph's bytes afterwards.
    private static MemoryStream SerialiseIntoBuffer(object data)
    {
        var written = savedBytes ??= new MemoryStream();
        serialiseCount++;
        written.SetLength(0);
        Nrbf.Write(written, data);
        return written;
    }

    /// <summary>
    /// The profile whose snapshot <see cref="SerialisedBytes"/> holds while a save hands it to its cloud copy, so
    /// the copy takes the same bytes; null at any other time.
    /// </summary>
    internal static object? FreshSnapshot { get; set; }

    /// <summary>How many snapshots this thread has serialised into <see cref="SerialisedBytes"/>, so a holder can tell it was reused.</summary>
    internal static int SerialiseCount => serialiseCount;

    [ThreadStatic] private static int serialiseCount;

    /// <summary>What the latest <see cref="TrySerialise"/> on this thread made.</summary>
    internal static ReadOnlySpan<byte> SerialisedBytes =>
        savedBytes is { } s ? s.GetBuffer().AsSpan(0, (int)s.Length) : default;

    internal static bool IsSaveFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidDataException;

    internal static string DoneLine(string fileName, string path, bool existed, DateTime at) => existed
        ? "[SaveData] Done: " + fileName + " " + DateTimeConverter.ToText(at) + "\n" + path
        : "[SaveData] Done: " + fileName + "\n" + path;

    internal static string ExceptionLine(string fileName, string message) => "[SaveData] Exception: " + fileName + " " + message;

    /// <summary>
    /// The disk work of a profile save: the old profile is copied to the backup and the new one renamed over it,
    /// so the main file is never absent mid-save (an absent one was removed by the player, not lost by a crash).
    /// Both writes go through fresh temporary files, never through a link planted under either name. Returns
    /// whether a profile was there before; throws what <see cref="IsSaveFailure"/> accepts.
    /// </summary>
    internal static bool WriteProfileFile(string path, ReadOnlySpan<byte> bytes)
    {
        var existed = SafeFile.KindOf(path, followLinks: false) != FileKind.Missing;
        if (existed && SafeFile.KindOf(path) == FileKind.Regular && MayNotRead(path))
            throw new UnauthorizedAccessException("the profile " + path + " cannot be read by this user; it is not replaced");
        // The old bytes go through a buffer this thread keeps for the next save.
        previousBytes ??= [];
        if (existed && SafeFile.TryReadAll(path, Nrbf.MaxStreamBytes, ref previousBytes, out var previousLength, out _) == ReadOutcome.Ok)
            AtomicFile.WriteAllBytes(path + BackupSuffix, previousBytes.AsSpan(0, previousLength));
        AtomicFile.WriteAllBytes(path, bytes);
        return existed;
    }

    [ThreadStatic] private static MemoryStream? savedBytes;
    [ThreadStatic] private static byte[]? previousBytes;

    /// <summary>A profile someone else owns is not ours to replace, even where the folder would let us.</summary>
    private static bool MayNotRead(string path)
    {
        try
        {
            using var _ = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads fileName.gd (or, when it is there but unreadable, its backup) without logging and without moving
    /// anything: for tools. <paramref name="fromBackup"/> says that the backup is what was read.
    /// </summary>
    internal static T? ReadData<T>(string fileName, out string error, out bool fromBackup) where T : class
    {
        // What is read is the last save handed to the background writer.
        SaveWriter.WaitIdle(SaveWriter.FlushTimeout);
        var path = FileNameToPath(fileName + Extension);
        fromBackup = false;
        var outcome = TryReadFile<T>(path, out var value, out error);
        if (outcome is ReadOutcome.Ok or ReadOutcome.Missing) return value;
        if (TryReadFile<T>(path + BackupSuffix, out var backup, out _) == ReadOutcome.Ok)
        {
            fromBackup = true;
            return backup;
        }
        return null;
    }

    internal static T? ReadData<T>(string fileName, out string error) where T : class => ReadData<T>(fileName, out error, out _);

    /// <summary>
    /// Reads fileName.gd as <typeparamref name="T"/>. A file that cannot be read is moved aside under a dated
    /// name (so no later save overwrites it) and the backup of the last good save is tried before giving up.
    /// </summary>
    public static T? LoadData<T>(string fileName) where T : class => LoadData<T>(fileName, out _);

    /// <summary>
    /// As <see cref="LoadData{T}(string)"/>; <paramref name="denied"/> is set when a profile is there but this
    /// user may not read it. Such a file is not damaged: it stays where it is, and nothing may be saved over it.
    /// </summary>
    internal static T? LoadData<T>(string fileName, out string? denied) where T : class
    {
        SaveWriter.WaitIdle(SaveWriter.FlushTimeout);
        denied = null;
        var path = FileNameToPath(fileName + Extension);
        var backup = path + BackupSuffix;
        var outcome = TryReadFile<T>(path, out var value, out var error);
        if (outcome == ReadOutcome.Missing)
        {
            LogWarning("[LoadData] Error " + fileName + " NOT found");
            // Saves never leave the main file absent, so the player removed it to start over: the backup is not
            // brought back, only kept aside where no later save overwrites it.
            if (File.Exists(backup) && KeepAside(backup, ".unused-") is { } kept)
                Log("[LoadData] " + fileName + " starts afresh; the old backup is kept as " + kept);
            return null;
        }
        if (outcome == ReadOutcome.Ok)
        {
            Log("[LoadData] Done: " + fileName);
            return value;
        }
        if (outcome == ReadOutcome.Denied)
        {
            denied = error;
            LogError("[LoadData]: " + fileName + " cannot be read: " + error + "; it is left as it is and nothing is saved over it");
            return null;
        }
        var aside = KeepAside(path);
        LogError("[LoadData]: Exception: " + fileName + " " + error
                 + (aside is null ? " (could not be kept aside)" : "; the unreadable file is kept as " + aside));
        var backupOutcome = TryReadFile<T>(backup, out var restored, out var backupError);
        if (backupOutcome == ReadOutcome.Ok)
        {
            Log("[LoadData] Done: " + fileName + " (from backup)");
            return restored;
        }
        if (backupOutcome != ReadOutcome.Missing)
        {
            var backupAside = backupOutcome == ReadOutcome.Denied ? null : KeepAside(backup);
            LogError("[LoadData]: Exception: " + fileName + " backup " + backupError + (backupAside is null ? "" : "; kept as " + backupAside));
        }
        return null;
    }

    private static ReadOutcome TryReadFile<T>(string path, out T? value, out string error) where T : class
    {
        value = null;
        var outcome = SafeFile.TryReadAll(path, Nrbf.MaxStreamBytes, out var bytes, out error);
        if (outcome != ReadOutcome.Ok) return outcome;
        if (!Nrbf.TryRead(bytes, out value, out error)) return ReadOutcome.Failed;
        // Well-formed but impossible (a flipped bit, a forged number): as unreadable as a broken file.
        if (value is GameData profile && GameDataRules.Problem(profile) is { } problem)
        {
            value = null;
            error = "impossible value: " + problem;
            return ReadOutcome.Failed;
        }
        return ReadOutcome.Ok;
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

    /// <summary>Writes raw bytes to a full path, creating its folder.</summary>
    public static void Save(Action<int>? status, string path, byte[] fileBytes)
    {
        var shown = path.Replace('/', '\\');
        try
        {
            AtomicFile.WriteAllBytes(path, fileBytes);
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
