using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;

namespace Pomvale.Engine.MonoGame;

/// <summary>Reads the game view out of the back buffer and writes it as PNG.</summary>
public static class FrameCapture
{
    /// <summary>RGBA pixels of the view, top row first, fully opaque.</summary>
    internal static byte[] Read(GraphicsDevice device, Letterbox view)
    {
        var data = new byte[view.Width * view.Height * 4];
        device.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(view.X, view.Y, view.Width, view.Height), data, 0, data.Length);
        for (int i = 3; i < data.Length; i += 4) data[i] = 255;
        return data;
    }

    /// <summary>Writes RGBA pixels as a PNG file; the folder is created. Throws IOException-family errors to the caller.</summary>
    public static void SavePng(string file, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var stream = File.Create(tmp))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(tmp, full, overwrite: true);
    }
}
