namespace Pomvale.Engine;

/// <summary>
/// Steps a world at a fixed frame time on a virtual clock, as fast as the machine allows, with no window. The run
/// ends after a number of frames or seconds of game-clock time, or when quit is requested, and ends as an app quit does.
/// </summary>
public sealed class HeadlessHost : IHost
{
    private bool quitRequested;

    public HeadlessHost(World world, double frameSeconds = 1.0 / 60.0)
    {
        World = world;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public double FrameSeconds { get; }
    public int? MaxFrames { get; set; }
    public double? MaxSeconds { get; set; }
    public int FramesRun { get; private set; }
    public double SecondsRun => FramesRun * FrameSeconds;

    /// <summary>Called after each frame (the bot and tests look at the world here).</summary>
    public event Action<HeadlessHost>? FrameEnded;

    public void RequestQuit() => quitRequested = true;

    /// <summary>Steps one frame.</summary>
    public void Step()
    {
        World.Step(FrameSeconds);
        World.Audio.Advance(FrameSeconds);
        World.EndFrame();
        FramesRun++;
        FrameEnded?.Invoke(this);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-9);
        for (int i = 0; i < frames && !quitRequested; i++) Step();
    }

    public int Run()
    {
        // For this run, Quit() of the default platform ends it (with the facts it had); any other platform stays.
        var idle = Platform.Current as NullPlatform;
        var installed = idle is { HasHost: false } ? new NullPlatform(this) { Facts = idle.Facts } : null;
        if (installed is not null) Platform.Current = installed;
        try
        {
            var limit = MaxFrames ?? (MaxSeconds is { } s ? (int)Math.Ceiling(s / FrameSeconds - 1e-9) : int.MaxValue);
            while (FramesRun < limit && !quitRequested) Step();
            World.Quit();
            return 0;
        }
        finally
        {
            if (installed is not null && Platform.Current == installed) Platform.Current = idle!;
        }
    }
}
