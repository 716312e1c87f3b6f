using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Pomvale.Engine;

/// <summary>
/// Makes <see cref="Sprite"/>s from packaged pictures without rasterising them: an SVG's size comes from its
/// viewBox (else its width and height), a PNG's from its header. The window host rasterises at draw time, so sprites
/// exist with their true sizes in headless runs too. The art itself may say how it is used, on its root element:
/// <c>data-pivot="x y"</c> (0..1, from the lower-left), <c>data-border="left bottom right top"</c> (nine-slice, in
/// picture units) and <c>data-pixels-per-unit="N"</c>.
/// </summary>
public static class SvgSpriteLoader
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>Installs the loader for <see cref="Sprite"/> (idempotent).</summary>
    public static void Register() => Assets.RegisterLoader(Load, ".svg", ".png");

    public static Sprite? Load(string path)
    {
        var file = Assets.FindFile(path, ".svg", ".png");
        if (file is null) return null;
        var info = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? ReadSvg(file) : ReadPngSize(file) is { } png ? new SvgInfo(png) : null;
        if (info is not { } i) throw new InvalidDataException($"no usable size in {Path.GetFileName(file)}");
        return new Sprite(path, new Rect(0, 0, i.Size.X, i.Size.Y), i.Pivot ?? new Vector2(0.5f, 0.5f), i.PixelsPerUnit ?? DefaultPixelsPerUnit, i.Border ?? default);
    }

    /// <summary>What an SVG's root element says about the picture.</summary>
    public readonly record struct SvgInfo(Vector2 Size, Vector2? Pivot = null, Vector4? Border = null, float? PixelsPerUnit = null);

    public static Vector2? ReadSvgSize(string file) => ReadSvg(file)?.Size;

    /// <summary>The picture's size in its own units (the viewBox, else width and height) and its usage hints; null without a usable size.</summary>
    public static SvgInfo? ReadSvg(string file)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(file, settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return null;
                Vector2? size = null;
                if (Numbers(reader.GetAttribute("viewBox"), 4, allowZero: true) is { } vb && vb[2] > 0 && vb[3] > 0) size = new Vector2(vb[2], vb[3]);
                else if (Number(reader.GetAttribute("width")) is { } w && Number(reader.GetAttribute("height")) is { } h) size = new Vector2(w, h);
                if (size is not { } sz) return null;
                Vector2? pivot = Numbers(reader.GetAttribute("data-pivot"), 2, allowZero: true) is { } pv ? new Vector2(pv[0], pv[1]) : null;
                Vector4? border = Numbers(reader.GetAttribute("data-border"), 4, allowZero: true) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : null;
                return new SvgInfo(sz, pivot, border, Number(reader.GetAttribute("data-pixels-per-unit")));
            }
        }
        catch (XmlException ex)
        {
            throw new InvalidDataException($"malformed SVG: {ex.Message}");
        }
        return null;
    }

    /// <summary>Width and height from a PNG's IHDR chunk.</summary>
    public static Vector2? ReadPngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(file);
        if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) return null;
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I' || head[13] != (byte)'H') return null;
        var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return w > 0 && h > 0 ? new Vector2(w, h) : null;
    }

    private static float[]? Numbers(string? text, int count, bool allowZero)
    {
        if (text is null) return null;
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count) return null;
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return null;
            if (!allowZero && values[i] <= 0) return null;
        }
        return values;
    }

    private static float? Number(string? text)
    {
        if (text is null) return null;
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2];
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : null;
    }
}
