namespace Pomvale.Engine;

/// <summary>A start value of a particle: a constant, or drawn uniformly between two values for each particle.</summary>
public readonly record struct MinMaxFloat(float min, float max)
{
    public static MinMaxFloat Constant(float value) => new(value, value);
    public static MinMaxFloat Between(float a, float b) => new(a, b);

    public static implicit operator MinMaxFloat(float value) => new(value, value);

    public bool isConstant => min == max;

    /// <summary>The constant value (the larger bound of a range).</summary>
    public float constant => max;

    public float Sample() => min == max ? max : Random01.Range(min, max);
}
