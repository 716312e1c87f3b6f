namespace Pomvale.Data;

/// <summary>A named count; the id is also its settings key.</summary>
public sealed class Counter(string id, int count = 0)
{
    public string id = id;
    public int count = count;
}
