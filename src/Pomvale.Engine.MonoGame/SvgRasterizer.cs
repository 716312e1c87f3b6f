using SkiaSharp;
using Svg.Skia;

namespace Pomvale.Engine.MonoGame;

/// <summary>Draws an SVG file into premultiplied RGBA pixels at a chosen scale.</summary>
internal static class SvgRasterizer
{
    /// <summary>The parsed picture and its size in SVG user units; null (with a log line) when the file is unusable.</summary>
    public static SvgPicture? Load(string file)
    {
        try
        {
            var svg = new SKSvg();
            var picture = svg.Load(file);
            if (picture is null) throw new InvalidDataException("no picture");
            var cull = picture.CullRect;
            if (!(cull.Width > 0 && cull.Height > 0)) throw new InvalidDataException("empty picture");
            return new SvgPicture(svg, picture, cull.Width, cull.Height);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"[Textures] cannot read SVG {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The raster size of a picture of that many user units at <paramref name="scale"/> pixels per unit.</summary>
    public static (int width, int height) SizeAt(float pictureWidth, float pictureHeight, float scale) =>
        (Math.Max(1, (int)MathF.Ceiling(pictureWidth * scale)), Math.Max(1, (int)MathF.Ceiling(pictureHeight * scale)));

    /// <summary>Pixels of the whole picture at <paramref name="scale"/> pixels per user unit.</summary>
    public static byte[] Rasterize(SvgPicture pic, float scale, out int width, out int height)
    {
        (width, height) = SizeAt(pic.Width, pic.Height, scale);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.DrawPicture(pic.Picture);
        }
        return bitmap.Bytes;
    }
}
