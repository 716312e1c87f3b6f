using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

// The engine has a Texture2D of its own (decoded pictures); here it is always the GPU texture.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Textures for sprites by asset path. SVG art is rasterised once into the atlas at a size chosen from the view's
/// pixel density and the size the sprite has at rest, with room for pulses and pops, so that growing in from
/// nothing or a beat pulse never rasterises again; only a sprite drawn larger than that is redone (sharper), and
/// only a change of the view's density lets rasters shrink. The atlas keeps its pages for the session and, when
/// it must make room, empties the page used least recently. PNG pictures load as they are. The flat white and the
/// soft particle dot live in the atlas too, so sprites, particles, trails and flat shapes share one texture.
/// </summary>
internal sealed class TextureStore : IDisposable
{
    private const int MaxRasterSide = 4096;
    private const int MaxPages = 3;
    private const int DotSize = 64;

    /// <summary>How much larger than at rest a sprite is rasterised: beat pulses and pop-ins overshoot.</summary>
    internal const float Headroom = 1.5f;

    private readonly GraphicsDevice device;
    private readonly TextureAtlas atlas;
    private readonly RasterCache cache;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly List<Entry> live = [];
    private AtlasRegion? white, dot;
    private long whiteUsed, dotUsed;
    private long frame = 1;
    private float density;
    private int densityEpoch;

    public TextureStore(GraphicsDevice device, RasterCache? cache = null, int pageSize = 4096)
    {
        this.device = device;
        this.cache = cache ?? new RasterCache(null);
        atlas = new TextureAtlas(device, pageSize);
    }

    public int AtlasPages => atlas.PageCount;
    public int Rasterizations { get; private set; }

    /// <summary>A texel of flat white in the atlas (shapes without a picture, trails).</summary>
    public SpriteTexture White
    {
        get
        {
            whiteUsed = frame;
            var r = white ??= atlas.Add(4, 4, Solid(4));
            // The middle of the 4×4 block: filtering never reaches the padding around it.
            return new SpriteTexture(r.Page, (r.X + 1.5f) / r.Page.Width, (r.Y + 1.5f) / r.Page.Height,
                (r.X + 2.5f) / r.Page.Width, (r.Y + 2.5f) / r.Page.Height);
        }
    }

    /// <summary>A soft white disc, premultiplied: particles that have no sprite of their own.</summary>
    public SpriteTexture Dot
    {
        get
        {
            dotUsed = frame;
            var r = dot ??= atlas.Add(DotSize, DotSize, MakeDot(DotSize));
            return new SpriteTexture(r.Page, r.U0, r.V0, r.U1, r.V1);
        }
    }

    /// <summary>
    /// The view's pixels per world unit; when it changes (a resized window, full screen) rasters may be redone
    /// smaller as well as larger.
    /// </summary>
    public void SetViewDensity(float pixelsPerWorldUnit)
    {
        if (!(pixelsPerWorldUnit > 0f) || !float.IsFinite(pixelsPerWorldUnit)) return;
        if (density > 0f && MathF.Abs(pixelsPerWorldUnit / density - 1f) < 0.01f) return;
        var ratio = density > 0f ? pixelsPerWorldUnit / density : 1f;
        density = pixelsPerWorldUnit;
        densityEpoch++;
        // Prepared sizes scale with the view; the others are told again by this frame's draws.
        foreach (var e in live) e.Rest = e.Prepared ? e.Rest * ratio : 0f;
    }

    /// <summary>
    /// The texture for <paramref name="sprite"/> drawn at <paramref name="pixelsPerUnit"/> screen pixels per image
    /// unit, where <paramref name="restPixelsPerUnit"/> is what it has at rest; false when the picture is missing or
    /// unusable (logged once).
    /// </summary>
    public bool TryGet(Sprite sprite, float pixelsPerUnit, float restPixelsPerUnit, out SpriteTexture result)
    {
        result = default;
        var e = EntryOf(sprite.texturePath);
        if (e.Failed) return false;
        if (e.Png is { } png)
        {
            result = Uv(png, 0, 0, 1, 1, sprite.rect, png.Width, png.Height);
            return true;
        }
        e.LastUsed = frame;
        if (float.IsFinite(pixelsPerUnit) && pixelsPerUnit > e.Wanted) e.Wanted = pixelsPerUnit;
        // A prepared picture knows its size at rest better than a draw does (a draw cannot tell animation from rest).
        if (!e.Prepared && float.IsFinite(restPixelsPerUnit) && restPixelsPerUnit > e.Rest) e.Rest = restPixelsPerUnit;
        if (e.Region is null) Rasterize(e, Target(e, pixelsPerUnit));
        if (e.Region is not { } r) return false;
        result = Uv(r.Page, r.U0, r.V0, r.U1, r.V1, sprite.rect, e.UnitsWidth, e.UnitsHeight);
        if (e.Coverage is { } coverage && IsWhole(sprite.rect, e)) result = result with { Coverage = coverage };
        return true;
    }

