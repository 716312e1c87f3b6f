/*
 * Loads a folder of SVG files into memory and hands out their pictures by key, such as ui/panel
 * for ui/panel.svg. The constructor parses the whole folder and turns a bad file into a line in
 * Failures instead of stopping. Get then notes which keys were asked for, so Undrawn shrinks as a
 * sheet is drawn. The library owns the pictures, so they must not be used after Dispose.
 */
using SkiaSharp;
using Svg.Skia;

namespace Pomvale.Tools.ArtSheet;

/// <summary>Every SVG under the art folder, parsed once, keyed by its path relative to the folder without extension.</summary>
internal sealed class ArtLibrary : IDisposable
{
    private readonly Dictionary<string, SKSvg> _svgs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _drawn = new(StringComparer.Ordinal);

    public ArtLibrary(string root)
    {
        Root = root;
        foreach (var file in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes keep the keys the same on every platform, as callers look them up in
            // that form.
            var key = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
            try
            {
                var svg = SKSvg.CreateFromFile(file);
                if (svg.Picture is not { } picture || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
                {
                    Failures.Add($"{key}: no drawable picture");
                    svg.Dispose();
                    continue;
                }
                _svgs[key] = svg;
            }
            catch (Exception e)
            {
                Failures.Add($"{key}: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public string Root { get; }

    public List<string> Failures { get; } = [];

    public IEnumerable<string> Keys => _svgs.Keys;

    public IEnumerable<string> Undrawn => _svgs.Keys.Where(k => !_drawn.Contains(k));

    public bool Has(string key) => _svgs.ContainsKey(key);

    /// <summary>The picture of an asset; a missing one is recorded as a failure so the sheet shows the gap.</summary>
    public SKPicture? Get(string key)
    {
        if (_svgs.TryGetValue(key, out var svg))
        {
            _drawn.Add(key);
            return svg.Picture;
        }
        // A file that failed to load already has a line starting with its key and a colon, so it
        // is not also called missing, and repeated requests add no more lines.
        if (!Failures.Any(f => f.StartsWith(key + ":", StringComparison.Ordinal)))
            Failures.Add($"{key}: missing");
        return null;
    }

    public void Dispose()
    {
        foreach (var svg in _svgs.Values)
            svg.Dispose();
    }
}
