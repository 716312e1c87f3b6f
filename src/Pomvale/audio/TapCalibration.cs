namespace Pomvale.Audio;

/// <summary>
/// The arithmetic of tap-along calibration: each tap against the nearest click as heard, outliers dropped
/// (taps further than three median deviations from the median, or more than a third of a beat off), and
/// the median of the rest. Times are seconds on one clock.
/// </summary>
public sealed class TapCalibration(double beatSeconds)
{
    public const int MinTaps = 16;

    private readonly List<double> offsets = [];

    public double BeatSeconds { get; } = beatSeconds;
    public int Taps => offsets.Count;
    public bool Enough => offsets.Count >= MinTaps;

    /// <summary>Records a tap at <paramref name="tapTime"/> against clicks heard at <paramref name="firstClick"/> + k beats.</summary>
    public void Tap(double tapTime, double firstClick)
    {
        var k = Math.Round((tapTime - firstClick) / BeatSeconds);
        if (k < 0) k = 0;
        offsets.Add(tapTime - (firstClick + k * BeatSeconds));
    }

    public void Clear() => offsets.Clear();

    /// <summary>The player's lag behind the clicks, seconds; null until there are <see cref="MinTaps"/> taps that agree.</summary>
    public double? Result()
    {
        if (!Enough) return null;
        var median = Median(offsets);
        var deviation = Median([.. offsets.Select(o => Math.Abs(o - median))]);
        var limit = Math.Max(3 * deviation * 1.4826, 0.005);
        var kept = offsets.Where(o => Math.Abs(o - median) <= limit && Math.Abs(o - median) <= BeatSeconds / 3).ToList();
        return kept.Count >= MinTaps * 3 / 4 ? Median(kept) : null;
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : 0.5 * (sorted[n / 2 - 1] + sorted[n / 2]);
    }
}
