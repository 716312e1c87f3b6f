namespace Pomvale.Engine;

/// <summary>A captured frame: RGBA pixels, top row first.</summary>
public sealed record ScreenImage(int Width, int Height, byte[] Rgba);