    /// <summary>Rasterises a picture a scene is about to show, at its size at rest, unless it already has one as large.</summary>
    public void Prepare(string texturePath, float restPixelsPerUnit)
    {
        var e = EntryOf(texturePath);
        if (e.Failed || e.Png is not null || !(restPixelsPerUnit > 0f) || !float.IsFinite(restPixelsPerUnit)) return;
        if (!e.Prepared) e.Rest = 0f;
        e.Prepared = true;
        if (restPixelsPerUnit > e.Rest) e.Rest = restPixelsPerUnit;
        var target = Target(e, 0f);
        if (e.Region is null || target > e.Scale * 1.01f) Rasterize(e, target);
        e.LastUsed = frame;
    }

    /// <summary>After a frame: pictures drawn larger than rasterised are redone, and after a density change, much smaller ones.</summary>
    public void EndFrame()
    {
        foreach (var e in live)
        {
            if (e.Wanted <= 0f || e.Region is null) continue;
            var target = Target(e, e.Wanted);
            var shrink = e.Epoch != densityEpoch;
            if (target > e.Scale * 1.01f || (shrink && NeedsNewRaster(e.Scale, target))) Rasterize(e, target);
            else if (shrink) e.Epoch = densityEpoch;
            e.Wanted = 0f;
        }
        frame++;
    }

    public void Dispose()
    {
        atlas.Dispose();
        foreach (var e in entries.Values) e.Png?.Dispose();
        entries.Clear();
        live.Clear();
    }

    private Entry EntryOf(string path)
    {
        if (path.StartsWith(RuntimePictures.Prefix, StringComparison.Ordinal)) return RuntimeEntry(path);
        if (!entries.TryGetValue(path, out var e))
        {
            e = Open(path);
            e.Path = path;
            entries[path] = e;
            if (!e.Failed && e.Png is null) live.Add(e);
        }
        return e;
    }

    private float Target(Entry e, float wanted)
    {
        var longSide = MathF.Max(e.UnitsWidth, e.UnitsHeight);
        return Bucket(MathF.Max(wanted, e.Rest * HeadroomFor(e.Rest * longSide)), longSide);
    }

    /// <summary>Small pictures pulse and pop in; large ones (backgrounds, panels) hold still and get no headroom.</summary>
    internal static float HeadroomFor(float restLongSidePixels) => restLongSidePixels < LargePicture ? Headroom : 1f;

