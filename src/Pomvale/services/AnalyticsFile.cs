using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pomvale.Engine;

namespace Pomvale.Services;

/// <summary>
/// One service's record on this machine: a JSON-lines file in the data folder's analytics folder, one entry a line
/// (its UTC time, then the event with its parameters, a user property or a screen view). At <see cref="MaxBytes"/>
/// the file is rotated (name.1.jsonl is the newest old file; <see cref="KeepOld"/> are kept) so a session that never
/// ends never fills the disk. Writing never throws: a failure is logged once until a write succeeds again. A link
/// planted in place of the folder or a file is refused, never followed. The caller's thread only notes the entry
/// (its time and values); one background writer, which looks for work every <see cref="WriterPoll"/>, makes the
/// lines of every file and puts them on the disk in the order the entries came, so a frame that sends events
/// neither formats them nor waits for a disk or for a thread to wake. <see cref="Flush"/> and <see cref="Close"/>
/// wait for the entries noted before.
/// </summary>
public sealed class AnalyticsFile
{
    public const string FolderName = "analytics";

    public static long MaxBytes { get; set; } = 4L * 1024 * 1024;
    public static int KeepOld { get; set; } = 3;

    /// <summary>How long entries may wait for the writer: it is not woken for each one, which would cost the frame a thread switch.</summary>
    public static readonly TimeSpan WriterPoll = TimeSpan.FromMilliseconds(20);

    private readonly string fileName;

    // The writer's side: the line buffer, the stream and their state are touched only under streamGate.
    private readonly Lock streamGate = new();
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter json;
    private FileStream? stream;
    private string? openPath;
    private string? openRoot;
    private bool failing;

    private enum EntryKind : byte { Event, TextEvent, UserProperty, Screen }

    // An entry as noted: what it is, when, its one or two texts and where its parameters are in the batch.
    private readonly record struct Entry(EntryKind Kind, DateTime Time, string First, string? Second, int From, int Count);

    // Entries noted and not yet taken by the writer, for the data folder they were noted in; guarded by Due. The
    // waiting batch and the one being written swap arrays, so a steady stream of events reuses them.
    // Sized for what a fast headless run notes between two looks of the writer, so that nothing grows in play.
    private sealed class Batch
    {
        public Entry[] entries = new Entry[256];
        public EventParam[] parameters = new EventParam[1024];
        public int entryCount, paramCount;
        public bool pulsed;
        public string root = "";
    }

    private Batch waiting = new(), writing = new();
    private const int MaxWaiting = 4096;
    private bool queued, busy;

    private static readonly Queue<AnalyticsFile> Due = new();
    private static Thread? writer;
    private static bool writingAny;

    /// <summary>Tests hold the writer here, on its thread, before each batch of a file's entries (the file's name).</summary>
    internal static Action<string>? BeforeWrite;

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    public AnalyticsFile(string fileName)
    {
        this.fileName = fileName;
        json = new Utf8JsonWriter(buffer, Options);
    }

    /// <summary>Where the file is for the current data folder.</summary>
    public string Path => System.IO.Path.Combine(Pomvale.Data.DataFolder.Path, FolderName, fileName);

    public void WriteEvent(string name, EventData? data) => Note(EntryKind.Event, name, null, data);

    /// <summary>An event whose values are all texts (the attribution service's rich events).</summary>
    public void WriteTextEvent(string name, EventData? data) => Note(EntryKind.TextEvent, name, null, data);

    public void WriteUserProperty(string name, string value) => Note(EntryKind.UserProperty, name, value, null);

    public void WriteScreen(string title, string screenClass) => Note(EntryKind.Screen, title, screenClass, null);

    /// <summary>Closes the file (tests, a new data folder, the app's end) once the entries noted before are written; the next write opens it again.</summary>
    public void Close()
    {
        Flush();
        lock (streamGate) CloseStream();
    }

    /// <summary>Waits until the entries noted before this call are on the disk (or dropped by a failed write).</summary>
    public void Flush()
    {
        lock (Due)
        {
            Monitor.PulseAll(Due);
            while (queued || busy) Monitor.Wait(Due);
        }
    }

