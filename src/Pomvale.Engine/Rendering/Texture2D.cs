namespace Pomvale.Engine;

/// <summary>A decoded picture held in memory: 8-bit RGBA pixels, rows from the top.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    public byte[] rgba { get; }
}
