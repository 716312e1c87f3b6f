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

    /// <summary>Frames run before the steady-play measures start: loading, the first layout, pools filling.</summary>
    public const int WarmUpFrames = 600;

    /// <summary>Bytes the frame thread allocated after <see cref="WarmUpFrames"/> (null until then).</summary>
    public long? SteadyAllocatedBytes { get; private set; }

    /// <summary>Collections of each generation after <see cref="WarmUpFrames"/>.</summary>
    public (int gen0, int gen1, int gen2) SteadyCollections { get; private set; }

    public int Run()
    {
        // For this run, Quit() of the default platform ends it (with the facts it had); any other platform stays.
        var idle = Platform.Current as NullPlatform;
        var installed = idle is { HasHost: false } ? new NullPlatform(this) { Facts = idle.Facts } : null;
        if (installed is not null) Platform.Current = installed;
        try
        {
            return RunFrames();
        }
        finally
        {
            if (installed is not null && Platform.Current == installed) Platform.Current = idle!;
        }
    }

    private int RunFrames()
    {
        var limit = MaxFrames ?? (MaxSeconds is { } s ? (int)Math.Ceiling(s / FrameSeconds - 1e-9) : int.MaxValue);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long bytesFrom = 0;
        int c0 = 0, c1 = 0, c2 = 0;
        while (FramesRun < limit && !quitRequested)
        {
            if (FramesRun == WarmUpFrames)
            {
                bytesFrom = GC.GetAllocatedBytesForCurrentThread();
                (c0, c1, c2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            }
            Step();
        }
        if (FramesRun > WarmUpFrames)
        {
            SteadyAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytesFrom;
            SteadyCollections = (GC.CollectionCount(0) - c0, GC.CollectionCount(1) - c1, GC.CollectionCount(2) - c2);
        }
        var seconds = wall.Elapsed.TotalSeconds;
        World.Quit();
        if (Log.DebugEnabled)
        {
            var (g0, g1, g2) = SteadyCollections;
            Log.Debug($"[Headless] {FramesRun} frames, {SecondsRun:0.###} s game, {seconds:0.###} s wall, "
                + (SteadyAllocatedBytes is { } b ? $"{b} B allocated on the frame thread after frame {WarmUpFrames}" : $"fewer than {WarmUpFrames} frames")
                + $", collections gen0 {g0} gen1 {g1} gen2 {g2}");
        }
        return 0;
    }
}
