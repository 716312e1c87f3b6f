/*
 * Points the process-wide data folder, clock and log at values of one test, and puts them back in
 * Dispose.
 */
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>A fresh data folder, a movable wall clock and captured log lines for one test.</summary>
public class TempDataFolder : IDisposable
{
    private readonly string? savedFolder;
    private readonly IClock savedClock = Clock.Current;
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the same delegate; a new lambda there would
    /// not match it.
    /// </summary>
    private readonly Action<LogLevel, string> capture;

    public string Folder { get; }
    public ManualClock clock { get; } = new(new DateTime(2026, 5, 4, 10, 0, 0, DateTimeKind.Local));
    public List<(LogLevel level, string text)> Logs { get; } = [];

    public TempDataFolder()
    {
        GameStatics.Reset();
        Folder = Path.Combine(Path.GetTempPath(), "pomvale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        savedFolder = DataFolder.Path;
        DataFolder.Path = Folder;
        Clock.Current = clock;
        // Several threads may log at once, and a List cannot take concurrent adds without the
        // lock.
        capture = (l, t) => { lock (Logs) Logs.Add((l, t)); };
        Log.Written += capture;
        Log.ToConsole = false;
    }

    public string File(string name) => Path.Combine(Folder, name);

    public IEnumerable<string> Lines(string prefix) => Logs.Where(l => l.text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.text);

    public virtual void Dispose()
    {
        // The folder goes only after the background writes into it.
        DataManager.FlushSaves();
        Pomvale.Services.AnalyticsFile.FlushAll();
        Log.Written -= capture;
        Log.ToConsole = true;
        Clock.Current = savedClock;
        DataFolder.Path = savedFolder!;
        // A file still held open makes the delete throw an IOException; the folder then stays in
        // the temp directory and the test result is unaffected.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
