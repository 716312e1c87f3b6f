namespace Pomvale.Engine.MonoGame;

/// <summary>How the window host starts.</summary>
public sealed record WindowHostOptions
{
    public string Title { get; init; } = "Pomvale: Edge Prodigy";

    /// <summary>Client size of the window in pixels at start (portrait 9:16 by default).</summary>
    public int Width { get; init; } = 576;
    public int Height { get; init; } = 1024;
    public bool FullScreen { get; init; }

    /// <summary>
    /// The command line named neither a size nor full screen: the window opens as the player last left it and is
    /// remembered at quit (see <see cref="WindowPlacement"/>).
    /// </summary>
    public bool RestoreSavedWindow { get; init; }

    /// <summary>No sound device is opened: the mixer advances with the clock through the null output.</summary>
    public bool Mute { get; init; }

    /// <summary>Saves the game view of frame <see cref="ScreenshotFrame"/> as PNG here, then quits.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>The frame captured for <see cref="ScreenshotFile"/>: a few frames in, so layout and first tweens have run.</summary>
    public int ScreenshotFrame { get; init; } = 8;

    /// <summary>
    /// Steps the world by this fixed time each frame instead of the real clock, so that a screenshot shows the same
    /// moment on every machine; null (the default) runs on the real clock.
    /// </summary>
    public double? FixedFrameSeconds { get; init; }

    /// <summary>Ends the run after this many frames (tests); null runs until the window closes.</summary>
    public int? MaxFrames { get; init; }
}
