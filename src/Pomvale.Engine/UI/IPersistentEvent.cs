namespace Pomvale.Engine;

/// <summary>An event that carries calls from a scene description; lets the loader and the copier reach them without knowing the value type.</summary>
internal interface IPersistentEvent
{
    /// <summary>The type of the value the event passes, or null for an event without one.</summary>
    Type? ValueType { get; }

    IReadOnlyList<PersistentCall> PersistentCalls { get; }

    void AddPersistentCall(PersistentCall call);

    /// <summary>Replaces this event's calls with <paramref name="source"/>'s, targets mapped through <paramref name="map"/> (copies of a hierarchy).</summary>
    void CopyPersistentCalls(IPersistentEvent source, Func<Component, Component> map);
}
