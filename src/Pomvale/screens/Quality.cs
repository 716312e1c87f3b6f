namespace Pomvale.Screens;

/// <summary>Graphics quality levels; effects scale with them.</summary>
public enum Quality
{
    Low = 0,
    Normal = 1,
    High = 2,
    Ultra = 3,
}
