using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Pomvale.Engine;

/// <summary>
/// Makes <see cref="Sprite"/>s from packaged pictures without rasterising them: an SVG's size comes from its
/// viewBox (else its width and height), a PNG's from its header. The window host rasterises at draw time, so sprites
/// exist with their true sizes in headless runs too.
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
        var size = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? ReadSvgSize(file) : ReadPngSize(file);
        if (size is not { } s) throw new InvalidDataException($"no usable size in {Path.GetFileName(file)}");
        return new Sprite(path, new Rect(0, 0, s.X, s.Y), new Vector2(0.5f, 0.5f), DefaultPixelsPerUnit);
    }

    /// <summary>The picture's size in its own units: the viewBox, else width and height; null when neither is usable.</summary>
    public static Vector2? ReadSvgSize(string file)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
        try
        {
            using var reader = XmlReader.Create(file, settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return null;
                var viewBox = reader.GetAttribute("viewBox");
                if (viewBox is not null)
                {
                    var parts = viewBox.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 4 && Number(parts[2]) is { } vw && Number(parts[3]) is { } vh) return new Vector2(vw, vh);
                }
                if (Number(reader.GetAttribute("width")) is { } w && Number(reader.GetAttribute("height")) is { } h) return new Vector2(w, h);
                return null;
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

    private static float? Number(string? text)
    {
        if (text is null) return null;
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2];
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : null;
    }
}
