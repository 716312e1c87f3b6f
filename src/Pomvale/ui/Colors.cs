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

    public List<ColorData> List => list ??= [defaultColor];
}
