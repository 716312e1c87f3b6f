namespace Pomvale.Engine;

/// <summary>A start colour of a particle: a constant, or a random blend between two colours for each particle.</summary>
public readonly record struct MinMaxColor(Color min, Color max)
{
    public static MinMaxColor Constant(Color value) => new(value, value);
    public static MinMaxColor Between(Color a, Color b) => new(a, b);

    public static implicit operator MinMaxColor(Color value) => new(value, value);

    public Color color => max;

    public Color Sample() => min == max ? max : Color.LerpUnclamped(min, max, Random01.value);
}
