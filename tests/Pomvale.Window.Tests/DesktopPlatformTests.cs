using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

/// <summary>Asks the platform from inside a running world, as the game does.</summary>
public sealed class PlatformProbe : Behaviour
{
    public IPlatform? seen;
    public ScreenImage? image;
    public int askedAt, handedAt, quitAt;
    public bool handedNull;

    protected override void Update()
    {
        if (Time.frameCount != 3) return;
        seen = Platform.Current;
        askedAt = Time.frameCount;
        Platform.Current.CaptureScreen(img =>
        {
            image = img;
            handedNull = img is null;
            handedAt = Time.frameCount;
            Platform.Current.Quit();
        });
    }

    protected override void OnApplicationQuit() => quitAt = Time.frameCount;
}

public class DesktopPlatformTests
{
    [WindowFact]
    public void The_window_installs_the_platform_hands_the_drawn_frame_over_next_frame_and_quits_on_request()
    {
        var world = new World();
        var probe = new GameObject("Probe").AddComponent<PlatformProbe>();
        using var host = new GameWindowHost(world, new WindowHostOptions { Mute = true, Width = 360, Height = 640, FixedFrameSeconds = 1 / 60.0, MaxFrames = 300 });
        Assert.Equal(0, host.Run());

        var platform = Assert.IsType<DesktopPlatform>(probe.seen);
        Assert.False(probe.handedNull);
        Assert.Equal((360, 640), (probe.image!.Width, probe.image.Height));
        Assert.Equal(360 * 640 * 4, probe.image.Rgba.Length);
        Assert.True(probe.handedAt > probe.askedAt, $"asked at {probe.askedAt}, handed at {probe.handedAt}");
        Assert.InRange(probe.quitAt, probe.handedAt, probe.handedAt + 2);
        Assert.True(host.FramesRun < 300);

        var facts = platform.Facts;
        Assert.NotEmpty(facts.GraphicsName);
        Assert.NotEmpty(facts.GraphicsVersion);
        Assert.True(facts.SystemMemoryMB > 0);
        Assert.IsType<NullPlatform>(Platform.Current);
    }
}
