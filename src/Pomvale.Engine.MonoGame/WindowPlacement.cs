namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The window a player left is the window they get back: full screen or not, and the windowed size, kept in the
/// settings under <see cref="FullScreenKey"/> (1 or 0, also what the settings screen's switch saves),
/// <see cref="WidthKey"/> and <see cref="HeightKey"/>. Only runs whose command line names neither a size nor full
/// screen use and keep them. A size that no longer fits the display shrinks to one that does, in the same shape.
/// </summary>
public static class WindowPlacement
{
    public const string FullScreenKey = "FullScreen", WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    /// <summary>The smallest window the interface still lays out in.</summary>
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>Share of the display a window may take (title bar, panels).</summary>
    private const float DisplayShare = 0.9f;

    /// <summary>The options with the saved window applied and fitted to a display of <paramref name="displayWidth"/>×<paramref name="displayHeight"/>.</summary>
    public static WindowHostOptions Restore(WindowHostOptions options, SettingsFile settings, int displayWidth, int displayHeight)
    {
        if (!options.RestoreSavedWindow) return options;
        int w = options.Width, h = options.Height;
        if (settings.HasKey(WidthKey) || settings.HasKey(HeightKey))
        {
            w = settings.GetInt(WidthKey, options.Width);
            h = settings.GetInt(HeightKey, options.Height);
        }
        var (fw, fh) = Fit(w, h, options.Width, options.Height, displayWidth, displayHeight);
        if ((fw, fh) != (w, h))
            Log.Warning($"[Window] the window size {w}x{h} does not fit the {displayWidth}x{displayHeight} display: opening at {fw}x{fh}");
        return options with { Width = fw, Height = fh, FullScreen = settings.GetInt(FullScreenKey, options.FullScreen ? 1 : 0) == 1 };
    }

    /// <summary>
    /// A window of <paramref name="w"/>×<paramref name="h"/> if it fits the display, else the largest of its shape
    /// that does; an unusable size (zero, negative, absurd shape) falls back to the default's shape.
    /// </summary>
    public static (int w, int h) Fit(int w, int h, int defaultW, int defaultH, int displayWidth, int displayHeight)
    {
        if (w < MinWidth || h < MinHeight || w > 16 * h || h > 16 * w) (w, h) = (defaultW, defaultH);
        if (displayWidth <= 0 || displayHeight <= 0) return (w, h);
        var maxW = (int)(displayWidth * DisplayShare);
        var maxH = (int)(displayHeight * DisplayShare);
        if (w <= maxW && h <= maxH) return (w, h);
        var scale = Math.Min((double)maxW / w, (double)maxH / h);
        return (Math.Max(MinWidth, Math.Min(maxW, (int)Math.Round(w * scale))), Math.Max(MinHeight, Math.Min(maxH, (int)Math.Round(h * scale))));
    }

    /// <summary>Keeps the window as the player leaves it (the windowed size even while full screen).</summary>
    public static void Remember(SettingsFile settings, bool fullScreen, int windowedWidth, int windowedHeight)
    {
        settings.SetInt(FullScreenKey, fullScreen ? 1 : 0);
        if (windowedWidth >= MinWidth && windowedHeight >= MinHeight)
        {
            settings.SetInt(WidthKey, windowedWidth);
            settings.SetInt(HeightKey, windowedHeight);
        }
        settings.Save();
    }
}
