using System.Numerics;
using System.Runtime.InteropServices;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Where a large raster has something to draw, worked out once when it is rasterised: whether every texel is
/// opaque, and the rectangles that hold its visible texels (in fractions of the picture, top-left origin), leaving
/// out a grid's cells that are wholly transparent. The software rasteriser otherwise shades and blends every pixel
/// of a full-view vignette whose middle is empty. A cell counts as empty only when it and one texel around it are
/// zero in all four channels, so the bilinear filter reads nothing but zeros there and blending it would leave the
/// pixels as they were.
/// </summary>
internal sealed class PictureCoverage
{
    /// <summary>Rasters smaller than this on either side are drawn whole: too few pixels to be worth splitting.</summary>
    internal const int MinSide = 256;

    private const int MaxCells = 32;
    private const int MinCell = 24;

    private PictureCoverage(bool opaque, Span[]? spans)
    {
        Opaque = opaque;
        Spans = spans;
    }

    /// <summary>Texels this close to the raster's edge may be translucent in a picture that counts as opaque.</summary>
    internal const int OpaqueBorder = 2;

    /// <summary>Every texel has full alpha, but for those within <see cref="OpaqueBorder"/> of the edge.</summary>
    public bool Opaque { get; }

    /// <summary>The rectangles with visible texels, or null when no cell is empty (the picture is drawn whole).</summary>
    public Span[]? Spans { get; }

    /// <summary>A rectangle of the picture in fractions of its width and height, top-left origin.</summary>
    public readonly record struct Span(float X0, float Y0, float X1, float Y1);

    /// <summary>The coverage of premultiplied RGBA pixels, or null when the raster is small or has nothing to skip.</summary>
    public static PictureCoverage? Of(byte[] rgba, int width, int height)
    {
        if (width < MinSide || height < MinSide || rgba.Length < width * height * 4) return null;
        var texels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, width * height * 4));
        var cols = Math.Clamp(width / MinCell, 1, MaxCells);
        var rows = Math.Clamp(height / MinCell, 1, MaxCells);
        // Per row of cells, a bit per column that has something to draw.
        Span<uint> drawn = stackalloc uint[rows];
        for (int r = 0; r < rows; r++)
        {
            int y0 = Math.Max(0, r * height / rows - 1), y1 = Math.Min(height, (r + 1) * height / rows + 1);
            for (int c = 0; c < cols; c++)
            {
                int x0 = Math.Max(0, c * width / cols - 1), x1 = Math.Min(width, (c + 1) * width / cols + 1);
                if (!Scan(texels, width, x0, x1, y0, y1).empty) drawn[r] |= 1u << c;
            }
        }
        var all = cols == 32 ? uint.MaxValue : (1u << cols) - 1;
        var whole = true;
        foreach (var mask in drawn) whole &= mask == all;
        if (!whole) return new PictureCoverage(false, SpansOf(drawn, cols, rows, width, height));
        // A picture that fills its box still has edge texels the raster only partly covered.
        var opaque = Scan(texels, width, OpaqueBorder, width - OpaqueBorder, OpaqueBorder, height - OpaqueBorder).opaque;
        return opaque ? new PictureCoverage(true, null) : null;
    }

    /// <summary>Whether the texels of a block are all zero, and whether they are all opaque.</summary>
    private static (bool empty, bool opaque) Scan(ReadOnlySpan<uint> texels, int width, int x0, int x1, int y0, int y1)
    {
        var anyWide = Vector<uint>.Zero;
        var allWide = new Vector<uint>(uint.MaxValue);
        uint any = 0, all = uint.MaxValue;
        for (int y = y0; y < y1; y++)
        {
            var row = texels.Slice(y * width + x0, x1 - x0);
            var wide = MemoryMarshal.Cast<uint, Vector<uint>>(row);
            foreach (var v in wide)
            {
                anyWide |= v;
                allWide &= v;
            }
            foreach (var t in row[(wide.Length * Vector<uint>.Count)..])
            {
                any |= t;
                all &= t;
            }
        }
        for (int i = 0; i < Vector<uint>.Count; i++)
        {
            any |= anyWide[i];
            all &= allWide[i];
        }
        // Channels are bytes in R, G, B, A order: alpha is the high byte of a little-endian texel.
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
        return (any == 0, (all & alpha) == alpha);
    }

    /// <summary>Runs of drawn cells along each row, rows with the same runs joined into one band.</summary>
    private static Span[] SpansOf(ReadOnlySpan<uint> drawn, int cols, int rows, int width, int height)
    {
        var spans = new List<Span>();
        for (int r = 0; r < rows;)
        {
            var band = r;
            while (band + 1 < rows && drawn[band + 1] == drawn[r]) band++;
            float fy0 = (float)(r * height / rows) / height, fy1 = (float)((band + 1) * height / rows) / height;
            for (int c = 0; c < cols;)
            {
                if ((drawn[r] & (1u << c)) == 0) { c++; continue; }
                var end = c;
                while (end + 1 < cols && (drawn[r] & (1u << (end + 1))) != 0) end++;
                spans.Add(new Span((float)(c * width / cols) / width, fy0, (float)((end + 1) * width / cols) / width, fy1));
                c = end + 1;
            }
            r = band + 1;
        }
        return [.. spans];
    }
}
