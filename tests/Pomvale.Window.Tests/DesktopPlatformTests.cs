using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

/// <summary>Asks the platform from inside a running world, as the game does; Tab selects the button first.</summary>
public sealed class PlatformProbe : Behaviour
{
    public IPlatform? seen;
    public ScreenImage? image, again, resized;
    public byte[] firstPixels = [];
    public int askedAt, handedAt, quitAt;
    public bool handedNull;
    public RectTransform? button;
    public Rect buttonBounds;
    public (int w, int h) fullScreenView;
    public long countFrom, countAllocated = -1;

    protected override void Update()
    {
        if (Time.frameCount == 2) World.Current!.Input.PushKey(Key.Tab, true);
        if (Time.frameCount == 3) World.Current!.Input.PushKey(Key.Tab, false);
        if (Time.frameCount == 8) Platform.Current.CaptureScreen(img => again = img);
        if (Time.frameCount == 10) Screen.fullScreen = true;
        if (Time.frameCount == 13) Platform.Current.CaptureScreen(img => resized = img);
        if (Time.frameCount == 14) fullScreenView = (Screen.width, Screen.height);
        if (Time.frameCount == 60) countFrom = GC.GetAllocatedBytesForCurrentThread();
        if (Time.frameCount == 400)
        {
            countAllocated = GC.GetAllocatedBytesForCurrentThread() - countFrom;
            Platform.Current.Quit();
        }
        if (Time.frameCount != 6) return;
        buttonBounds = button!.GetWorldBounds();
        seen = Platform.Current;
        askedAt = Time.frameCount;
        Platform.Current.CaptureScreen(img =>
        {
            image = img;
            firstPixels = img?.Rgba.ToArray() ?? [];
            handedNull = img is null;
            handedAt = Time.frameCount;
        });
    }

    protected override void OnApplicationQuit() => quitAt = Time.frameCount;
}

/// <summary>A label counting up as the score does in play, written as characters, from frame 20.</summary>
public sealed class CountingLabel : Behaviour
{
    public Text? label;
    private readonly char[] digits = new char[12];
    private int value;

    protected override void Update()
    {
        if (Time.frameCount < 20) return;
        // Steps of 37 bring new digits and new pairs of digits to every place within a few hundred frames.
        value += 37;
        value.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        label!.SetText(digits.AsSpan(0, n));
    }
}

public class DesktopPlatformTests
{
    // One window a process: a second in-process window crashes in the GL driver as SDL deletes a context, so what
    // is measured in a live in-process window is measured in this one run.
    [WindowFact]
    public void The_window_installs_the_platform_hands_the_drawn_frame_over_next_frame_follows_full_screen_counts_without_allocating_and_quits_on_request()
    {
        var world = new World();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", null, rect: true).AddComponent<Canvas>();
        var button = (RectTransform)new GameObject("Play", canvas.transform, rect: true).transform;
        button.sizeDelta = new System.Numerics.Vector2(200, 80);
        button.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.2f, 0.6f, 1f);
        button.gameObject.AddComponent<Button>();
        var probe = new GameObject("Probe").AddComponent<PlatformProbe>();
        probe.button = button;
        var score = new GameObject("Score", canvas.transform, rect: true).AddComponent<Text>();
        ((RectTransform)score.transform).sizeDelta = new System.Numerics.Vector2(300, 80);
        score.transform.localPosition = new System.Numerics.Vector3(0, 240, 0);
        score.fontSize = 60;
        new GameObject("Counter").AddComponent<CountingLabel>().label = score;
        using var host = new GameWindowHost(world, new WindowHostOptions { Mute = true, Width = 360, Height = 640, FixedFrameSeconds = 1 / 60.0, MaxFrames = 600 });
        try { Assert.Equal(0, host.Run()); }
        finally { Screen.fullScreen = false; }

        var platform = Assert.IsType<DesktopPlatform>(probe.seen);
        Assert.False(probe.handedNull);
        Assert.Equal((360, 640), (probe.image!.Width, probe.image.Height));
        Assert.Equal(360 * 640 * 4, probe.image.Rgba.Length);
        Assert.True(probe.handedAt > probe.askedAt, $"asked at {probe.askedAt}, handed at {probe.handedAt}");
        Assert.InRange(probe.quitAt, 400, 402);
        Assert.True(host.FramesRun < 600);
        // From 1,480 to 14,060: each new pair of digits would otherwise grow the font's kerning cache mid-count (11.8 KB
        // over these frames). The count itself makes nothing; the bound is for the runtime's own type-check table, which
        // grows (a few hundred bytes) on whichever thread needs it first: the game fills it at start, a test host does not.
        Assert.InRange(probe.countAllocated, 0, 1024);

        // The selected button has a light ring a few pixels outside its edge, the dark band beyond, and its face inside.
        var pic = new Picture(probe.firstPixels, probe.image.Width, probe.image.Height);
        var b = probe.buttonBounds;
        int midY = (int)b.center.Y, midX = (int)b.center.X;
        Assert.True(Picture.Luma(pic.At((int)b.xMin - 6, midY)) > 200, $"left ring {pic.At((int)b.xMin - 6, midY)}");
        Assert.True(Picture.Luma(pic.At(midX, (int)b.yMax + 5)) > 200, $"top ring {pic.At(midX, (int)b.yMax + 5)}");
        Assert.True(Picture.Luma(pic.At(midX, (int)b.yMax + 9)) < 60, $"dark band {pic.At(midX, (int)b.yMax + 9)}");
        Assert.True(pic.At(midX, midY).b > 120 && pic.At(midX, midY).r < 60, $"face {pic.At(midX, midY)}");

        // Screen.fullScreen set by the game fills the 1280×1280 test display, letterboxed to the portrait view.
        Assert.Equal((720, 1280), probe.fullScreenView);
        // A capture at the same size reads into the same pixels; a new size gets an image of its own.
        Assert.Same(probe.image, probe.again);
        Assert.Equal((720, 1280, 720 * 1280 * 4), (probe.resized!.Width, probe.resized.Height, probe.resized.Rgba.Length));

        var facts = platform.Facts;
        Assert.NotEmpty(facts.GraphicsName);
        Assert.NotEmpty(facts.GraphicsVersion);
        Assert.True(facts.SystemMemoryMB > 0);
        Assert.IsType<NullPlatform>(Platform.Current);
    }
}
