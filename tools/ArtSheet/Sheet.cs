/*
 * Lays out labelled art on one fixed-size Skia surface and writes the result as PNG. A cursor made
 * of _x, _y and _rowHeight drives the layout: Title and Cell move it, while Draw, DrawAt, Marker
 * and Swatch paint at the coordinates they are given and leave it alone. The usual path is Title,
 * then Cell for a rectangle, then Draw into that rectangle. Save and SavePieces copy the pixels as
 * they stand, so they come after the drawing.
 */
using SkiaSharp;

namespace Pomvale.Tools.ArtSheet;

/// <summary>A tall canvas filled top to bottom: section titles, then rows of labelled cells that wrap.</summary>
internal sealed class Sheet : IDisposable
{
    public const int Width = 2400;
    private const int Margin = 24;
    private const int Gap = 12;
    private const int LabelHeight = 26;

    private readonly SKSurface _surface;
    private readonly SKFont _labelFont;
    private readonly SKFont _titleFont;
    private readonly SKPaint _textPaint = new() { Color = new SKColor(0xF4, 0xF1, 0xFF), IsAntialias = true };
    private readonly SKPaint _cellPaint = new() { Color = new SKColor(0x3A, 0x45, 0x6E), IsAntialias = true };
    /// <summary>
    /// Left edge of the next cell; _y is the top of the current row.
    /// </summary>
    private float _x = Margin;
    private float _y = Margin;
    /// <summary>
    /// Tallest cell in the open row, labels included; 0 means the row has no cells yet, which
    /// NewRow relies on.
    /// </summary>
    private float _rowHeight;

