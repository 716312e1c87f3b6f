/*
 * Plays a simulated listener who taps a fixed lag after each calibration click and checks that the
 * measured latency comes out as that lag. The world steps at 480 fps, so a tap lands within about
 * 2 ms of its due time. The result must reach the player offset, the slider and the stored setting
 * alike.
 */
using Pomvale.Audio;
using Pomvale.Engine;

namespace Pomvale.Tests.Audio;

public class LatencyCalibrationTests
{
    [Theory]
    [InlineData(0.040, 0.020)]
    [InlineData(0.120, 0.0)]
    public void Tapping_along_to_the_clicks_moves_the_latency_slider_by_the_lag(double lag, double outputLatency)
    {
        using var w = new AudioWorld(1.0 / 480);
        var slider = w.Object("Latency").AddComponent<Slider>();
        (slider.minValue, slider.maxValue) = (0f, 0.5f);
        new MusicRig(w, latencySlider: slider);
        var row = w.Object("CalibrationRow");
        var source = row.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var calibration = row.AddComponent<LatencyCalibration>();
        (calibration.source, calibration.latencySlider) = (source, slider);
        w.World.Audio.OutputLatencySeconds = outputLatency;
        w.Step();
        calibration.Begin();
        var rng = new Random(5);
        var next = 1;
        var due = LatencyCalibration.Beat + lag;
        Assert.True(w.StepUntil(() =>
        {
            // Output latency is subtracted because the listener hears a click that much after the
            // source plays it.
            if (calibration.Running && source.time - outputLatency >= due)
            {
                calibration.Tap();
                next++;
                // Counted from the beat number, so the jitter of up to 15 ms does not accumulate.
                due = next * LatencyCalibration.Beat + lag + (rng.NextDouble() * 2 - 1) * 0.015;
            }
            return calibration.LastResult is not null;
        }, 480 * 20));

        Assert.InRange(calibration.LastResult!.Value, lag - 0.005, lag + 0.005);
        Assert.InRange(MusicManager.PlayerLatencyOffset, lag - 0.005, lag + 0.005);
        Assert.Equal(slider.value, w.Settings.GetFloat(MusicManager.LatencyKey, -1f));

        calibration.Reset();
        Assert.Equal(0f, MusicManager.PlayerLatencyOffset, 4);
    }
}
