using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

// The engine has a Texture2D of its own (decoded pictures); here it is always the GPU texture.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Textures for sprites by asset path. SVG art is rasterised at the on-screen scale it is drawn at (in half-octave
/// steps, so a pulse does not re-rasterise every frame) into the atlas, and again when that scale changes a lot
/// (a bigger window, full screen); PNG pictures load as they are.
/// </summary>
internal sealed class TextureStore(GraphicsDevice device) : IDisposable
{
    private const int MaxRasterSide = 4096;
    private const int MaxPages = 6;
    private readonly TextureAtlas atlas = new(device);
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly List<Entry> live = [];

    public int AtlasPages => atlas.PageCount;
    public int Rasterizations { get; private set; }

    /// <summary>
    /// The texture for <paramref name="sprite"/> drawn at <paramref name="pixelsPerUnit"/> screen pixels per image
    /// unit; false when the picture is missing or unusable (logged once).
    /// </summary>
    public bool TryGet(Sprite sprite, float pixelsPerUnit, out SpriteTexture result)
    {
        result = default;
        if (!entries.TryGetValue(sprite.texturePath, out var e))
        {
            e = Open(sprite.texturePath);
            entries[sprite.texturePath] = e;
            if (!e.Failed) live.Add(e);
        }
        if (e.Failed) return false;
        if (e.Png is { } png)
        {
            result = Uv(png, 0, 0, 1, 1, sprite.rect, png.Width, png.Height);
            return true;
        }
        if (float.IsFinite(pixelsPerUnit) && pixelsPerUnit > e.Wanted) e.Wanted = pixelsPerUnit;
        if (e.Region is null) Rasterize(e, Bucket(e, pixelsPerUnit));
        var r = e.Region!.Value;
        result = Uv(r.Page, r.U0, r.V0, r.U1, r.V1, sprite.rect, e.UnitsWidth, e.UnitsHeight);
        return true;
    }

    /// <summary>After a frame: pictures drawn much larger or much smaller than rasterised are redone.</summary>
    public void EndFrame()
    {
        if (atlas.PageCount > MaxPages)
        {
            // Replaced rasters leave holes; start the atlas afresh and let the next frame fill it.
            atlas.Clear();
            foreach (var e in live) e.Region = null;
        }
        foreach (var e in live)
        {
            if (e.Wanted <= 0f || e.Region is null) continue;
            var target = Bucket(e, e.Wanted);
            if (NeedsNewRaster(e.Scale, target)) Rasterize(e, target);
            e.Wanted = 0f;
        }
    }

    public void Dispose()
    {
        atlas.Dispose();
        foreach (var e in entries.Values) e.Png?.Dispose();
        entries.Clear();
        live.Clear();
    }

    private Entry Open(string path)
    {
        var file = Assets.FindFile(path, ".svg", ".png");
        if (file is null)
        {
            Log.Warning($"[Textures] no picture for sprite '{path}'");
            return new Entry { Failed = true };
        }
        if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                return new Entry { Png = Texture2D.FromFile(device, file, DefaultColorProcessors.PremultiplyAlpha) };
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Warning($"[Textures] cannot read PNG {file}: {ex.Message}");
                return new Entry { Failed = true };
            }
        }
        var pic = SvgRasterizer.Load(file);
        if (pic is null) return new Entry { Failed = true };
        System.Numerics.Vector2? units = null;
        try { units = SvgSpriteLoader.ReadSvgSize(file); }
        catch (InvalidDataException) { }
        var size = units ?? new System.Numerics.Vector2(pic.Width, pic.Height);
        return new Entry { Svg = pic, UnitsWidth = size.X, UnitsHeight = size.Y };
    }

    private void Rasterize(Entry e, float scale)
    {
        // Scale is in screen pixels per image unit; the picture's own units may differ from its viewBox.
        var perPictureUnit = scale * e.UnitsWidth / e.Svg!.Width;
        var rgba = SvgRasterizer.Rasterize(e.Svg, perPictureUnit, out var w, out var h);
        e.Region = atlas.Add(w, h, rgba);
        e.Scale = scale;
        Rasterizations++;
    }

    private static float Bucket(Entry e, float pixelsPerUnit) => Bucket(pixelsPerUnit, MathF.Max(e.UnitsWidth, e.UnitsHeight));

    /// <summary>
    /// The raster scale for a wanted on-screen scale: the next half-octave step up (never blurrier than asked),
    /// capped so the picture's long side stays within <see cref="MaxRasterSide"/> pixels.
    /// </summary>
    internal static float Bucket(float pixelsPerUnit, float longSideUnits)
    {
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) pixelsPerUnit = 1f;
        var steps = MathF.Ceiling(MathF.Log2(pixelsPerUnit) * 2f - 1e-4f) / 2f;
        var s = MathF.Pow(2f, steps);
        var cap = MaxRasterSide / MathF.Max(longSideUnits, 1e-3f);
        return Math.Clamp(s, 1f / 64f, cap);
    }

    /// <summary>Up as soon as a bigger step is wanted; down only once the raster is three steps too big (memory, not looks).</summary>
    internal static bool NeedsNewRaster(float current, float target) => target > current * 1.01f || target < current / 2.9f;

    private static SpriteTexture Uv(Texture2D tex, float u0, float v0, float u1, float v1, Rect rect, float unitsW, float unitsH)
    {
        float fx0 = rect.x / unitsW, fx1 = rect.xMax / unitsW;
        float fyTop = 1f - rect.yMax / unitsH, fyBottom = 1f - rect.y / unitsH;
        return new SpriteTexture(tex, u0 + fx0 * (u1 - u0), v0 + fyTop * (v1 - v0), u0 + fx1 * (u1 - u0), v0 + fyBottom * (v1 - v0));
    }

    private sealed class Entry
    {
        public bool Failed;
        public Texture2D? Png;
        public SvgPicture? Svg;
        public float UnitsWidth = 1, UnitsHeight = 1;
        public float Scale;
        public float Wanted;
        public AtlasRegion? Region;
    }
}
