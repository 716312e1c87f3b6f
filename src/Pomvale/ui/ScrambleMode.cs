namespace Pomvale.UI;

/// <summary>The characters shown in the part of a text that is still changing.</summary>
public enum ScrambleMode
{
    None = 0,
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,
}