    /// <summary>
    /// The height is final: the surface does not grow, and anything drawn below it is lost.
    /// </summary>
    public Sheet(int height)
    {
        _surface = SKSurface.Create(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Canvas.Clear(new SKColor(0x24, 0x2B, 0x48));
        var typeface = LabelTypeface();
        _labelFont = new SKFont(typeface, 17);
        _titleFont = new SKFont(typeface, 34);
    }

    public SKCanvas Canvas => _surface.Canvas;

    /// <summary>
    /// Counts the open row too, so it is right without calling NewRow first.
    /// </summary>
    public float Bottom => _y + _rowHeight + Margin;

    public void Title(string text)
    {
        NewRow();
        // Only titles further down get the extra space; the first one stays at the top margin.
        if (_y > Margin)
            _y += Gap * 2;
        Canvas.DrawText(text, Margin, _y + 34, SKTextAlign.Left, _titleFont, _textPaint);
        _y += 50;
    }

    /// <summary>
    /// Calling it twice in a row adds no blank space, because the first call sets _rowHeight to 0.
    /// </summary>
    public void NewRow()
    {
        if (_rowHeight > 0)
        {
            _y += _rowHeight + Gap;
            _rowHeight = 0;
        }
        _x = Margin;
    }

    /// <summary>Reserves a cell of the given art size, draws its background and label, and hands back the art rectangle.</summary>
    public SKRect Cell(float width, float height, string label, SKColor? background = null)
    {
        // Cells must end by 2376. With cells 200 wide the step is 212, so the eleventh ends at
        // 2344 and the twelfth wraps. The second test keeps a cell wider than the sheet from
        // opening another row when it is already at the left margin.
        if (_x + width > Width - Margin && _x > Margin)
            NewRow();
        var rect = SKRect.Create(_x, _y, width, height);
        // The paint is shared by all cells, so the colour is set each time or the previous
        // background would carry over.
        _cellPaint.Color = background ?? new SKColor(0x3A, 0x45, 0x6E);
        Canvas.DrawRoundRect(rect, 10, 10, _cellPaint);
        var labelY = _y + height + 19;
        foreach (var line in label.Split('\n'))
        {
            Canvas.DrawText(Fit(line, width), _x + width / 2, labelY, SKTextAlign.Center, _labelFont, _textPaint);
            labelY += 19;
        }
        var lines = label.Split('\n').Length;
        // LabelHeight covers the first label line and each further one adds 19: art 200 high with
        // a two-line label needs 200 + 26 + 19 = 245.
        _rowHeight = Math.Max(_rowHeight, height + LabelHeight + (lines - 1) * 19);
        _x += width + Gap;
        return rect;
    }

    /// <summary>Draws a picture scaled uniformly into a rectangle, centred, optionally tinted by multiplication.</summary>
    public void Draw(SKPicture? picture, SKRect into, SKColor? tint = null, float pad = 8)
    {
        // A missing picture shows as a red cross in its cell, whereas DrawAt skips it silently.
        if (picture == null)
        {
            using var red = new SKPaint { Color = SKColors.Red, StrokeWidth = 4, IsStroke = true };
            Canvas.DrawLine(into.Left, into.Top, into.Right, into.Bottom, red);
            Canvas.DrawLine(into.Right, into.Top, into.Left, into.Bottom, red);
            return;
        }
        var src = picture.CullRect;
        var inner = SKRect.Inflate(into, -pad, -pad);
        // The smaller ratio keeps the whole picture inside. A 100 by 50 picture in a 216 square
        // with pad 8 has 200 by 200 to fill, so the scale is min(2, 4) = 2 and it covers 200 by
        // 100.
        var scale = Math.Min(inner.Width / src.Width, inner.Height / src.Height);
        // Subtracting the scaled Left and Top centres pictures whose cull rectangle does not start
        // at the origin.
        var matrix = SKMatrix.CreateTranslation(inner.MidX - src.Width * scale / 2 - src.Left * scale,
            inner.MidY - src.Height * scale / 2 - src.Top * scale);
        // PreConcat makes the scale act before the translation, which is already in sheet units.
        matrix = matrix.PreConcat(SKMatrix.CreateScale(scale, scale));
        DrawAt(picture, matrix, tint);
    }

    /// <summary>Draws a picture with an explicit transform from its own units to the sheet.</summary>
    public void DrawAt(SKPicture? picture, SKMatrix matrix, SKColor? tint = null)
    {
        if (picture == null)
            return;
        if (tint is { } color)
        {
            using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate) };
            Canvas.DrawPicture(picture, in matrix, paint);
        }
        else
        {
            Canvas.DrawPicture(picture, in matrix);
        }
    }

    public void Marker(float x, float y)
    {
        using var paint = new SKPaint { Color = new SKColor(0xFF, 0x40, 0x80), StrokeWidth = 2, IsStroke = true, IsAntialias = true };
        Canvas.DrawLine(x - 10, y, x + 10, y, paint);
        Canvas.DrawLine(x, y - 10, x, y + 10, paint);
    }

    public void Swatch(SKRect rect, SKColor color)
    {
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        Canvas.DrawRoundRect(rect, 6, 6, paint);
    }

    public void Save(string path, int usedHeight)
    {
        // The height is capped by the canvas clip, so a usedHeight beyond the surface is cut down.
        using var image = _surface.Snapshot(SKRectI.Create(0, 0, Width, Math.Min(usedHeight, _surface.Canvas.DeviceClipBounds.Height)));
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }

    /// <summary>Writes the sheet again as square tiles of the given size, for viewers that shrink big images.</summary>
    public void SavePieces(string path, int usedHeight, int size)
    {
        var stem = Path.ChangeExtension(path, null);
        var n = 1;
        // Tiles are numbered from 1, left to right and then down. Those at the right and bottom
        // edges are cut to what remains: size 1000 gives columns of 1000, 1000 and 400. The size
        // must be above zero, since it is the loop step.
        for (var top = 0; top < usedHeight; top += size)
        {
            for (var left = 0; left < Width; left += size)
            {
                var area = SKRectI.Create(left, top, Math.Min(size, Width - left), Math.Min(size, usedHeight - top));
                using var image = _surface.Snapshot(area);
                using var data = image.Encode(SKEncodedImageFormat.Png, 100);
                using var stream = File.Create($"{stem}.{n++}.png");
                data.SaveTo(stream);
            }
        }
    }

    /// <summary>
    /// A typeface that has glyphs: the self-contained native Skia build has no font manager on Linux, so a font
    /// file from the usual system folders is loaded directly.
    /// </summary>
    private static SKTypeface LabelTypeface()
    {
        var named = SKTypeface.FromFamilyName(null, SKFontStyle.Bold);
        if (named != null && named.GlyphCount > 0)
            return named;
        string[] folders = ["/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts",
            Environment.GetFolderPath(Environment.SpecialFolder.Fonts)];
        // Names with "Sans-Bold" come first, then other bold fonts, then the rest; files are
        // opened in that order only until one has glyphs.
        var files = folders.Where(d => d.Length > 0 && Directory.Exists(d))
            .SelectMany(d => Directory.EnumerateFiles(d, "*.ttf", SearchOption.AllDirectories))
            .OrderBy(f => Path.GetFileName(f).Contains("Sans-Bold", StringComparison.OrdinalIgnoreCase) ? 0
                : Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase) ? 1 : 2);
        foreach (var file in files)
        {
            var typeface = SKTypeface.FromFile(file);
            if (typeface != null && typeface.GlyphCount > 0)
                return typeface;
        }
        return named ?? SKTypeface.Default;
    }

    private string Fit(string text, float width)
    {
        // Each pass drops two characters and adds the ellipsis, so the text shrinks by one:
        // "Sword" becomes "Swo…", then "Sw…". It stops at three characters even if that is still
        // too wide.
        while (text.Length > 3 && _labelFont.MeasureText(text) > width)
            text = text[..^2] + "…";
        return text;
    }

    public void Dispose()
    {
        _surface.Dispose();
        _labelFont.Dispose();
        _titleFont.Dispose();
        _textPaint.Dispose();
        _cellPaint.Dispose();
    }
}
