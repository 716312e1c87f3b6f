using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

/// <summary>
/// An interface on a world stepped by a virtual clock: a root canvas carrying the screen manager, an in-memory
/// settings store, a temporary data folder, a recording platform and captured log lines.
/// </summary>
public sealed class UIWorld : IDisposable
{
    public const double Dt = 1.0 / 100.0;

    private readonly Action<LogLevel, string> capture;
    private readonly Action<string> recordSound;
    private readonly Action<string> animationSound = UIAnimation.playSound;
    private readonly Action<string> toastSound = UIToast.playSound;

    public World World { get; } = new();
    public HeadlessHost Host { get; }
    public SettingsFile Settings { get; } = SettingsFile.InMemory();
    public RecordingPlatform Platform { get; } = new();
    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "pomvale-ui-" + Guid.NewGuid().ToString("N"));
    public List<(LogLevel level, string text)> Logs { get; } = [];
    public List<string> Sounds { get; } = [];
    public GameObject Root { get; }
    public UIManager Manager { get; }

    public UIWorld(int width = 576, int height = 1024, bool withManager = true)
    {
        SettingsStore.Instance = Settings;
        Directory.CreateDirectory(DataPath);
        DataFolder.Path = DataPath;
        Screen.Set(width, height);
        Engine.Platform.Current = Platform;
        Host = new HeadlessHost(World, Dt);
        capture = (l, t) => { lock (Logs) Logs.Add((l, t)); };
        Log.Written += capture;
        Log.ToConsole = false;
        recordSound = Sounds.Add;
        UIAnimation.playSound = recordSound;
        UIToast.playSound = recordSound;

        Root = new GameObject("Canvas", null, rect: true);
        Root.AddComponent<Canvas>();
        Manager = withManager ? Root.AddComponent<UIManager>() : null!;
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Run(double seconds) => Step((int)Math.Round(seconds / Dt));

    /// <summary>
    /// Steps until <paramref name="done"/> holds, for work finished on a pool thread (a screenshot's encoding, a
    /// file read): a frame count is no bound when frames are fast and the machine busy.
    /// </summary>
    public void StepUntil(Func<bool> done, double timeoutSeconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < timeoutSeconds)
        {
            Step();
            Thread.Yield();
        }
    }

    public IEnumerable<string> Lines(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.level == level).Select(l => l.text).ToList();
    }

    /// <summary>A UI element under <paramref name="parent"/> (the canvas when none) with a rectangle of the given size.</summary>
    public GameObject Element(string name, Transform? parent = null, float width = 200f, float height = 100f)
    {
        var go = new GameObject(name, parent ?? Root.transform, rect: true);
        ((RectTransform)go.transform).sizeDelta = new Vector2(width, height);
        return go;
    }

    /// <summary>An animated element, inactive until its first frame sets it up as the defaults say.</summary>
    public UIAnimation Animated(string name, Transform? parent = null, UIAnimation.NavigationType navigation = UIAnimation.NavigationType.None,
        float timeIn = 0.25f, float timeOut = 0.175f)
    {
        var go = Element(name, parent);
        var a = go.AddComponent<UIAnimation>();
        a.navigation = navigation;
        a.timeAnimationIn = timeIn;
        a.timeAnimationOut = timeOut;
        return a;
    }

    public void Dispose()
    {
        Log.Written -= capture;
        UIAnimation.playSound = animationSound;
        UIToast.playSound = toastSound;
        Engine.Platform.Current = new NullPlatform();
        LocalizedManager.ResetState();
        DataFolder.Path = "";
        Screen.Set(576, 1024);
        try { Directory.Delete(DataPath, true); } catch (IOException) { }
    }
}

/// <summary>A platform that records links and revealed files and hands back a set frame when captured.</summary>
public sealed class RecordingPlatform : IPlatform
{
    public List<string> Urls { get; } = [];
    public List<string> Revealed { get; } = [];
    public ScreenImage? Frame { get; set; } = new(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());
    public string? UrlFailure { get; set; }
    public int Captures { get; private set; }

    public DeviceFacts Facts { get; } = new()
    {
        Model = "Desk 9", OperatingSystem = "TestOS", SystemMemoryMB = 16000, GraphicsMemoryMB = 2048,
        GraphicsName = "Pixel Mill", GraphicsVendor = "Mill & Co", GraphicsVersion = "GL 4.6",
    };

    public string? OpenUrl(string url)
    {
        Urls.Add(url);
        return UrlFailure;
    }

    public string? RevealFile(string path)
    {
        Revealed.Add(path);
        return null;
    }

    public void CaptureScreen(Action<ScreenImage?> onCaptured)
    {
        Captures++;
        var frame = Frame;
        MainThreadDispatcher.Enqueue(() => onCaptured(frame));
    }

    public void Vibrate() { }
    public void Quit() { }
}
