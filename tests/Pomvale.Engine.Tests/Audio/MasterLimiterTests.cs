/*
 * Tests the master limiter, which CaptureWorld turns off and LimitedWorld turns on again. Loud
 * mixes must stay under the ceiling even between samples, the gain has to glide and not jump, and
 * a quiet mix must come out unchanged apart from a delay. That delay is mixer.LatencyFrames, which
 * the tests read and do not assume.
 */
using Pomvale.Engine;
using static Pomvale.Engine.Tests.Audio.AudioTestKit;

namespace Pomvale.Engine.Tests.Audio;

public class MasterLimiterTests
{
    private const int Rate = 48000;
    /// <summary>
    /// Decibels to linear amplitude: -20 dB would be 0.1.
    /// </summary>
    private static readonly float Ceiling = MathF.Pow(10f, AudioMixer.CeilingDb / 20f);

    private static (World world, CaptureAudioOutput capture) LimitedWorld()
    {
        var (world, capture) = CaptureWorld();
        world.Audio.limiting = true;
        return (world, capture);
    }

    private static AudioClip Tone(string name, double hz, float amplitude, double seconds, double phase = 0)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate + phase);
        return new AudioClip(name, s, 1, Rate);
    }

    private static float[] Left(CaptureAudioOutput c) => [.. Enumerable.Range(0, c.FrameCount).Select(c.Left)];

    [Theory]
    [InlineData("three loud tones", 0.7f, 0.0)]
    [InlineData("one tone whose samples miss its crests", 0.97f, Math.PI / 4)]
    public void Peaks_between_samples_stay_under_the_ceiling_and_crests_are_not_flattened(string what, float amplitude, double phase)
    {
        _ = what;
        var (world, capture) = LimitedWorld();
        // The phase picks the case. Three tones at 0.7 can pile up to 2.1, far over the ceiling.
        // The single tone has samples of just 0.97 * 0.707 = 0.686, so a limiter looking at
        // samples alone would miss its crests.
        if (phase == 0)
        {
            foreach (var (hz, name) in new[] { (220.0, "a"), (330.0, "b"), (445.0, "c") }) Source(Tone(name, hz, amplitude, 1.0), name).Play();
        }
        else
        {
            // A quarter of the rate, a quarter period off: every sample lands at 0.707 of the crest.
            Source(Tone("q", Rate / 4.0, amplitude, 1.0, phase)).Play();
        }
        world.Audio.Advance(1.0);

        var left = Left(capture);
        Assert.True(capture.TruePeak() <= Ceiling * 1.002f, $"true peak {capture.TruePeak()} over the ceiling {Ceiling}");
        // Clipping would also keep the peak down, but it leaves many samples sitting at the
        // ceiling. Fewer than 480 of the 48000 may do so.
        var atCeiling = left.Count(v => MathF.Abs(v) >= Ceiling * 0.999f);
        Assert.True(atCeiling < left.Length / 100, $"{atCeiling} of {left.Length} samples flattened at the ceiling");
    }

    [Fact]
    public void The_gain_eases_down_ahead_of_a_pile_up_and_back_after_it_without_a_jump()
    {
        var (world, _) = LimitedWorld();
        var mixer = world.Audio;
        Source(Tone("music", 110, 0.4f, 3.0), "music").Play();
        mixer.Advance(0.1);
        // The music alone peaks at 0.4 and must not be touched. With the burst the sum can reach
        // 1.3.
        Assert.Equal(1f, mixer.limiterGain);
        Source(Tone("burst", 660, 0.9f, 0.3), "burst").Play();
        var gains = new float[Rate];
        for (int f = 0; f < gains.Length; f++)
        {
            // Advancing a single frame at a time exposes the gain of each frame.
            mixer.Advance(1.0 / Rate);
            gains[f] = mixer.limiterGain;
        }
        mixer.Advance(1.0);

        Assert.InRange(gains.Min(), 0.5f, 0.9f);
        // The burst ended well over a second ago, so the gain must have recovered to within
        // rounding to two decimals.
        Assert.Equal(1f, mixer.limiterGain, 2);
        // Frame to frame the gain moves at most by an even share of the look-ahead, never in a step.
        var steepest = gains.Zip(gains.Skip(1)).Max(p => MathF.Abs(p.Second - p.First));
        Assert.True(steepest <= 1f / (mixer.LatencyFrames - 7) + 1e-4f, $"gain step {steepest}");
    }

    [Fact]
    public void A_mix_under_the_ceiling_passes_unchanged_only_later()
    {
        var (world, capture) = LimitedWorld();
        var clip = Tone("quiet", 440, 0.5f, 0.2);
        Source(clip).Play();
        // The extra 0.05 s is 2400 frames, enough to push the delayed end of the clip out, as the
        // lag may be at most 240 frames (5 ms).
        world.Audio.Advance(0.25);

        var lag = world.Audio.LatencyFrames;
        Assert.InRange(lag, 1, Rate / 200);
        for (int i = 0; i < clip.frameCount; i++) Assert.Equal(clip.samples[i], capture.Left(i + lag), 6);
        Assert.All(Enumerable.Range(0, lag), i => Assert.Equal(0f, capture.Left(i)));
    }
}