    /// <summary>
    /// Waits until every file's entries noted before this call are on the disk, for 10 s at most (a disk that hangs
    /// must not hold up the app's end); answers whether they are.
    /// </summary>
    public static bool FlushAll()
    {
        var deadline = Environment.TickCount64 + 10_000;
        lock (Due)
        {
            Monitor.PulseAll(Due);
            while (Due.Count > 0 || writingAny)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(Due, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    /// <summary>Notes an entry for the writer; entries of another data folder wait until those before are written.</summary>
    private void Note(EntryKind kind, string first, string? second, EventData? data)
    {
        var time = Clock.UtcNow;
        var root = Pomvale.Data.DataFolder.Path;
        lock (Due)
        {
            // Entries of another folder, or more than a writer's round should ever meet, are written first.
            while (waiting.entryCount > 0 && !string.Equals(root, waiting.root, StringComparison.Ordinal) || waiting.entryCount >= MaxWaiting)
            {
                Monitor.PulseAll(Due);
                Monitor.Wait(Due);
            }
            var b = waiting;
            if (b.entryCount == 0) b.root = root;
            var from = b.paramCount;
            if (data is not null)
            {
                if (b.parameters.Length - from < data.Count) Array.Resize(ref b.parameters, Math.Max(b.parameters.Length * 2, from + data.Count));
                foreach (var p in data) b.parameters[b.paramCount++] = p;
            }
            if (b.entryCount == b.entries.Length) Array.Resize(ref b.entries, b.entries.Length * 2);
            b.entries[b.entryCount++] = new Entry(kind, time, first, second, from, b.paramCount - from);
            if (!queued)
            {
                queued = true;
                Due.Enqueue(this);
            }
            writer ??= StartWriter();
            // A batch filling faster than the writer looks is taken before it has to grow.
            if (!b.pulsed && (b.entryCount >= b.entries.Length * 3 / 4 || b.paramCount >= b.parameters.Length * 3 / 4))
            {
                b.pulsed = true;
                Monitor.PulseAll(Due);
            }
        }
    }

    private static Thread StartWriter()
    {
        // A background thread: the app's end closes the files, which waits for their entries.
        var t = new Thread(WriteDue) { IsBackground = true, Name = "Analytics writer" };
        t.Start();
        return t;
    }

    private static void WriteDue()
    {
        while (true)
        {
            AnalyticsFile file;
            lock (Due)
            {
                while (Due.Count == 0) Monitor.Wait(Due, WriterPoll);
                file = Due.Dequeue();
                (file.waiting, file.writing) = (file.writing, file.waiting);
                file.queued = false;
                file.busy = writingAny = true;
            }
            try
            {
                BeforeWrite?.Invoke(file.fileName);
                lock (file.streamGate) file.WriteBatch(file.writing);
            }
            finally
            {
                file.writing.entryCount = file.writing.paramCount = 0;
                file.writing.pulsed = false;
                lock (Due)
                {
                    file.busy = writingAny = false;
                    Monitor.PulseAll(Due);
                }
            }
        }
    }

    // On the writer: each entry's line goes whole into the file, which rotates first when the line would take it past the cap.
    private void WriteBatch(Batch b)
    {
        try
        {
            for (int i = 0; i < b.entryCount; i++)
            {
                var line = Line(b.entries[i], b.parameters);
                var s = Open(b.root);
                if (s is null) return;
                if (s.Length > 0 && s.Length + line.Length > MaxBytes)
                {
                    Rotate();
                    s = Open(b.root);
                    if (s is null) return;
                }
                s.Write(line);
            }
            failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            CloseStream();
            Fail("[Analytics] cannot write " + fileName + ": " + ex.Message + "; events are dropped until writing works again");
        }
    }

    private ReadOnlySpan<byte> Line(in Entry e, EventParam[] parameters)
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("time", e.Time);
        switch (e.Kind)
        {
            case EntryKind.UserProperty:
                json.WriteString("userProperty", e.First);
                json.WriteString("value", e.Second);
                break;
            case EntryKind.Screen:
                json.WriteString("screen", e.First);
                json.WriteString("class", e.Second);
                break;
            default:
                json.WriteString("event", e.First);
                json.WriteStartObject("params");
                for (int i = e.From; i < e.From + e.Count; i++)
                {
                    ref readonly var p = ref parameters[i];
                    if (e.Kind == EntryKind.Event) WriteParam(p);
                    else if (p.Kind == EventParamKind.Text) json.WriteString(p.Name, p.Text);
                    else json.WriteString(p.Name, p.ValueText());
                }
                json.WriteEndObject();
                break;
        }
        json.WriteEndObject();
        json.Flush();
        var end = buffer.GetSpan(1);
        end[0] = (byte)'\n';
        buffer.Advance(1);
        return buffer.WrittenSpan;
    }

    private void WriteParam(in EventParam p)
    {
        switch (p.Kind)
        {
            case EventParamKind.Int:
            case EventParamKind.Long: json.WriteNumber(p.Name, p.Number); break;
            case EventParamKind.Float:
                if (double.IsFinite(p.Real)) json.WriteNumber(p.Name, p.Real);
                else json.WriteString(p.Name, p.ValueText());
                break;
            case EventParamKind.Bool: json.WriteBoolean(p.Name, p.Flag); break;
            default: json.WriteString(p.Name, p.Text); break;
        }
    }

    private FileStream? Open(string root)
    {
        if (stream is not null && root == openRoot) return stream;
        CloseStream();
        var path = System.IO.Path.Combine(root, FolderName, fileName);
        var folder = System.IO.Path.GetDirectoryName(path)!;
        if (IsLink(folder) || IsLink(path))
        {
            Fail("[Analytics] " + path + " (or its folder) is a link; refusing to write through it");
            return null;
        }
        Directory.CreateDirectory(folder);
        if (File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.Directory)) throw new IOException(path + " is a folder");
        stream = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.Read | FileShare.Delete,
            BufferSize = 0,
        });
        openPath = path;
        openRoot = root;
        return stream;
    }

    private void Rotate()
    {
        var path = openPath!;
        CloseStream();
        var stem = System.IO.Path.ChangeExtension(path, null);
        var ext = System.IO.Path.GetExtension(path);
        var oldest = stem + "." + KeepOld + ext;
        if (File.Exists(oldest) && !IsLink(oldest)) File.Delete(oldest);
        for (int i = KeepOld - 1; i >= 1; i--)
        {
            var from = stem + "." + i + ext;
            if (File.Exists(from) && !IsLink(from)) File.Move(from, stem + "." + (i + 1) + ext, overwrite: true);
        }
        if (KeepOld > 0) File.Move(path, stem + ".1" + ext, overwrite: true);
        else File.Delete(path);
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private void Fail(string line)
    {
        if (failing) return;
        failing = true;
        Log.Warning(line);
    }

    private void CloseStream()
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
        stream = null;
        openPath = null;
        openRoot = null;
    }
}
