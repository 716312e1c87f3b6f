using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>One colour theme of the play field.</summary>
public sealed class ColorData
{
    public Color accentColor;
    public Color foregroundColor;
    public Color backgroundColor;
}
