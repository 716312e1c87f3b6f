namespace Pomvale.Engine;

/// <summary>
/// Frame timing of the running world. Values are fixed for the length of a frame: a change of
/// <see cref="timeScale"/> made during a frame takes effect from the next one.
/// </summary>
public static class Time
{
    private static float pendingScale = 1f;

    /// <summary>The scale the next frame runs at.</summary>
    public static float timeScale
    {
        get => pendingScale;
        set => pendingScale = value < 0f ? 0f : value;
    }

    /// <summary>The scale the current frame runs at.</summary>
    public static float frameTimeScale { get; private set; } = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble { get; private set; }
    public static int frameCount { get; private set; }

    /// <summary>Frames per second the host aims at (the window host honours it; the headless host steps its own).</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Longest frame the game sees; longer real gaps (a debugger stop, a dragged window) are clipped.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    internal static void BeginFrame(double unscaledDt)
    {
        var dt = (float)Math.Min(unscaledDt, MaximumDeltaTime);
        if (dt < 0f) dt = 0f;
        frameTimeScale = pendingScale;
        unscaledDeltaTime = dt;
        deltaTime = dt * frameTimeScale;
        time += deltaTime;
        unscaledTime += dt;
        realtimeSinceStartupAsDouble += unscaledDt < 0 ? 0 : unscaledDt;
        frameCount++;
    }

    /// <summary>Back to the state of a fresh process (new world, tests).</summary>
    public static void Reset()
    {
        pendingScale = 1f;
        frameTimeScale = 1f;
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0f;
        realtimeSinceStartupAsDouble = 0;
        frameCount = 0;
        targetFrameRate = 60;
    }
}
