using System.Collections.Concurrent;
using System.Globalization;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The cached rasters the last start's first frame used, read on worker threads while the window opens, so the
/// first frame takes them from memory instead of hashing SVG files and reading megabytes of pixels itself. The
/// list names each picture's file, content key and size; a line whose file has changed, or whose raster is missing
/// or cut short, is left out and the frame thread reads or draws that picture as it would without the list.
/// </summary>
internal sealed class RasterPrefetch
{
    /// <summary>The list's name in the raster folder.</summary>
    public const string ListName = "first-frame.list";

    // A list that is not the game's own (edited, planted) cannot make a start read without end.
    private const int MaxEntries = 2048;
    private const long MaxBytes = 256L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, string> keys = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> sizes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string key, int w, int h), byte[]> pixels = new();

    private RasterPrefetch(IReadOnlyList<Line> lines) => Lines = lines;

    /// <summary>The list as it was read (valid lines only, in order).</summary>
    public IReadOnlyList<Line> Lines { get; }

    /// <summary>One picture of the list: its SVG file, the key of the content it had, and the raster's size.</summary>
    public readonly record struct Line(string Key, int Width, int Height, string File);

    /// <summary>Reads the list in <paramref name="folder"/> and everything it names that is still current; never throws.</summary>
    public static RasterPrefetch Read(string folder)
    {
        var lines = ReadList(Path.Combine(folder, ListName));
        var prefetch = new RasterPrefetch(lines);
        long budget = MaxBytes;
        var wanted = new List<Line>(lines.Count);
        foreach (var line in lines)
        {
            var bytes = (long)line.Width * line.Height * 4;
            if (bytes > budget) continue;
            budget -= bytes;
            wanted.Add(line);
        }
        // Each file is hashed once, however many sizes of it are listed; hashing and reading spread over the cores.
        Parallel.ForEach(wanted.GroupBy(l => l.File, StringComparer.Ordinal), group => prefetch.Load(folder, group.Key, group));
        return prefetch;
    }

    /// <summary>The content key of an SVG file, when it was listed and hashed.</summary>
    public bool TryKeyOf(string file, out string key) => keys.TryGetValue(file, out key!);

    /// <summary>The text of a picture's cached size file, when it was read.</summary>
    public bool TrySizeOf(string key, out string text) => sizes.TryGetValue(key, out text!);

    /// <summary>The pixels of a raster, handed over once (the buffer goes to the atlas and is not kept here).</summary>
    public byte[]? TakePixels(string key, int width, int height) => pixels.TryRemove((key, width, height), out var px) ? px : null;

    /// <summary>Lets go of whatever the first frame did not take.</summary>
    public void Release()
    {
        pixels.Clear();
        sizes.Clear();
    }

    private void Load(string folder, string file, IEnumerable<Line> lines)
    {
        try
        {
            if (RasterCache.KeyOf(file) is not { } key) return;
            keys[file] = key;
            var sizeFile = Path.Combine(folder, key + ".size");
            if (File.Exists(sizeFile)) sizes[key] = File.ReadAllText(sizeFile);
            foreach (var line in lines)
            {
                // The picture changed since the list was written: its rasters are stale and the frame draws it anew.
                if (line.Key != key) continue;
                var raster = Path.Combine(folder, $"{key}-{line.Width}x{line.Height}.rgba");
                if (!File.Exists(raster)) continue;
                var bytes = File.ReadAllBytes(raster);
                if (bytes.Length == line.Width * line.Height * 4) pixels[(key, line.Width, line.Height)] = bytes;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static List<Line> ReadList(string path)
    {
        var lines = new List<Line>();
        string[] text;
        try
        {
            if (!File.Exists(path)) return lines;
            text = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Textures] cannot read the list of first-frame pictures: {ex.Message}");
            return lines;
        }
        var seen = new HashSet<(string, int, int)>();
        foreach (var raw in text)
        {
            if (lines.Count == MaxEntries) break;
            if (Parse(raw) is { } line && seen.Add((line.File, line.Width, line.Height))) lines.Add(line);
        }
        return lines;
    }

    /// <summary>"KEY WIDTH HEIGHT FILE", the file last since its path may hold spaces; null for anything else.</summary>
    private static Line? Parse(string raw)
    {
        var parts = raw.Split(' ', 4);
        if (parts.Length != 4 || parts[0].Length != 32 || !IsHex(parts[0])) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || w is < 1 or > 8192) return null;
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || h is < 1 or > 8192) return null;
        var file = parts[3];
        if (!Path.IsPathFullyQualified(file) || !file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || file.Contains('\0')) return null;
        return new Line(parts[0], w, h, file);
    }

    private static bool IsHex(string s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigitUpper(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>The list's text for these pictures.</summary>
    public static string Format(IEnumerable<Line> lines) =>
        string.Concat(lines.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Key} {l.Width} {l.Height} {l.File}\n")));
}
