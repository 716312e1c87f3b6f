namespace Pomvale.Engine;

/// <summary>The process-wide random source; tests reseed it to make a run repeatable.</summary>
public static class Random01
{
    private static Random rng = new();

    public static void Seed(int seed) => rng = new Random(seed);

    /// <summary>0 ≤ value &lt; 1.</summary>
    public static float value => (float)rng.NextDouble();

    /// <summary>Inclusive min, inclusive max for floats.</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>Inclusive min, exclusive max for ints (min when the range is empty).</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
}
