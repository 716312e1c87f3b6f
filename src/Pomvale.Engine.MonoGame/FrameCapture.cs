using Microsoft.Xna.Framework.Graphics;

namespace Pomvale.Engine.MonoGame;

/// <summary>Reads the game view out of the back buffer (PNG writing is the engine's PngEncoder).</summary>
public static unsafe class FrameCapture
{
    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    // The GL call itself: the framework's read makes a row of its own on every capture, and the share shot captures
    // in play, every level.
    private static delegate* unmanaged<byte*, IntPtr> getProcAddress;
    private static bool lookedUp;
    private static byte[] row = [];

    /// <summary>RGBA pixels of the view, top row first, fully opaque; into <paramref name="into"/> when it is the view's size.</summary>
    internal static byte[] Read(GraphicsDevice device, Letterbox view, byte[]? into = null)
    {
        var size = view.Width * view.Height * 4;
        var data = into?.Length == size ? into : new byte[size];
        var read = ReadPixels();
        if (read != null)
        {
            // GL counts rows from the bottom of the buffer and hands them over bottom row first.
            var fromBottom = device.PresentationParameters.BackBufferHeight - view.Y - view.Height;
            fixed (byte* p = data) read(view.X, fromBottom, view.Width, view.Height, GlRgba, GlUnsignedByte, p);
            FlipRows(data, view.Width * 4, view.Height);
        }
        else device.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(view.X, view.Y, view.Width, view.Height), data, 0, data.Length);
        for (int i = 3; i < data.Length; i += 4) data[i] = 255;
        return data;
    }

    private static void FlipRows(byte[] data, int stride, int rows)
    {
        if (row.Length != stride) row = new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = data.AsSpan(top * stride, stride);
            var b = data.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.AsSpan().CopyTo(b);
        }
    }

    /// <summary>
    /// glReadPixels through SDL's loader (the window's context is current on the frame thread); null without it. Asked
    /// at every capture, as SDL may load the GL library anew with a new window.
    /// </summary>
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels()
    {
        if (!lookedUp)
        {
            lookedUp = true;
            var sdl = SdlEventWatch.Open();
            if (sdl != IntPtr.Zero && System.Runtime.InteropServices.NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var export))
                getProcAddress = (delegate* unmanaged<byte*, IntPtr>)export;
        }
        if (getProcAddress == null) return null;
        fixed (byte* name = "glReadPixels"u8)
            return (delegate* unmanaged<int, int, int, int, int, int, void*, void>)getProcAddress(name);
    }
}
