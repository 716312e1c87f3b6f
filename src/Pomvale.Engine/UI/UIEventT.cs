namespace Pomvale.Engine;

/// <summary>A listener list of a UI control that passes a value (a toggle's state, a slider's value).</summary>
public sealed class UIEvent<T>
{
    private Action<T>? listeners;

    public void AddListener(Action<T> listener) => listeners += listener;
    public void RemoveListener(Action<T> listener) => listeners -= listener;
    public void RemoveAllListeners() => listeners = null;
    public int listenerCount => listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(T value)
    {
        var l = listeners;
        if (l is null) return;
        try { l(value); }
        catch (Exception ex) { Log.Exception(ex, "[UI] listener failed"); }
    }
}
