namespace Pomvale.Engine;

/// <summary>
/// A listener list of a UI control that passes a value (a toggle's state, a slider's value). Calls from the
/// scene description run first, in their listed order, then the code listeners.
/// </summary>
public sealed class UIEvent<T> : IPersistentEvent
{
    private Action<T>? listeners;
    private List<PersistentCall>? persistent;

    public void AddListener(Action<T> listener) => listeners += listener;
    public void RemoveListener(Action<T> listener) => listeners -= listener;

    /// <summary>Removes the code listeners; the calls from the scene description stay.</summary>
    public void RemoveAllListeners() => listeners = null;
    public int listenerCount => listeners?.GetInvocationList().Length ?? 0;
    public int persistentCallCount => persistent?.Count ?? 0;

    public void Invoke(T value)
    {
        if (persistent is { } calls)
            for (int i = 0; i < calls.Count; i++) calls[i].Invoke(value);
        var l = listeners;
        if (l is null) return;
        try { l(value); }
        catch (Exception ex) { Log.Exception(ex, "[UI] listener failed"); }
    }

    Type? IPersistentEvent.ValueType => typeof(T);
    IReadOnlyList<PersistentCall> IPersistentEvent.PersistentCalls => (IReadOnlyList<PersistentCall>?)persistent ?? [];
    void IPersistentEvent.AddPersistentCall(PersistentCall call) => (persistent ??= []).Add(call);
    void IPersistentEvent.CopyPersistentCalls(IPersistentEvent source, Func<Component, Component> map) =>
        persistent = PersistentCall.CopyAll(source, map);
}
