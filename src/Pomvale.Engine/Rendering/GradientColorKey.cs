namespace Pomvale.Engine;

/// <summary>A colour at a position 0..1 of a <see cref="Gradient"/> (its alpha is ignored).</summary>
public readonly record struct GradientColorKey(Color color, float time);
