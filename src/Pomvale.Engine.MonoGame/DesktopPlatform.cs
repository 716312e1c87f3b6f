using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The platform of a windowed run: links and folders through the system's handler, captures from the back
/// buffer at the end of the frame, rumble on the first gamepad that has motors, quitting as closing the window does.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private const double RumbleSeconds = 0.15;
    private const float RumbleStrength = 0.6f;

    private readonly GameWindowHost host;
    private readonly ExternalOpener opener;
    private readonly List<Action<ScreenImage?>> captures = [];
    private readonly List<Action<ScreenImage?>> handing = [];
    // The share shot takes a whole frame every level: the same pixels are read into again while the view keeps its size.
    private ScreenImage? lastCapture;
    private int rumblePad = -1;
    private long rumbleEnds;

    internal DesktopPlatform(GameWindowHost host, DeviceFacts facts, ExternalOpener? opener = null)
    {
        this.host = host;
        this.opener = opener ?? new ExternalOpener();
        Facts = facts;
        // The first capture in play then hands its image over without making anything.
        MainThreadDispatcher.Prepare<ScreenImage?>();
    }

    public DeviceFacts Facts { get; }

    public string? OpenUrl(string url) => opener.OpenUrl(url);

    public string? RevealFile(string path) => opener.RevealFile(path);

    public void CaptureScreen(Action<ScreenImage?> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        captures.Add(onCaptured);
    }

    public void Vibrate()
    {
        for (var i = PlayerIndex.One; i <= PlayerIndex.Four; i++)
        {
            var caps = GamePad.GetCapabilities(i);
            if (!caps.IsConnected || !(caps.HasLeftVibrationMotor || caps.HasRightVibrationMotor)) continue;
            if (rumblePad >= 0 && rumblePad != (int)i) GamePad.SetVibration((PlayerIndex)rumblePad, 0f, 0f);
            if (!GamePad.SetVibration(i, RumbleStrength, RumbleStrength)) continue;
            rumblePad = (int)i;
            rumbleEnds = Stopwatch.GetTimestamp() + (long)(RumbleSeconds * Stopwatch.Frequency);
            return;
        }
    }

    public void Quit() => host.RequestQuit();

    /// <summary>Each frame before the world steps: ends a rumble whose time is up.</summary>
    internal void Update()
    {
        if (rumblePad >= 0 && Stopwatch.GetTimestamp() >= rumbleEnds) StopRumble();
    }

    /// <summary>After the frame is drawn: one read of the back buffer serves every capture asked for this frame.</summary>
    internal void AfterDraw(HostGame g)
    {
        // The hand-over's closure lives in its own method: a frame without a capture allocates nothing.
        if (captures.Count > 0) HandOver(g);
    }

    private void HandOver(HostGame g)
    {
        ScreenImage? image = null;
        try
        {
            var (w, h) = (g.View.Width, g.View.Height);
            var kept = lastCapture is { } last && last.Width == w && last.Height == h ? last : null;
            var pixels = g.ReadView(kept?.Rgba);
            image = lastCapture = kept ?? new ScreenImage(w, h, pixels);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Platform] the screen capture failed: {ex.Message}");
        }
        handing.AddRange(captures);
        captures.Clear();
        // Handed over on the frame thread at the next frame's dispatch, not inside the draw.
        foreach (var callback in handing) MainThreadDispatcher.Enqueue(callback, image);
        handing.Clear();
    }

    internal void Shutdown()
    {
        StopRumble();
        foreach (var callback in captures) MainThreadDispatcher.Enqueue(callback, (ScreenImage?)null);
        captures.Clear();
    }

    private void StopRumble()
    {
        if (rumblePad < 0) return;
        GamePad.SetVibration((PlayerIndex)rumblePad, 0f, 0f);
        rumblePad = -1;
    }
}
