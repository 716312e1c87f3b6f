using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>The colour themes of the background (a data asset).</summary>
public sealed class Colors
{
    public ColorData defaultColor = new()
    {
        accentColor = new(0, 1, 1, 1),
        foregroundColor = new(1, 1, 1, 200 / 255f),
        backgroundColor = new(25 / 255f, 75 / 255f, 128 / 255f, 1),
    };

    public List<ColorData>? list;

    /// <summary>
    /// The themes; an absent or empty list is the default theme alone, since every user of the palette picks an
    /// entry by index and divides by its size.
    /// </summary>
    public List<ColorData> List
    {
        get
        {
            if (list is { Count: > 0 }) return list;
            if (list is not null) Log.Warning("[Colors] the palette has no colours; using the default one");
            return list = [defaultColor];
        }
    }
}
