namespace Pomvale.Engine;

/// <summary>
/// How well found beats match known ones: each known beat pairs with at most one found beat within the tolerance.
/// Used to judge a tracker on songs whose beats are written down.
/// </summary>
public readonly record struct BeatAccuracy(double Precision, double Recall, double MedianErrorSeconds)
{
    public double F => Precision + Recall == 0 ? 0 : 2 * Precision * Recall / (Precision + Recall);

    public override string ToString() =>
        $"precision {Precision:F3}, recall {Recall:F3}, F {F:F3}, median error {MedianErrorSeconds * 1000:F1} ms";

    /// <summary>Both lists in ascending order.</summary>
    public static BeatAccuracy Score(IReadOnlyList<double> found, IReadOnlyList<double> known, double tolerance = 0.07)
    {
        if (found.Count == 0 || known.Count == 0) return new BeatAccuracy(0, 0, double.NaN);
        var errors = new List<double>();
        int j = 0;
        foreach (var k in known)
        {
            while (j < found.Count && found[j] < k - tolerance) j++;
            if (j < found.Count && Math.Abs(found[j] - k) <= tolerance)
            {
                // The nearer of two candidates inside the window.
                if (j + 1 < found.Count && Math.Abs(found[j + 1] - k) < Math.Abs(found[j] - k)) j++;
                errors.Add(Math.Abs(found[j] - k));
                j++;
            }
        }
        errors.Sort();
        var median = errors.Count == 0 ? double.NaN
            : errors.Count % 2 == 1 ? errors[errors.Count / 2] : 0.5 * (errors[errors.Count / 2 - 1] + errors[errors.Count / 2]);
        return new BeatAccuracy((double)errors.Count / found.Count, (double)errors.Count / known.Count, median);
    }
}
