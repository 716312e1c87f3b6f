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
/// planted in place of the folder or a file is refused, never followed.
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
    private FileStream? stream;
    private string? openPath;
    private string? openRoot;
    private bool failing;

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

    /// <summary>Closes the file (tests, a new data folder, the app's end); the next write opens it again.</summary>
    public void Close()
    {
        lock (gate) CloseStream();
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
        try
        {
            var s = Open();
            if (s is null) return;
            if (s.Length > 0 && s.Length + buffer.WrittenCount > MaxBytes)
            {
                Rotate();
                s = Open();
                if (s is null) return;
            }
            s.Write(buffer.WrittenSpan);
            s.Flush();
            failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            CloseStream();
            Fail("[Analytics] cannot write " + fileName + ": " + ex.Message + "; events are dropped until writing works again");
        }
    }

    private FileStream? Open()
    {
        var root = Pomvale.Data.DataFolder.Path;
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
