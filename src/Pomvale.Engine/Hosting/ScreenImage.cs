namespace Pomvale.Engine;

/// <summary>A captured frame: RGBA pixels, top row first.</summary>
public sealed record ScreenImage(int Width, int Height, byte[] Rgba)
{
    public byte[] ToPng() => PngEncoder.Encode(Rgba, Width, Height);

    public void SavePng(string file) => PngEncoder.Save(file, Rgba, Width, Height);
}
