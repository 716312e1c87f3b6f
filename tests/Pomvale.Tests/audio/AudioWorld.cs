using Pomvale.Engine;

namespace Pomvale.Tests.Audio;

/// <summary>A world stepped by a virtual clock with its mixer, an in-memory settings store and captured log lines.</summary>
public sealed class AudioWorld : IDisposable
{
    private readonly Action<LogLevel, string> capture;

    public World World { get; }
    public HeadlessHost Host { get; }
    public SettingsFile Settings { get; }
    public List<(LogLevel level, string text)> Logs { get; } = [];

    public AudioWorld(double frameSeconds = 1.0 / 60.0, SettingsFile? settings = null)
    {
        GameStatics.Reset();
        Settings = settings ?? SettingsFile.InMemory();
        SettingsStore.Instance = Settings;
        World = new World();
        Host = new HeadlessHost(World, frameSeconds);
        capture = (l, t) => { lock (Logs) Logs.Add((l, t)); };
        Log.Written += capture;
        Log.ToConsole = false;
    }

    public double FrameSeconds => Host.FrameSeconds;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>Steps until <paramref name="done"/> holds (for work that finishes off the frame thread); false if it never does.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 200_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="wall"/> of real time passes: for work on
    /// other threads, which a count of frames cannot bound when frames are fast.</summary>
    public bool StepUntil(Func<bool> done, TimeSpan wall)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < wall)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    public GameObject Object(string name, Transform? parent = null) => new(name, parent);

    /// <summary>The lines of a level logged so far; a snapshot, since loaders log from their own threads.</summary>
    public IEnumerable<string> Lines(LogLevel level)
    {
        lock (Logs) return [.. Logs.Where(l => l.level == level).Select(l => l.text)];
    }

    public void Dispose()
    {
        // Destroying the scene runs OnDisable/OnDestroy, so static subscriptions and instances do not leak into the next test.
        foreach (var root in World.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        Log.Written -= capture;
        Log.ToConsole = true;
    }
}
