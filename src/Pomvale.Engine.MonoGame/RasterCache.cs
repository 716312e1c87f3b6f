using System.Globalization;
using System.Security.Cryptography;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Rasterised pictures kept on disk between runs, keyed by the SVG's content and the raster's size, so that a start
/// after the first reads pixels instead of drawing them (and need not even parse the SVG). A damaged or unreadable
/// entry is drawn again; a folder that cannot be written to is logged once and the game goes on without it.
/// A start's cache can also list the rasters its first frame used, for the next start to read ahead
/// (<see cref="RasterPrefetch"/>).
/// </summary>
internal sealed class RasterCache(string? folder)
{
    private static readonly TimeSpan PrefetchWait = TimeSpan.FromSeconds(5);

    private bool writeFailed;
    private Task<RasterPrefetch>? prefetching;
    private RasterPrefetch? prefetched;
    // While the first frame is drawn: the rasters it used, and which file each key was read from.
    private List<(string key, int w, int h)>? firstFrame;
    private readonly Dictionary<string, string> fileOfKey = new(StringComparer.Ordinal);

    /// <summary>The cache in the data folder's "cache/rasters".</summary>
    public static RasterCache InDataFolder()
    {
        try { return new RasterCache(Path.Combine(AppPaths.PersistentDataPath, "cache", "rasters")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { return new RasterCache(null); }
    }

    /// <summary>
    /// Starts reading, on worker threads, the rasters the last start's first frame used, and lists what this start's
    /// first frame uses (written by <see cref="FirstFrameDrawn"/>).
    /// </summary>
    public void StartPrefetch()
    {
        if (folder is null || prefetching is not null || firstFrame is not null) return;
        var dir = folder;
        firstFrame = [];
        prefetching = Task.Run(() => RasterPrefetch.Read(dir));
    }

    /// <summary>The key of a picture file's content: hashed ahead when the list named it, else now.</summary>
    public string? Key(string file)
    {
        string? key = Prefetched() is { } p && p.TryKeyOf(file, out var k) ? k : KeyOf(file);
        if (key is not null && firstFrame is not null) fileOfKey[key] = file;
        return key;
    }

    /// <summary>
    /// The first frame is on its way to the screen: the list for the next start is written when it differs from the
    /// one read, and what was read ahead but not used is let go.
    /// </summary>
    public void FirstFrameDrawn()
    {
        if (firstFrame is not { } used) return;
        firstFrame = null;
        var lines = new List<RasterPrefetch.Line>(used.Count);
        var seen = new HashSet<(string, int, int)>();
        foreach (var (key, w, h) in used)
            if (fileOfKey.TryGetValue(key, out var file) && seen.Add((key, w, h))) lines.Add(new RasterPrefetch.Line(key, w, h, file));
        fileOfKey.Clear();
        var before = Prefetched()?.Lines ?? [];
        if (lines.Count != before.Count || !lines.ToHashSet().SetEquals(before))
            Write(RasterPrefetch.ListName, System.Text.Encoding.UTF8.GetBytes(RasterPrefetch.Format(lines)));
        prefetched?.Release();
        prefetched = null;
    }

    /// <summary>The read-ahead, waited for on first use; null when there is none or it failed.</summary>
    private RasterPrefetch? Prefetched()
    {
        if (prefetching is not { } task) return prefetched;
        prefetching = null;
        try
        {
            if (task.Wait(PrefetchWait)) prefetched = task.Result;
            else Log.Warning("[Textures] reading the first frame's pictures ahead is slow; reading them as they are drawn");
        }
        catch (AggregateException ex)
        {
            Log.Warning($"[Textures] reading the first frame's pictures ahead failed: {ex.InnerException?.Message}");
        }
        return prefetched;
    }

    /// <summary>The key of an SVG file's content, or null when it cannot be read.</summary>
    public static string? KeyOf(string file)
    {
        try { return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)), 0, 16); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The picture's size in SVG user units and in image units, as cached for this content.</summary>
    public bool TryReadSize(string key, out float width, out float height, out float unitsWidth, out float unitsHeight)
    {
        width = height = unitsWidth = unitsHeight = 0f;
        if (folder is null) return false;
        string text;
        if (Prefetched() is { } p && p.TrySizeOf(key, out var read)) text = read;
        else
            try
            {
                var file = Path.Combine(folder, key + ".size");
                if (!File.Exists(file)) return false;
                text = File.ReadAllText(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        var parts = text.Split(' ');
        if (parts.Length != 4) return false;
        Span<float> v = stackalloc float[4];
        for (int i = 0; i < 4; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !(v[i] > 0f) || !float.IsFinite(v[i])) return false;
        (width, height, unitsWidth, unitsHeight) = (v[0], v[1], v[2], v[3]);
        return true;
    }

    public void WriteSize(string key, float width, float height, float unitsWidth, float unitsHeight) =>
        Write(key + ".size", System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{width:R} {height:R} {unitsWidth:R} {unitsHeight:R}")));

    /// <summary>Premultiplied RGBA pixels of this content at this size, or null.</summary>
    public byte[]? TryReadPixels(string key, int width, int height)
    {
        if (folder is null) return null;
        if (Prefetched()?.TakePixels(key, width, height) is { } ahead)
        {
            firstFrame?.Add((key, width, height));
            return ahead;
        }
        try
        {
            var file = Path.Combine(folder, $"{key}-{width}x{height}.rgba");
            if (!File.Exists(file)) return null;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length == width * height * 4)
            {
                firstFrame?.Add((key, width, height));
                return bytes;
            }
            Log.Warning($"[Textures] cached picture {Path.GetFileName(file)} has the wrong size; drawing it again");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public void WritePixels(string key, int width, int height, byte[] rgba)
    {
        Write($"{key}-{width}x{height}.rgba", rgba);
        firstFrame?.Add((key, width, height));
    }

    private void Write(string name, byte[] bytes)
    {
        if (folder is null || writeFailed) return;
        try
        {
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, name);
            // Written aside and moved in: a run cut short never leaves half a picture to be read later.
            var temp = file + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            Log.Warning($"[Textures] cannot keep rasterised pictures in {folder}: {ex.Message}");
        }
    }
}
