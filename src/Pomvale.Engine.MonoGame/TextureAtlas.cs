using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

// The engine has a Texture2D of its own (decoded pictures); here it is always the GPU texture.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Packs rasterised pictures and the fonts' glyphs into large pages, so that sprites, particles, shapes and text
/// of a frame draw from one texture. Each page has one skyline packer that pictures and glyphs share (the font
/// library places its glyphs through the same packer), so they never overlap. Pictures bigger than a page get a
/// page of their own. A page is emptied only as a whole, and never while it holds glyphs (the fonts' caches point
/// into it).
/// </summary>
internal sealed class TextureAtlas(GraphicsDevice device, int pageSize = 4096) : IDisposable
{
    private const int Padding = 2;
    private readonly List<Page> pages = [];
    private readonly List<Texture2D> pageTextures = [];

    public int PageCount => pages.Count;
    public int PageSize => pageSize;

    /// <summary>Copies premultiplied RGBA pixels into a free spot.</summary>
    public AtlasRegion Add(int width, int height, byte[] rgba)
    {
        var page = Place(width, height, out var x, out var y);
        page.Texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(x, y, width, height), rgba, 0, width * height * 4);
        return new AtlasRegion(page.Texture, x, y, width, height);
    }

    /// <summary>True when a picture of this size fits on a page that already exists.</summary>
    public bool Fits(int width, int height)
    {
        if (width + Padding > pageSize || height + Padding > pageSize) return false;
        foreach (var p in pages)
            if (p.Packer is { } packer && CanPlace(packer, width + Padding, height + Padding)) return true;
        return false;
    }

    /// <summary>The pages, for choosing one to empty.</summary>
    public IReadOnlyList<Texture2D> Pages
    {
        get
        {
            pageTextures.Clear();
            foreach (var p in pages) pageTextures.Add(p.Texture);
            return pageTextures;
        }
    }

    /// <summary>
    /// The packer the fonts place glyphs with: the newest page's, or a fresh page's when <paramref name="fresh"/>
    /// (the fonts found the current one full). That page then holds glyphs for good.
    /// </summary>
    public FontAtlas GlyphPage(bool fresh)
    {
        Page? page = null;
        if (!fresh)
            for (int i = pages.Count - 1; i >= 0 && page is null; i--)
                if (pages[i].Packer is not null) page = pages[i];
        page ??= NewPage();
        page.HoldsGlyphs = true;
        return page.Packer!;
    }

    /// <summary>True when <paramref name="page"/> holds glyphs and so cannot be emptied.</summary>
    public bool HoldsGlyphs(Texture2D page)
    {
        foreach (var p in pages)
            if (ReferenceEquals(p.Texture, page)) return p.HoldsGlyphs;
        return false;
    }

    /// <summary>Empties one page (its regions become invalid); a page of one oversized picture is dropped.</summary>
    public void Empty(Texture2D page)
    {
        var i = pages.FindIndex(p => ReferenceEquals(p.Texture, page));
        if (i < 0 || pages[i].HoldsGlyphs) return;
        var p = pages[i];
        if (p.Packer is null)
        {
            p.Texture.Dispose();
            pages.RemoveAt(i);
            return;
        }
        Blank(p.Texture);
        p.Packer.Reset(pageSize, pageSize);
    }

    /// <summary>Forgets every page (all regions become invalid).</summary>
    public void Clear()
    {
        foreach (var p in pages) p.Texture.Dispose();
        pages.Clear();
    }

    public void Dispose() => Clear();

    private Page Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > pageSize || h + Padding > pageSize)
        {
            var own = new Page(new Texture2D(device, w, h, false, SurfaceFormat.Color), null);
            pages.Add(own);
            return own;
        }
        foreach (var p in pages)
            if (p.Packer is { } packer && packer.AddRect(w + Padding, h + Padding, ref x, ref y)) return p;
        var page = NewPage();
        page.Packer!.AddRect(w + Padding, h + Padding, ref x, ref y);
        return page;
    }

    private Page NewPage()
    {
        var texture = new Texture2D(device, pageSize, pageSize, false, SurfaceFormat.Color);
        // A new GL texture's contents are undefined; the padding between pictures must be transparent.
        Blank(texture);
        var page = new Page(texture, new FontAtlas(pageSize, pageSize, 256, texture));
        pages.Add(page);
        return page;
    }

    private static bool CanPlace(FontAtlas packer, int w, int h)
    {
        for (int i = 0; i < packer.NodesNumber; i++)
            if (packer.RectFits(i, w, h) >= 0) return true;
        return false;
    }

    /// <summary>Clears a page to transparent in bands, so no page-sized buffer is made for it.</summary>
    private static void Blank(Texture2D texture)
    {
        const int Band = 64;
        var zeros = new byte[texture.Width * Band * 4];
        for (int y = 0; y < texture.Height; y += Band)
        {
            var rows = Math.Min(Band, texture.Height - y);
            texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, y, texture.Width, rows), zeros, 0, texture.Width * rows * 4);
        }
    }

    /// <summary>A page: its texture and, unless it holds one oversized picture, the packer that places on it.</summary>
    private sealed class Page(Texture2D texture, FontAtlas? packer)
    {
        public Texture2D Texture { get; } = texture;
        public FontAtlas? Packer { get; } = packer;
        public bool HoldsGlyphs;
    }
}
