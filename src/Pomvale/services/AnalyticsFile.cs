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
/// planted in place of the folder or a file is refused, never followed. The caller's thread only makes the line;
/// one background writer puts the lines of every file on the disk in the order they were made, so a frame that
/// sends events waits for no disk. <see cref="Flush"/> and <see cref="Close"/> wait for the lines made before.
/// </summary>
public sealed class AnalyticsFile
{
    public const string FolderName = "analytics";

    public static long MaxBytes { get; set; } = 4L * 1024 * 1024;
    public static int KeepOld { get; set; } = 3;

    private readonly string fileName;
    private readonly Lock gate = new();
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter json;

    // The writer's side: the stream and its state are touched only under streamGate (the writer, Close).
    private readonly Lock streamGate = new();
    private FileStream? stream;
    private string? openPath;
    private string? openRoot;
    private bool failing;

    // Lines made and not yet taken by the writer, for the data folder they were made in; guarded by Due. The
    // waiting lines and the ones being written swap buffers, so a steady stream of events reuses two arrays.
    private byte[] waiting = new byte[1024];
    private byte[] writing = new byte[1024];
    private int waitingLength;
    private string? waitingRoot;
    private bool queued, busy;

    private static readonly Queue<AnalyticsFile> Due = new();
    private static Thread? writer;

    /// <summary>Tests hold the writer here, on its thread, before each batch of a file's lines (the file's name).</summary>
    internal static Action<string>? BeforeWrite;
    private static bool writingAny;

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    public AnalyticsFile(string fileName)
    {
        this.fileName = fileName;
        json = new Utf8JsonWriter(buffer, Options);
    }

    /// <summary>Where the file is for the current data folder.</summary>
    public string Path => System.IO.Path.Combine(Pomvale.Data.DataFolder.Path, FolderName, fileName);

    public void WriteEvent(string name, EventData? data)
    {
        lock (gate)
        {
            Begin();
            json.WriteString("event", name);
            json.WriteStartObject("params");
            if (data is not null)
                foreach (var p in data) WriteParam(p);
            json.WriteEndObject();
            End();
        }
    }

    /// <summary>An event whose values are all texts (the attribution service's rich events).</summary>
    public void WriteTextEvent(string name, EventData? data)
    {
        lock (gate)
        {
            Begin();
            json.WriteString("event", name);
            json.WriteStartObject("params");
            if (data is not null)
                foreach (var p in data)
                    if (p.Kind == EventParamKind.Text) json.WriteString(p.Name, p.Text);
                    else json.WriteString(p.Name, p.ValueText());
            json.WriteEndObject();
            End();
        }
    }

    public void WriteUserProperty(string name, string value)
    {
        lock (gate)
        {
            Begin();
            json.WriteString("userProperty", name);
            json.WriteString("value", value);
            End();
        }
    }

    public void WriteScreen(string title, string screenClass)
    {
        lock (gate)
        {
            Begin();
            json.WriteString("screen", title);
            json.WriteString("class", screenClass);
            End();
        }
    }

    /// <summary>Closes the file (tests, a new data folder, the app's end) once the lines made before are written; the next write opens it again.</summary>
    public void Close()
    {
        lock (gate)
        {
            Flush();
            lock (streamGate) CloseStream();
        }
    }

    /// <summary>Waits until the lines made before this call are on the disk (or dropped by a failed write).</summary>
    public void Flush()
    {
        lock (Due)
            while (queued || busy) Monitor.Wait(Due);
    }

    /// <summary>Waits until every file's lines made before this call are on the disk.</summary>
    public static void FlushAll()
    {
        lock (Due)
            while (Due.Count > 0 || writingAny) Monitor.Wait(Due);
    }

    /// <summary>Hands the line in <see cref="buffer"/> to the writer; lines of another data folder wait until those before are written.</summary>
    private void Queue(ReadOnlySpan<byte> line)
    {
        var root = Pomvale.Data.DataFolder.Path;
        lock (Due)
        {
            while ((queued || busy) && !string.Equals(root, waitingRoot, StringComparison.Ordinal)) Monitor.Wait(Due);
            if (waiting.Length - waitingLength < line.Length) Array.Resize(ref waiting, Math.Max(waiting.Length * 2, waitingLength + line.Length));
            line.CopyTo(waiting.AsSpan(waitingLength));
            waitingLength += line.Length;
            waitingRoot = root;
            if (!queued)
            {
                queued = true;
                Due.Enqueue(this);
            }
            writer ??= StartWriter();
            Monitor.PulseAll(Due);
        }
    }

    private static Thread StartWriter()
    {
        // A background thread: the app's end closes the files, which waits for their lines.
        var t = new Thread(WriteDue) { IsBackground = true, Name = "Analytics writer" };
        t.Start();
        return t;
    }

    private static void WriteDue()
    {
        while (true)
        {
            AnalyticsFile file;
            int length;
            string root;
            lock (Due)
            {
                while (Due.Count == 0) Monitor.Wait(Due);
                file = Due.Dequeue();
                (file.waiting, file.writing) = (file.writing, file.waiting);
                length = file.waitingLength;
                root = file.waitingRoot!;
                file.waitingLength = 0;
                file.queued = false;
                file.busy = writingAny = true;
            }
            try
            {
                BeforeWrite?.Invoke(file.fileName);
                lock (file.streamGate) file.WriteLines(file.writing.AsSpan(0, length), root);
            }
            finally
            {
                lock (Due)
                {
                    file.busy = writingAny = false;
                    Monitor.PulseAll(Due);
                }
            }
        }
    }

    private void Begin()
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("time", Clock.UtcNow);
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

    private void End()
    {
        json.WriteEndObject();
        json.Flush();
        var line = buffer.GetSpan(1);
        line[0] = (byte)'\n';
        buffer.Advance(1);
        Queue(buffer.WrittenSpan);
    }

    // On the writer: each line goes whole into the file, which rotates first when the line would take it past the cap.
    private void WriteLines(ReadOnlySpan<byte> lines, string root)
    {
        try
        {
            while (!lines.IsEmpty)
            {
                var end = lines.IndexOf((byte)'\n') + 1;
                var line = lines[..end];
                lines = lines[end..];
                var s = Open(root);
                if (s is null) return;
                if (s.Length > 0 && s.Length + line.Length > MaxBytes)
                {
                    Rotate();
                    s = Open(root);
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
