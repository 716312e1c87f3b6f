namespace Pomvale.Engine;

/// <summary>Files the player dropped onto the window, delivered on the frame thread.</summary>
public static class FileDrop
{
    public static event Action<string[]>? Dropped;

    /// <summary>The host calls this from whatever thread its window events arrive on.</summary>
    public static void Raise(string[] files)
    {
        if (files.Length == 0) return;
        var copy = (string[])files.Clone();
        MainThreadDispatcher.Enqueue(() => Dropped?.Invoke(copy));
    }
}
