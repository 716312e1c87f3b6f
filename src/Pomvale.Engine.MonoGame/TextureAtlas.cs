using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

// The engine has a Texture2D of its own (decoded pictures); here it is always the GPU texture.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// Packs rasterised pictures into large pages on shelves so that a frame of sprites draws from one or two
/// textures. Pictures bigger than a page get a page of their own. A page is emptied only as a whole.
/// </summary>
internal sealed class TextureAtlas(GraphicsDevice device, int pageSize = 4096) : IDisposable
{
    private const int Padding = 2;
    private readonly List<Page> pages = [];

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
            if (!p.Full && p.CanPlace(width + Padding, height + Padding, pageSize)) return true;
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

    private readonly List<Texture2D> pageTextures = [];

    /// <summary>Empties one page (its regions become invalid); a page of one oversized picture is dropped.</summary>
    public void Empty(Texture2D page)
    {
        var i = pages.FindIndex(p => ReferenceEquals(p.Texture, page));
        if (i < 0) return;
        var p = pages[i];
        if (p.Texture.Width != pageSize || p.Texture.Height != pageSize)
        {
            p.Texture.Dispose();
            pages.RemoveAt(i);
            return;
        }
        Blank(p.Texture);
        p.ShelfX = p.ShelfY = p.ShelfHeight = 0;
        p.Full = false;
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
        if (w + Padding > pageSize || h + Padding > pageSize)
        {
            var own = new Page(new Texture2D(device, w, h, false, SurfaceFormat.Color)) { ShelfY = h, Full = true };
            pages.Add(own);
            x = y = 0;
            return own;
        }
        foreach (var p in pages)
            if (!p.Full && p.TryPlace(w + Padding, h + Padding, pageSize, out x, out y)) return p;
        var page = new Page(new Texture2D(device, pageSize, pageSize, false, SurfaceFormat.Color));
        // A new GL texture's contents are undefined; the padding between pictures must be transparent.
        Blank(page.Texture);
        pages.Add(page);
        page.TryPlace(w + Padding, h + Padding, pageSize, out x, out y);
        return page;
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

    private sealed class Page(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public int ShelfX, ShelfY, ShelfHeight;
        public bool Full;

        public bool CanPlace(int w, int h, int size)
        {
            if (ShelfX + w <= size) return ShelfY + Math.Max(h, 0) <= size;
            return ShelfY + ShelfHeight + h <= size;
        }

        public bool TryPlace(int w, int h, int size, out int x, out int y)
        {
            if (ShelfX + w > size) { ShelfY += ShelfHeight; ShelfX = 0; ShelfHeight = 0; }
            if (ShelfY + h > size) { x = y = 0; return false; }
            x = ShelfX;
            y = ShelfY;
            ShelfX += w;
            ShelfHeight = Math.Max(ShelfHeight, h);
            return true;
        }
    }
}
