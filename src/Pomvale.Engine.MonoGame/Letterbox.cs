namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Where the game view sits in the window's back buffer: the largest rectangle of the design aspect, centred,
/// with bars on the other axis. Pixel rectangles have their origin at the top-left, as the device has.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const float PortraitAspect = 9f / 16f;

    public static Letterbox Fit(int bufferWidth, int bufferHeight, float aspect = PortraitAspect)
    {
        if (bufferWidth <= 0 || bufferHeight <= 0) return new(0, 0, 1, 1);
        int w = bufferWidth, h = (int)MathF.Round(bufferWidth / aspect);
        if (h > bufferHeight)
        {
            h = bufferHeight;
            w = Math.Max(1, (int)MathF.Round(bufferHeight * aspect));
        }
        return new((bufferWidth - w) / 2, (bufferHeight - h) / 2, Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>A back-buffer pixel (top-left origin, y down) in game-view pixels (lower-left origin, y up).</summary>
    public System.Numerics.Vector2 ToView(float bufferX, float bufferY) => new(bufferX - X, Height - (bufferY - Y));

    public bool Contains(float bufferX, float bufferY) =>
        bufferX >= X && bufferX < X + Width && bufferY >= Y && bufferY < Y + Height;
}
