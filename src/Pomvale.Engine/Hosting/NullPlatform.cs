namespace Pomvale.Engine;

/// <summary>The platform of a run without a window: nothing opens, nothing is captured, quitting asks the host.</summary>
public sealed class NullPlatform : IPlatform
{
    private readonly IHost? host;

    // Captures asked for before the dispatcher runs are answered together, through one kept action.
    private readonly object gate = new();
    private List<Action<ScreenImage?>> captures = [], answering = [];
    private readonly Action answerCaptures;

    public NullPlatform(IHost? host = null)
    {
        this.host = host;
        answerCaptures = AnswerCaptures;
    }

    internal bool HasHost => host is not null;

    public DeviceFacts Facts { get; init; } = new() { Model = Environment.MachineName, OperatingSystem = Environment.OSVersion.VersionString };

    public string? OpenUrl(string url) => "no link handler in this run";

    public string? RevealFile(string path) => "no file manager in this run";

    public void CaptureScreen(Action<ScreenImage?> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        lock (gate)
        {
            captures.Add(onCaptured);
            if (captures.Count > 1) return;
        }
        MainThreadDispatcher.Enqueue(answerCaptures);
    }

    private void AnswerCaptures()
    {
        List<Action<ScreenImage?>> batch;
        lock (gate)
        {
            // Captures asked for by these answers wait for the next drain, as a queued action's work does.
            batch = captures;
            (captures, answering) = (answering, batch);
        }
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                try { batch[i](null); }
                catch (Exception ex) { Log.Exception(ex, "[MainThreadDispatcher] queued action failed"); }
            }
        }
        finally { batch.Clear(); }
    }

    public void Vibrate() { }

    public void Quit() => host?.RequestQuit();
}
