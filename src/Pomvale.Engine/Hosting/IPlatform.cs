namespace Pomvale.Engine;

/// <summary>
/// What the game asks of the machine beyond drawing and sound: links, revealing a file, a screen capture, a short
/// vibration, quitting, and the device's facts. The window host installs the desktop form; headless runs and tests
/// keep <see cref="NullPlatform"/> or install a fake.
/// </summary>
public interface IPlatform
{
    /// <summary>Opens a link with the system's handler; only http, https and mailto are accepted.</summary>
    /// <returns>null when the handler was started, else why not (one line).</returns>
    string? OpenUrl(string url);

    /// <summary>Shows a file in the system's file manager; null when that was started, else why not.</summary>
    string? RevealFile(string path);

    /// <summary>
    /// Captures the drawn frame at the end of the current frame and hands it over on the frame thread; null when
    /// nothing is drawn (headless) or the capture failed. The image may be the one handed over before, read into
    /// again: its pixels hold until the next capture, so a caller that keeps them longer copies them.
    /// </summary>
    void CaptureScreen(Action<ScreenImage?> onCaptured);

    /// <summary>A short rumble where a vibrating device is connected (a gamepad); nothing otherwise.</summary>
    void Vibrate();

    /// <summary>Asks the host to end after this frame, as closing the window does.</summary>
    void Quit();

    DeviceFacts Facts { get; }
}
