using FontStashSharp;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// One font system per Inter weight, each with system fonts behind it for the scripts Inter lacks (CJK). Glyphs are
/// rasterised on demand at the pixel size asked for, so text is crisp at any window size.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly string[] FontRoots = ["/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts", @"C:\Windows\Fonts"];
    private readonly FontSystem?[] systems = new FontSystem?[4];

    private FontLibrary() { }

    /// <summary>True when at least one font could be loaded; without any, text is measured as empty and not drawn.</summary>
    public bool HasFonts => systems[0] is not null;

    public static FontLibrary Load(string? packPath = null)
    {
        var lib = new FontLibrary();
        var pack = InterFontPack.Read(packPath ?? InterFontPack.DefaultPath);
        var cjkRegular = FindSystemFont("NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansCJK-Regular.otf", "msyh.ttc");
        var cjkBold = FindSystemFont("NotoSansCJK-Bold.ttc", "NotoSansCJKsc-Bold.otf", "NotoSansCJK-Bold.otf", "msyhbd.ttc") ?? cjkRegular;
        byte[]? cjkR = ReadOrNull(cjkRegular), cjkB = cjkBold == cjkRegular ? cjkR : ReadOrNull(cjkBold);
        byte[]? plain = null;
        if (pack.Count == 0)
        {
            plain = ReadOrNull(FindSystemFont("DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "arial.ttf"));
            Log.Warning(plain is null ? "[Fonts] no Inter and no system font: text will not be drawn" : "[Fonts] Inter is missing: using a system font");
        }
        if (cjkR is null) Log.Info("[Fonts] no CJK system font found: Chinese, Japanese and Korean text will show the fallback glyph");
        string[] names = ["Inter-Regular.ttf", "Inter-Medium.ttf", "Inter-SemiBold.ttf", "Inter-Bold.ttf"];
        for (int i = 0; i < names.Length; i++)
        {
            var main = pack.GetValueOrDefault(names[i]) ?? pack.GetValueOrDefault("Inter-Regular.ttf") ?? plain;
            if (main is null) continue;
            var fs = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = 1024, TextureHeight = 1024 });
            fs.AddFont(main);
            var fallback = i >= (int)FontWeight.SemiBold ? cjkB : cjkR;
            if (fallback is not null)
            {
                try { fs.AddFont(fallback); }
                catch (Exception ex) { Log.Warning($"[Fonts] cannot use the CJK fallback font: {ex.Message}"); }
            }
            lib.systems[i] = fs;
        }
        return lib;
    }

    /// <summary>The font of a weight at a pixel size (sizes are rounded to quarter pixels to bound the glyph cache).</summary>
    public SpriteFontBase? Get(FontWeight weight, float pixelSize)
    {
        var fs = systems[(int)weight] ?? systems[0];
        if (fs is null || !(pixelSize > 0.5f)) return null;
        var size = MathF.Round(Math.Min(pixelSize, 512f) * 4f) / 4f;
        var font = fs.GetFont(size);
        // Counters (score, coins, timers) show new digits all through play: each size gets its digits, and the font's
        // kerning cache every pair of them, when it is first used, so a count going up never rasterises (or
        // allocates) in the middle of a run.
        if (warmer is not null && warmed.Add(((int)weight, size))) font.DrawText(warmer, CounterPairs, Microsoft.Xna.Framework.Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        return font;
    }

    /// <summary>Every ordered pair of the characters counters are written in ("+12", "x3", "Level 10", "1,250").</summary>
    private static readonly string CounterPairs = PairsOf("0123456789 +-x,.:%");

    private static string PairsOf(string chars)
    {
        var s = new System.Text.StringBuilder(chars.Length * chars.Length * 2);
        foreach (var a in chars)
            foreach (var b in chars)
                s.Append(a).Append(b);
        return s.ToString();
    }

    private readonly HashSet<(int weight, float size)> warmed = [];
    private GlyphMaker? warmer;

    /// <summary>A renderer that draws nothing: drawing text through it only makes its glyphs.</summary>
    private sealed class GlyphMaker(Microsoft.Xna.Framework.Graphics.GraphicsDevice device) : FontStashSharp.Interfaces.IFontStashRenderer2
    {
        public Microsoft.Xna.Framework.Graphics.GraphicsDevice GraphicsDevice => device;

        public void DrawQuad(Microsoft.Xna.Framework.Graphics.Texture2D texture, ref Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture topLeft,
            ref Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture topRight, ref Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture bottomLeft,
            ref Microsoft.Xna.Framework.Graphics.VertexPositionColorTexture bottomRight) { }
    }

    /// <summary>
    /// Has every weight place its glyphs on the pages <paramref name="glyphPage"/> hands out (called with true when
    /// the current page is full), so that text draws from the same texture as the pictures beside it. Glyphs
    /// placed before are dropped and made again on demand.
    /// </summary>
    internal void ShareAtlas(Microsoft.Xna.Framework.Graphics.GraphicsDevice device, Func<bool, FontAtlas> glyphPage)
    {
        this.glyphPage = glyphPage;
        warmer = new GlyphMaker(device);
        warmed.Clear();
        var page = glyphPage(false);
        foreach (var fs in systems)
        {
            if (fs is null) continue;
            fs.Reset();
            fs.SetFontAtlas(page);
            if (!subscribed) fs.CurrentAtlasFull += OnAtlasFull;
        }
        subscribed = true;
    }

    private Func<bool, FontAtlas>? glyphPage;
    private bool subscribed;

    private void OnAtlasFull(object? sender, EventArgs e)
    {
        if (glyphPage is null) return;
        var page = glyphPage(true);
        // Every weight moves on together: they share the page, so one weight finding it full means all do.
        foreach (var fs in systems) fs?.SetFontAtlas(page);
    }

    public void Dispose()
    {
        foreach (var s in systems) s?.Dispose();
        Array.Clear(systems);
    }

    private static byte[]? ReadOrNull(string? path)
    {
        if (path is null) return null;
        try
        {
            var data = File.ReadAllBytes(path);
            return TrueTypeCollection.IsCollection(data) ? TrueTypeCollection.ExtractFace(data) : data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"[Fonts] cannot read {path}: {ex.Message}");
            return null;
        }
    }

    private static string? FindSystemFont(params string[] fileNames)
    {
        foreach (var root in FontRoots)
        {
            if (!Directory.Exists(root)) continue;
            foreach (var name in fileNames)
            {
                try
                {
                    var hit = Directory.EnumerateFiles(root, name, new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true }).FirstOrDefault();
                    if (hit is not null) return hit;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        return null;
    }
}
