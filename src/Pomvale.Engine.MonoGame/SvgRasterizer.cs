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

    /// <summary>Pixels of the whole picture at <paramref name="scale"/> pixels per user unit.</summary>
    public static byte[] Rasterize(SvgPicture pic, float scale, out int width, out int height)
    {
        width = Math.Max(1, (int)MathF.Ceiling(pic.Width * scale));
        height = Math.Max(1, (int)MathF.Ceiling(pic.Height * scale));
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
