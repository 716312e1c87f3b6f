namespace Pomvale.Engine;

/// <summary>
/// The ordered sorting layers of the world renderers, back to front. A renderer on a name that is not listed
/// sorts with "Default".
/// </summary>
public static class SortingLayer
{
    public const string Default = "Default";

    private static string[] layers = [Default];

    public static IReadOnlyList<string> layerNames => layers;

    /// <summary>Changes whenever the order changes, so registries know to re-sort.</summary>
    internal static int Version { get; private set; }

    /// <summary>Sets the layers back to front; "Default" is added first when missing.</summary>
    public static void SetLayers(params string[] names)
    {
        var list = new List<string>();
        if (Array.IndexOf(names, Default) < 0) list.Add(Default);
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n) && !list.Contains(n)) list.Add(n);
        layers = [.. list];
        Version++;
    }

    /// <summary>Position of the layer back to front (the "Default" position for unknown names).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        var l = layers;
        for (int i = 0; i < l.Length; i++)
            if (string.Equals(l[i], name, StringComparison.Ordinal)) return i;
        return Array.IndexOf(l, Default);
    }
}
