using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

/// <summary>RGBA pixels, top row first, with reads in game-view coordinates (origin lower-left, y up) as the tests think.</summary>
public sealed class Picture(byte[] rgba, int width, int height)
{
    public byte[] Rgba { get; } = rgba;
    public int Width { get; } = width;
    public int Height { get; } = height;

    public static Picture Load(string file)
    {
        using var s = File.OpenRead(file);
        var img = StbImageSharp.ImageResult.FromStream(s, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Picture(img.Data, img.Width, img.Height);
    }

    public void Save(string file) => Pomvale.Engine.PngEncoder.Save(file, Rgba, Width, Height);

    /// <summary>The pixel at game-view coordinates (x right, y up from the bottom row).</summary>
    public (int r, int g, int b) At(int x, int y)
    {
        var i = ((Height - 1 - y) * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static float Luma((int r, int g, int b) p) => 0.299f * p.r + 0.587f * p.g + 0.114f * p.b;

    /// <summary>Pixels in the rectangle (game-view coordinates) that satisfy the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>The largest step of a channel between neighbours along a row: a crisp edge steps in one or two pixels.</summary>
    public float SteepestStep(int y, int x0, int x1, Func<(int r, int g, int b), float> channel)
    {
        float best = 0;
        for (int x = Math.Max(1, x0); x < Math.Min(Width, x1); x++)
            best = Math.Max(best, Math.Abs(channel(At(x, y)) - channel(At(x - 1, y))));
        return best;
    }
}
