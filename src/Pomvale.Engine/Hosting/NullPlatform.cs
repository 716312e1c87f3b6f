namespace Pomvale.Engine;

/// <summary>The platform of a run without a window: nothing opens, nothing is captured, quitting asks the host.</summary>
public sealed class NullPlatform : IPlatform
{
    private readonly IHost? host;

    public NullPlatform(IHost? host = null)
    {
        this.host = host;
        // The first capture asked in play then queues its answer without making anything.
        MainThreadDispatcher.Prepare<ScreenImage?>();
    }

    internal bool HasHost => host is not null;

    public DeviceFacts Facts { get; init; } = new() { Model = Environment.MachineName, OperatingSystem = Environment.OSVersion.VersionString };

    public string? OpenUrl(string url) => "no link handler in this run";

    public string? RevealFile(string path) => "no file manager in this run";

    // No screen: the answer is "nothing captured", on the frame thread as a real capture's is; the kept callback
    // goes with its value, so a capture makes no closure.
    public void CaptureScreen(Action<ScreenImage?> onCaptured) => MainThreadDispatcher.Enqueue(onCaptured, (ScreenImage?)null);

    public void Vibrate() { }

    public void Quit() => host?.RequestQuit();
}
