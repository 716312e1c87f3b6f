using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// The desktop's keeper of scheduled local notifications: one file in the data folder listing each notification
/// by name with its due time, texts and data. Written whole and atomically; a link or anything but a regular file
/// planted at its path is never read through and is replaced by the next write. A file that does not read is
/// logged and taken as empty, so a broken file costs the pending notifications and nothing else.
/// </summary>
public sealed class NotifiStore
{
    public const string FileName = "notifications.json";
    private const int MaxBytes = 256 * 1024;
    private const int MaxEntries = 64;

    public sealed class Entry
    {
        public int id;
        public string name = "";
        public string due = "";
        public string title = "";
        public string message = "";
        public string data = "";
        /// <summary>Already handed to the desktop's notification service.</summary>
        public bool shown;

        public DateTime Due => DateTimeConverter.ToDateTime(due);
    }

    private readonly string path;
    private List<Entry>? entries;

    public NotifiStore(string folder) => path = Path.Combine(folder, FileName);

    public string FilePath => path;

    public IReadOnlyList<Entry> Entries => Load();

    public void Schedule(int id, string name, DateTime due, string title, string message, string data)
    {
        var list = Load();
        list.RemoveAll(e => e.name == name);
        if (list.Count >= MaxEntries) list.RemoveAt(0);
        list.Add(new Entry { id = id, name = name, due = DateTimeConverter.ToText(due), title = title, message = message, data = data });
        Write();
    }

    /// <summary>The kept data of the notification called <paramref name="name"/> once it is due; otherwise empty.</summary>
    public string GetDelivered(string name, DateTime now)
    {
        foreach (var e in Load())
            if (e.name == name && e.Due <= now) return e.data;
        return "";
    }

    public void Delete(string name)
    {
        if (Load().RemoveAll(e => e.name == name) > 0) Write();
    }

    public void Cancel(int id)
    {
        if (Load().RemoveAll(e => e.id == id) > 0) Write();
    }

    /// <summary>Forgets the notifications already delivered (due); those still ahead stay scheduled.</summary>
    public void ClearDelivered(DateTime now)
    {
        if (Load().RemoveAll(e => e.Due <= now) > 0) Write();
    }

    /// <summary>Due notifications not yet shown on the desktop, marked shown as they are handed out.</summary>
    public List<Entry> TakeUnshownDue(DateTime now)
    {
        var due = new List<Entry>();
        foreach (var e in Load())
            if (!e.shown && e.Due <= now)
            {
                e.shown = true;
                due.Add(e);
            }
        if (due.Count > 0) Write();
        return due;
    }

    /// <summary>Drops what was read, so the next question reads the file again (another run may have changed it).</summary>
    public void Forget() => entries = null;

    private List<Entry> Load()
    {
        if (entries is not null) return entries;
        entries = [];
        var kind = SafeFile.KindOf(path, followLinks: false);
        if (kind == FileKind.Missing) return entries;
        if (kind != FileKind.Regular)
        {
            Log.Warning("[NotifiHelper] " + path + " is not a regular file; no notifications read from it");
            return entries;
        }
        if (SafeFile.TryReadAll(path, MaxBytes, out var bytes, out var error) != ReadOutcome.Ok)
        {
            Log.Warning("[NotifiHelper] cannot read the notifications: " + error);
            return entries;
        }
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject root || root["notifications"] is not JsonArray array)
                throw new JsonException("no \"notifications\" list");
            foreach (var node in array)
            {
                if (node is not JsonObject o) continue;
                var e = new Entry
                {
                    id = o["id"]?.GetValue<int>() ?? -1,
                    name = o["name"]?.GetValue<string>() ?? "",
                    due = o["due"]?.GetValue<string>() ?? "",
                    title = o["title"]?.GetValue<string>() ?? "",
                    message = o["message"]?.GetValue<string>() ?? "",
                    data = o["data"]?.GetValue<string>() ?? "",
                    shown = o["shown"]?.GetValue<bool>() ?? false,
                };
                if (e.name.Length > 0 && entries.Count < MaxEntries) entries.Add(e);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("[NotifiHelper] " + path + " is damaged (" + ex.Message + "); pending notifications are dropped");
            entries.Clear();
        }
        return entries;
    }

    private void Write()
    {
        var array = new JsonArray();
        foreach (var e in entries ?? [])
            array.Add(new JsonObject
            {
                ["id"] = e.id, ["name"] = e.name, ["due"] = e.due, ["title"] = e.title,
                ["message"] = e.message, ["data"] = e.data, ["shown"] = e.shown,
            });
        var text = new JsonObject { ["notifications"] = array }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[NotifiHelper] cannot write the notifications: " + ex.Message);
        }
    }
}
