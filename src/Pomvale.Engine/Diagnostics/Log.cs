namespace Pomvale.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Plain log lines to standard error and, once a file is opened, to a log file. Debug lines are written only
/// while <see cref="DebugEnabled"/> is on. Tests capture lines through <see cref="Written"/>. Logging never
/// throws: a log file that cannot be written (a full disk) is said once on standard error and then left alone.
/// The file is rotated by size, keeping <see cref="KeptFiles"/> older ones.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;

    public static bool DebugEnabled { get; set; }
    public static bool ToConsole { get; set; } = true;

    /// <summary>A log file past this size is moved to name.1 (name.1 to name.2, and so on) and begun anew.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public const int KeptFiles = 3;

    /// <summary>Raised for every line written (any thread); handlers must be quick.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Debug(string message) { if (DebugEnabled) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex, string context) => Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}");

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                filePath = path;
                if (SafeFile.KindOf(path, followLinks: false) == FileKind.Regular && new FileInfo(path).Length >= MaxFileBytes) Rotate(path);
                OpenLocked(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                CloseFileLocked();
                ConsoleLine($"[Log] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void OpenLocked(string path)
    {
        var stream = SafeFile.OpenAppend(path);
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
    }

    private static void CloseFileLocked()
    {
        try { file?.Dispose(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        file = null;
        filePath = null;
    }

    /// <summary>name.2 → name.3, name.1 → name.2, name → name.1; the oldest falls off. Links are renamed, never followed.</summary>
    private static void Rotate(string path)
    {
        for (int i = KeptFiles - 1; i >= 1; i--)
        {
            var from = path + "." + i;
            if (SafeFile.KindOf(from, followLinks: false) != FileKind.Missing) File.Move(from, path + "." + (i + 1), overwrite: true);
        }
        File.Move(path, path + ".1", overwrite: true);
    }

    private static void Write(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (Gate)
        {
            if (ToConsole) ConsoleLine(prefix, message);
            if (file is not null) WriteFileLocked(level, message);
        }
        try { Written?.Invoke(level, message); }
        catch (Exception ex) { ConsoleLine($"[Log] a log listener failed: {ex.Message}"); }
    }

    // Padded as the line's level column; the line is written in pieces so that logging makes no new strings.
    private static readonly string[] LevelColumns = ["Debug  ", "Info   ", "Warning", "Error  "];

    private static void WriteFileLocked(LogLevel level, string message)
    {
        var path = filePath!;
        try
        {
            if (fileBytes >= MaxFileBytes)
            {
                file!.Dispose();
                file = null;
                Rotate(path);
                OpenLocked(path);
            }
            Span<char> stamp = stackalloc char[32];
            DateTime.UtcNow.TryFormat(stamp, out var n, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);
            var column = (uint)level < (uint)LevelColumns.Length ? LevelColumns[(int)level] : level.ToString();
            file!.Write(stamp[..n]);
            file.Write(' ');
            file.Write(column);
            file.Write(' ');
            file.WriteLine(message);
            fileBytes += n + column.Length + message.Length + 3;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Most often a full disk: say so once, then keep the game going without the file.
            CloseFileLocked();
            ConsoleLine($"[Log] stopped writing the log file {path}: {ex.Message}");
        }
    }

    private static void ConsoleLine(string line) => ConsoleLine("", line);

    // In two writes, so that a warning said during play makes no new string.
    private static void ConsoleLine(string prefix, string message)
    {
        try
        {
            var error = Console.Error;
            if (prefix.Length > 0) error.Write(prefix);
            error.WriteLine(message);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }
}
