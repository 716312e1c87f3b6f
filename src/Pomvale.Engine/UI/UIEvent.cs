namespace Pomvale.Engine;

/// <summary>
/// A listener list of a UI control (a button's click). Calls from the scene description run first, in their
/// listed order, then the code listeners. Listeners added during a call run from the next call.
/// </summary>
public sealed class UIEvent : IPersistentEvent
{
    private Action? listeners;
    private List<PersistentCall>? persistent;

    public void AddListener(Action listener) => listeners += listener;
    public void RemoveListener(Action listener) => listeners -= listener;

    /// <summary>Removes the code listeners; the calls from the scene description stay.</summary>
    public void RemoveAllListeners() => listeners = null;
    public int listenerCount => listeners?.GetInvocationList().Length ?? 0;
    public int persistentCallCount => persistent?.Count ?? 0;

    public void Invoke()
    {
        if (persistent is { } calls)
            for (int i = 0; i < calls.Count; i++) calls[i].Invoke(null);
        var l = listeners;
        if (l is null) return;
        try { l(); }
        catch (Exception ex) { Log.Exception(ex, "[UI] listener failed"); }
    }

    Type? IPersistentEvent.ValueType => null;
    IReadOnlyList<PersistentCall> IPersistentEvent.PersistentCalls => (IReadOnlyList<PersistentCall>?)persistent ?? [];
    void IPersistentEvent.AddPersistentCall(PersistentCall call) => (persistent ??= []).Add(call);
    void IPersistentEvent.CopyPersistentCalls(IPersistentEvent source, Func<Component, Component> map) =>
        persistent = PersistentCall.CopyAll(source, map);
}
