namespace Pomvale.Engine;

/// <summary>The game view's size in pixels and its density, set by the host.</summary>
public static class Screen
{
    public static int width { get; private set; } = 576;
    public static int height { get; private set; } = 1024;
    public static float dpi { get; private set; } = 96f;
    public static bool fullScreen { get; set; }

    public static event Action? Resized;

    public static void Set(int w, int h, float density = 96f)
    {
        if (w <= 0 || h <= 0) return;
        var changed = w != width || h != height || density != dpi;
        width = w;
        height = h;
        dpi = density;
        if (changed) Resized?.Invoke();
    }
}
