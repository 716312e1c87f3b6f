namespace Pomvale.Engine;

/// <summary>A listener list of a UI control (a button's click). Listeners added during a call run from the next call.</summary>
public sealed class UIEvent
{
    private Action? listeners;

    public void AddListener(Action listener) => listeners += listener;
    public void RemoveListener(Action listener) => listeners -= listener;
    public void RemoveAllListeners() => listeners = null;
    public int listenerCount => listeners?.GetInvocationList().Length ?? 0;

    public void Invoke()
    {
        var l = listeners;
        if (l is null) return;
        try { l(); }
        catch (Exception ex) { Log.Exception(ex, "[UI] listener failed"); }
    }
}