    private const float LargePicture = 512f;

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
        var key = RasterCache.KeyOf(file);
        if (key is not null && cache.TryReadSize(key, out var pw, out var ph, out var uw, out var uh))
            return new Entry { File = file, Key = key, PictureWidth = pw, PictureHeight = ph, UnitsWidth = uw, UnitsHeight = uh };
        var pic = SvgRasterizer.Load(file);
        if (pic is null) return new Entry { Failed = true };
        System.Numerics.Vector2? units = null;
        try { units = SvgSpriteLoader.ReadSvgSize(file); }
        catch (InvalidDataException) { }
        var size = units ?? new System.Numerics.Vector2(pic.Width, pic.Height);
        if (key is not null) cache.WriteSize(key, pic.Width, pic.Height, size.X, size.Y);
        return new Entry { File = file, Key = key, Svg = pic, PictureWidth = pic.Width, PictureHeight = pic.Height, UnitsWidth = size.X, UnitsHeight = size.Y };
    }

    private void Rasterize(Entry e, float scale)
    {
        // Scale is in screen pixels per image unit; the picture's own units may differ from its viewBox.
        var perPictureUnit = scale * e.UnitsWidth / e.PictureWidth;
        var (w, h) = SvgRasterizer.SizeAt(e.PictureWidth, e.PictureHeight, perPictureUnit);
        var rgba = e.Key is null ? null : cache.TryReadPixels(e.Key, w, h);
        if (rgba is null)
        {
            // Parsed only when a raster is really drawn: a start that finds every picture cached never parses SVG.
            e.Svg ??= SvgRasterizer.Load(e.File);
            if (e.Svg is null)
            {
                e.Failed = true;
                e.Region = null;
                return;
            }
            rgba = SvgRasterizer.Rasterize(e.Svg, perPictureUnit, out w, out h);
            if (e.Key is not null) cache.WritePixels(e.Key, w, h, rgba);
        }
        MakeRoom(w, h);
        // The old raster stays where it is until its page is emptied: batched quads may still point at it.
        e.Region = atlas.Add(w, h, rgba);
        e.Coverage = PictureCoverage.Of(rgba, w, h);
        e.Scale = scale;
        e.Epoch = densityEpoch;
        Rasterizations++;
        if (Log.DebugEnabled) Log.Debug($"[Textures] frame {frame}: {e.Path} at {w}×{h} px");
    }

    /// <summary>The packer the fonts place their glyphs with, on a page shared with pictures; a fresh page when the last is full.</summary>
    public FontStashSharp.FontAtlas GlyphPage(bool fresh) => atlas.GlyphPage(fresh);

    /// <summary>
    /// Before a picture that needs a new page beyond the limit: empties the page whose pictures were drawn least
    /// recently, never one drawn in this frame (its quads are still waiting in the batch) nor one holding glyphs.
    /// </summary>
    private void MakeRoom(int w, int h)
    {
        if (atlas.PageCount < MaxPages || atlas.Fits(w, h)) return;
        Texture2D? oldest = null;
        var oldestUse = long.MaxValue;
        foreach (var page in atlas.Pages)
        {
            if (atlas.HoldsGlyphs(page)) continue;
            var used = LastUse(page);
            if (used < frame && used < oldestUse) (oldest, oldestUse) = (page, used);
        }
        if (oldest is null) return;
        foreach (var e in live)
            if (e.Region is { } r && ReferenceEquals(r.Page, oldest)) e.Region = null;
        if (white is { } wr && ReferenceEquals(wr.Page, oldest)) white = null;
        if (dot is { } dr && ReferenceEquals(dr.Page, oldest)) dot = null;
        atlas.Empty(oldest);
        Log.Debug($"[Textures] emptied an atlas page unused since frame {oldestUse} (frame {frame})");
    }

    private long LastUse(Texture2D page)
    {
        long used = 0;
        foreach (var e in live)
            if (e.Region is { } r && ReferenceEquals(r.Page, page)) used = Math.Max(used, e.LastUsed);
        if (white is { } wr && ReferenceEquals(wr.Page, page)) used = Math.Max(used, whiteUsed);
        if (dot is { } dr && ReferenceEquals(dr.Page, page)) used = Math.Max(used, dotUsed);
        return used;
    }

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

    private static bool IsWhole(Rect rect, Entry e) =>
        rect.x == 0f && rect.y == 0f && rect.width == e.UnitsWidth && rect.height == e.UnitsHeight;

    private static byte[] Solid(int size)
    {
        var px = new byte[size * size * 4];
        Array.Fill(px, (byte)255);
        return px;
    }

    private static byte[] MakeDot(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = (byte)MathF.Round(Math.Clamp((1f - d) * 2.5f, 0f, 1f) * 255f); // flat centre, soft rim
                px.AsSpan((y * size + x) * 4, 4).Fill(a);
            }
        return px;
    }

    /// <summary>A picture made at run time: uploaded once per version, into the same texture while its size holds.</summary>
    private Entry RuntimeEntry(string path)
    {
        if (!entries.TryGetValue(path, out var e)) entries[path] = e = new Entry { Path = path };
        if (!RuntimePictures.TryGet(path, out var picture, out var version))
        {
            e.Failed = true;
            return e;
        }
        if (e.Version == version && e.Png is not null) return e;
        if (e.Png is null || e.Png.Width != picture.width || e.Png.Height != picture.height)
        {
            e.Png?.Dispose();
            e.Png = new Texture2D(device, picture.width, picture.height);
        }
        var rgba = picture.rgba;
        // One buffer per picture, kept for its next version: a share shot is a whole frame, every level.
        if (e.Premultiplied?.Length != rgba.Length) e.Premultiplied = new byte[rgba.Length];
        var premultiplied = e.Premultiplied;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            premultiplied[i] = (byte)(rgba[i] * a / 255);
            premultiplied[i + 1] = (byte)(rgba[i + 1] * a / 255);
            premultiplied[i + 2] = (byte)(rgba[i + 2] * a / 255);
            premultiplied[i + 3] = a;
        }
        e.Png.SetData(premultiplied);
        e.Version = version;
        e.Failed = false;
        return e;
    }

    private sealed class Entry
    {
        public int Version;
        public string Path = "";
        public bool Failed;
        public Texture2D? Png;
        public byte[]? Premultiplied;
        public SvgPicture? Svg;
        public string File = "";
        public string? Key;
        public float PictureWidth = 1, PictureHeight = 1;
        public float UnitsWidth = 1, UnitsHeight = 1;
        public float Scale;
        public float Wanted;
        public float Rest;
        public bool Prepared;
        public int Epoch;
        public long LastUsed;
        public AtlasRegion? Region;
        public PictureCoverage? Coverage;
    }
}
