/*
 * Feeds TapCalibration simulated taps on a 0.5 s beat and checks the lag it reports, or that it
 * reports none.
 */
using Pomvale.Audio;

namespace Pomvale.Tests.Audio;

public class TapCalibrationTests
{
    [Theory]
    [InlineData(0.000, 1)]
    [InlineData(0.040, 2)]
    [InlineData(0.120, 3)]
    [InlineData(0.200, 4)]
    public void A_tapper_with_a_fixed_lag_and_jitter_is_measured_within_5_ms(double lag, int seed)
    {
        // A fixed seed keeps each case's jitter, up to 15 ms either way, the same on every run.
        var rng = new Random(seed);
        var calibration = new TapCalibration(0.5);
        const double first = 1.0;
        for (int beat = 0; beat < 20; beat++)
        {
            var tap = first + beat * 0.5 + lag + (rng.NextDouble() * 2 - 1) * 0.015;
            calibration.Tap(tap, first);
            // A stray double tap now and then, which the median must shrug off.
            if (beat % 7 == 3) calibration.Tap(tap + 0.19, first);
        }
        Assert.InRange(calibration.Result()!.Value, lag - 0.005, lag + 0.005);
    }

    [Fact]
    public void Too_few_or_scattered_taps_give_no_result()
    {
        var calibration = new TapCalibration(0.5);
        // Fifteen perfectly regular taps still give null, so the count alone rejects them.
        for (int i = 0; i < 15; i++) calibration.Tap(1.0 + i * 0.5 + 0.05, 1.0);
        Assert.Null(calibration.Result());
        calibration.Clear();
        var rng = new Random(9);
        // Twenty taps are enough in the test above, but here the lag is spread over the whole beat
        // period, so the scatter rejects them.
        for (int i = 0; i < 20; i++) calibration.Tap(1.0 + i * 0.5 + rng.NextDouble() * 0.5, 1.0);
        Assert.Null(calibration.Result());
    }
}
