/*
 * Encodes a captured frame's RGBA bytes as a PNG in memory, after checking the buffer against the
 * stated size.
 */
using StbImageWriteSharp;

namespace Pomvale.Engine;

/// <summary>PNG encoding of a captured frame.</summary>
public static class ScreenImagePng
{
    public static byte[] ToPng(this ScreenImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // The long cast keeps the product from wrapping: 32768 x 32768 x 4 is 2^32, which in int
        // is 0.
        if (image.Width <= 0 || image.Height <= 0 || image.Rgba.Length != (long)image.Width * image.Height * 4)
            throw new ArgumentException("pixel buffer does not match the size " + image.Width + "x" + image.Height, nameof(image));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
