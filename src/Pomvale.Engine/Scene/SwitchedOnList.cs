namespace Pomvale.Engine;

/// <summary>
/// The members of a longer list that are switched on, in the longer list's order (an increasing key). Pools keep
/// thousands of dormant copies registered; a frame walks only this short list instead of skipping them one by one.
/// A walk that calls out may see members join or leave under it: <see cref="NextIndex"/> goes on after the key
/// just visited, so the walk meets exactly the members a full walk checking each switch would have met.
/// </summary>
internal sealed class SwitchedOnList<T> where T : class
{
    private readonly List<T> items = [];
    private readonly Func<T, int> keyOf;

    public SwitchedOnList(Func<T, int> keyOf) => this.keyOf = keyOf;

    public int Count => items.Count;

    /// <summary>Room for <paramref name="capacity"/> members, so that switching them on in play grows nothing.</summary>
    public void Reserve(int capacity) => items.EnsureCapacity(capacity);

    public T this[int index] => items[index];

    public void Add(T item)
    {
        var at = FirstAtOrAfter(keyOf(item));
        if (at < items.Count && ReferenceEquals(items[at], item)) return;
        items.Insert(at, item);
    }

    public void Remove(T item)
    {
        var at = FirstAtOrAfter(keyOf(item));
        if (at < items.Count && ReferenceEquals(items[at], item)) items.RemoveAt(at);
    }

    public bool Contains(T item)
    {
        var at = FirstAtOrAfter(keyOf(item));
        return at < items.Count && ReferenceEquals(items[at], item);
    }

    /// <summary>Where a walk goes on after visiting <paramref name="visited"/> at <paramref name="index"/>.</summary>
    public int NextIndex(int index, T visited) =>
        index < items.Count && ReferenceEquals(items[index], visited) ? index + 1 : FirstAtOrAfter(keyOf(visited) + 1);

    private int FirstAtOrAfter(int key)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (keyOf(items[mid]) < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
