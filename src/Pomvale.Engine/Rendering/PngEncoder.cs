using StbImageWriteSharp;

namespace Pomvale.Engine;

/// <summary>The one PNG writer: screen captures, screenshots and test pictures all go through it.</summary>
public static class PngEncoder
{
    /// <summary>PNG bytes of RGBA pixels, top row first.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        Check(rgba, width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes RGBA pixels as a PNG file through a temporary file, so a failed write never leaves half a picture;
    /// the folder is created. Throws IOException-family errors to the caller.
    /// </summary>
    public static void Save(string file, byte[] rgba, int width, int height)
    {
        Check(rgba, width, height);
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var stream = File.Create(tmp))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(tmp, full, overwrite: true);
    }

    private static void Check(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not {width}×{height} RGBA pixels");
    }
}
