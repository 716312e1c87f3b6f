using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

/// <summary>Reads the game view out of the back buffer (PNG writing is the engine's PngEncoder).</summary>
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
}
