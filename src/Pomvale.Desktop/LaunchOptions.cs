namespace Pomvale.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int Width { get; init; } = 576;
    public int Height { get; init; } = 1024;
    public bool SizeGiven { get; init; }
    public bool FullScreen { get; init; }
    public bool Mute { get; init; }
    public bool Debug { get; init; }

    /// <summary>Print the usage and stop; nothing else on the command line is looked at.</summary>
    public bool Help { get; init; }

    /// <summary>With the window: the bot plays and the step, halves and cocktail moments are saved here as PNG.</summary>
    public string? MomentsDir { get; init; }

    /// <summary>Runs the engine demo scene instead of the game (the window tests' fixed picture).</summary>
    public bool Demo { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? ScreenshotFile { get; init; }

    /// <summary>Debug: the screen opened once start-up is done (see <see cref="ScreenShowcase.Screens"/>).</summary>
    public string? Show { get; init; }

    /// <summary>The bot: none, "hit" (taps when a throw will hit) or "miss" (to test losing).</summary>
    public string? Autoplay { get; init; }

    /// <summary>Where the remote settings come from instead of the data folder's document, or null.</summary>
    public string? RemoteConfigUrl { get; init; }

    /// <summary>The machine counts as having no network (ads, remote settings).</summary>
    public bool Offline { get; init; }

    /// <summary>The development host: every advert "shows" at once and reports no status.</summary>
    public bool Dev { get; init; }

    /// <summary>The game service's cloud folder instead of the data folder's "cloud".</summary>
    public string? CloudDir { get; init; }

    /// <summary>The arguments after the <c>account</c> verb, or null.</summary>
    public string[]? AccountArgs { get; init; }

    /// <summary>The message file of the <c>push</c> verb ("-": standard input), or null.</summary>
    public string? PushFile { get; init; }

    /// <summary>The arguments after the <c>profile</c> verb, or null when the game is to run.</summary>
    public string[]? ProfileArgs { get; init; }

    /// <summary>The arguments after the <c>songs</c> verb, or null.</summary>
    public string[]? SongsArgs { get; init; }
}
