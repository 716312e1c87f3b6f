using System.Collections;

namespace Pomvale.Services;

/// <summary>The ordered parameters of one analytics event. A name given twice keeps its first place and takes the new value.</summary>
public sealed class EventData : IEnumerable<EventParam>
{
    private readonly List<EventParam> items = new(12);

    public int Count => items.Count;
    public EventParam this[int index] => items[index];

    public EventData Add(string name, int value) => Put(EventParam.Of(name, value));
    public EventData Add(string name, long value) => Put(EventParam.Of(name, value));
    public EventData Add(string name, float value) => Put(EventParam.Of(name, value));
    public EventData Add(string name, bool value) => Put(EventParam.Of(name, value));
    public EventData Add(string name, string? value) => Put(EventParam.Of(name, value));

    public EventData Put(EventParam p)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].Name == p.Name)
            {
                items[i] = p;
                return this;
            }
        items.Add(p);
        return this;
    }

    /// <summary>Empties the set for reuse; a sender that is done with it may fill it again.</summary>
    public EventData Clear()
    {
        items.Clear();
        return this;
    }

    public bool TryGet(string name, out EventParam p)
    {
        foreach (var i in items)
            if (i.Name == name)
            {
                p = i;
                return true;
            }
        p = default;
        return false;
    }

    public List<EventParam>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<EventParam> IEnumerable<EventParam>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
