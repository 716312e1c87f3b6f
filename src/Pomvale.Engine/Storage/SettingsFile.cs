/*
 * Holds typed values in one dictionary, guarded by one lock, and mirrors it to disk on request.
 * The constructor loads the file once: Load reads the bytes, Parse fills the dictionary through
 * TryRead, and a parse failure goes to SetAside. Setters and deletes change only memory and raise
 * the dirty flag; Save turns the dictionary back into JSON and clears the flag once the write
 * succeeds. If loading had to leave an existing file in place, a recorded reason makes Save refuse
 * changes for the life of the object.
 */
using System.Globalization;
using System.Text.Json;

namespace Pomvale.Engine;

/// <summary>
/// Device-local switches and numbers kept as a JSON file: one section per kind of value, so a key holds one kind
/// and reading it as another gives the default. Changes stay in memory until <see cref="Save"/>, which replaces the
/// file atomically. A file that cannot be parsed is moved aside under a dated name and the store starts empty; a
/// file that exists but cannot be read is never overwritten in this session.
/// </summary>
public sealed class SettingsFile
{
    private enum Kind : byte { Int, Float, String }

    /// <summary>
    /// Only the field matching kind carries a value; the others stay at zero or null, so that the
    /// generated equality, which Set uses to spot a real change, compares like with like.
    /// </summary>
    private readonly record struct Entry(Kind kind, int i, float f, string? s);

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;
    /// <summary>
    /// Set only during loading and never cleared, so a refusal to save lasts until a new object is
    /// made.
    /// </summary>
    private string? blockedReason;

    /// <summary>Loads <paramref name="path"/> now; a null path keeps the settings in memory only (tests, tools).</summary>
    public SettingsFile(string? path)
    {
        Path = path is null ? null : System.IO.Path.GetFullPath(path);
        if (Path is not null) Load(Path);
    }

    public static SettingsFile InMemory() => new(null);

    public string? Path { get; }

    /// <summary>Changes made since the last successful save.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return dirty; } }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out var e) ? e.i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, Kind.Float, out var e) ? e.f : defaultValue;
    public string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out var e) ? e.s! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) if (entries.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the file when something changed; false (and a log line) when it could not be written.</summary>
    public bool Save()
    {
        lock (gate)
        {
            // Tested before the blocked check, so a store with nothing to save reports success
            // even when its file may not be overwritten.
            if (!dirty) return true;
            if (Path is null)
            {
                dirty = false;
                return true;
            }
            if (blockedReason is not null)
            {
                Log.Warning($"[SettingsStore] not saving over {Path}: {blockedReason}");
                return false;
            }
            try
            {
                // Runs inside the lock, so no setter can slip a change in between serializing and
                // clearing dirty; the price is that readers and writers wait for the disk.
                AtomicFile.WriteAllBytes(Path, Serialize());
                dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[SettingsStore] cannot save {Path}: {ex.Message}");
                return false;
            }
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.TryGetValue(key, out entry) && entry.kind == kind;
    }

    private void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // An equal value leaves dirty alone and so avoids a needless write. A different kind
            // counts as a change and replaces the old entry, since a key has one slot. NaN equals
            // NaN in this comparison, so storing it twice is no change either.
            if (entries.TryGetValue(key, out var old) && old == value) return;
            entries[key] = value;
            dirty = true;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must end, which flushes it into ms, before ToArray
        // takes the bytes.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, IntsSection, Kind.Int);
            WriteSection(w, FloatsSection, Kind.Float);
            WriteSection(w, StringsSection, Kind.String);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string section, Kind kind)
    {
        w.WriteStartObject(section);
        foreach (var (key, e) in entries.Where(p => p.Value.kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.i); break;
                // JSON has no NaN or infinities: those few are kept as their names.
                case Kind.Float when !float.IsFinite(e.f): w.WriteString(key, e.f.ToString(CultureInfo.InvariantCulture)); break;
                case Kind.Float: w.WriteNumber(key, e.f); break;
                default: w.WriteString(key, e.s); break;
            }
        }
        w.WriteEndObject();
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            // A missing file is a normal first start: no reason is recorded, so Save may create
            // it.
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            blockedReason = $"the existing file could not be read ({ex.Message})";
            Log.Warning($"[SettingsStore] cannot read {path}: {ex.Message}; using defaults and leaving the file as it is");
            return;
        }

        int skipped;
        try
        {
            skipped = Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            // Parse fills entries as it goes, so a failure in a later section leaves earlier ones
            // loaded: with valid "ints" and then "floats": 3, the integers are already in.
            // Clearing keeps half a file from being used.
            entries.Clear();
            SetAside(path, ex.Message);
            return;
        }
        if (skipped > 0)
            Log.Warning($"[SettingsStore] {path}: ignored {skipped} value(s) of the wrong kind");
    }

    /// <summary>Reads the sections into the entries; returns how many values of the wrong kind were skipped.</summary>
    private int Parse(byte[] bytes)
    {
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        using var doc = JsonDocument.Parse(bytes, options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        var skipped = 0;
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            Kind kind;
            switch (section.Name)
            {
                case IntsSection: kind = Kind.Int; break;
                case FloatsSection: kind = Kind.Float; break;
                case StringsSection: kind = Kind.String; break;
                // Moves on to the next section. Unknown ones are not counted and leave no entries,
                // so a later save writes the file without them.
                default: continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{section.Name}' is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                // Assigning by key lets the last occurrence win, also across sections: "a" under
                // ints and later under strings ends as a string.
                if (TryRead(kind, p.Value, out var entry)) entries[p.Name] = entry;
                else skipped++;
            }
        }
        return skipped;
    }

    private static bool TryRead(Kind kind, JsonElement v, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            // TryGetInt32 rejects fractions and out-of-range numbers, so 2.5 and 3000000000 fall
            // to the default case and count as skipped.
            case Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var n) && float.IsFinite(n):
                entry = new Entry(Kind.Float, 0, n, null);
                return true;
            // Counterpart of the names WriteSection writes for NaN and the infinities. The text
            // "1.5" parses but is finite, so it is refused: ordinary floats must be JSON numbers.
            case Kind.Float when v.ValueKind == JsonValueKind.String
                                 && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                                 && !float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case Kind.String when v.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, v.GetString());
                return true;
            default:
                return false;
        }
    }

    private void SetAside(string path, string why)
    {
        var dir = System.IO.Path.GetDirectoryName(path)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(path);
        var ext = System.IO.Path.GetExtension(path);
        var stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = System.IO.Path.Combine(dir, $"{stem}.corrupt-{stamp}{ext}");
        // Looks for a free name so that an earlier copy is kept: settings.corrupt-STAMP.json, then
        // settings.corrupt-STAMP-1.json, and so on.
        for (int n = 1; File.Exists(aside); n++) aside = System.IO.Path.Combine(dir, $"{stem}.corrupt-{stamp}-{n}{ext}");
        try
        {
            // This move does not overwrite, so a file that appears at the target after the check
            // raises IOException and lands in the catch below. On success the path is free and
            // blockedReason stays null, so Save can write a new file.
            File.Move(path, aside);
            Log.Warning($"[SettingsStore] {path} is unreadable ({why}); using defaults, the old file is kept as {System.IO.Path.GetFileName(aside)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The unparsable file still stands at path; without this reason the next Save with
            // changes would replace it.
            blockedReason = "the unreadable file could not be kept aside";
            Log.Warning($"[SettingsStore] {path} is unreadable ({why}) and could not be moved aside ({ex.Message}); using defaults without saving");
        }
    }
}
