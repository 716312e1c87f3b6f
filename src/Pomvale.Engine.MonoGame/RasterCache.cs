using System.Globalization;
using System.Security.Cryptography;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Rasterised pictures kept on disk between runs, keyed by the SVG's content and the raster's size, so that a start
/// after the first reads pixels instead of drawing them (and need not even parse the SVG). A damaged or unreadable
/// entry is drawn again; a folder that cannot be written to is logged once and the game goes on without it.
/// </summary>
internal sealed class RasterCache(string? folder)
{
    private bool writeFailed;

    /// <summary>The cache in the data folder's "cache/rasters".</summary>
    public static RasterCache InDataFolder()
    {
        try { return new RasterCache(Path.Combine(AppPaths.PersistentDataPath, "cache", "rasters")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { return new RasterCache(null); }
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
        try
        {
            var file = Path.Combine(folder, key + ".size");
            if (!File.Exists(file)) return false;
            var parts = File.ReadAllText(file).Split(' ');
            if (parts.Length != 4) return false;
            Span<float> v = stackalloc float[4];
            for (int i = 0; i < 4; i++)
                if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !(v[i] > 0f) || !float.IsFinite(v[i])) return false;
            (width, height, unitsWidth, unitsHeight) = (v[0], v[1], v[2], v[3]);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    public void WriteSize(string key, float width, float height, float unitsWidth, float unitsHeight) =>
        Write(key + ".size", System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{width:R} {height:R} {unitsWidth:R} {unitsHeight:R}")));

    /// <summary>Premultiplied RGBA pixels of this content at this size, or null.</summary>
    public byte[]? TryReadPixels(string key, int width, int height)
    {
        if (folder is null) return null;
        try
        {
            var file = Path.Combine(folder, $"{key}-{width}x{height}.rgba");
            if (!File.Exists(file)) return null;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length == width * height * 4) return bytes;
            Log.Warning($"[Textures] cached picture {Path.GetFileName(file)} has the wrong size; drawing it again");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public void WritePixels(string key, int width, int height, byte[] rgba) => Write($"{key}-{width}x{height}.rgba", rgba);

    private void Write(string name, byte[] bytes)
    {
        if (folder is null || writeFailed) return;
        try
        {
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, name);
            // Written aside and moved in: a run cut short never leaves half a picture to be read later.
            var temp = file + ".tmp";
            SafeFile.WriteFresh(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            Log.Warning($"[Textures] cannot keep rasterised pictures in {folder}: {ex.Message}");
        }
    }
}
