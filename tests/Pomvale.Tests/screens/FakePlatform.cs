using Pomvale.Engine;

namespace Pomvale.Tests.Screens;

/// <summary>A platform that records links and vibrations and reports the memory a test sets; installed until disposed.</summary>
public sealed class FakePlatform : IPlatform, IDisposable
{
    private readonly IPlatform previous;

    public FakePlatform(int systemMB = -1, int graphicsMB = -1)
    {
        Facts = new DeviceFacts { SystemMemoryMB = systemMB, GraphicsMemoryMB = graphicsMB };
        previous = Platform.Current;
        Platform.Current = this;
    }

    public List<string> Opened { get; } = [];
    public int Vibrations { get; private set; }
    /// <summary>What <see cref="OpenUrl"/> answers: null (opened) or why not.</summary>
    public string? OpenResult { get; set; }

    public DeviceFacts Facts { get; set; }

    public string? OpenUrl(string url)
    {
        Opened.Add(url);
        return OpenResult;
    }

    public string? RevealFile(string path) => null;
    public void CaptureScreen(Action<ScreenImage?> onCaptured) => onCaptured(null);
    public void Vibrate() => Vibrations++;
    /// <summary>Runs when the game asks to quit.</summary>
    public Action? OnQuit { get; set; }

    public void Quit() => OnQuit?.Invoke();

    public void Dispose() => Platform.Current = previous;
}
