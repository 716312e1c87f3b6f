/*
 * Checks what an audio source reports about its own sound: the spectrum, the raw output samples
 * and the transform behind them. The source tests share one path: a capture world is made, the
 * source is asked once for data before it plays so that history is kept, the world's audio is
 * advanced, and the data is read again. The transform tests skip sources and feed SpectrumAnalyzer
 * seeded noise, comparing it bit for bit with PlainSpectrum, a slow version written out here.
 */
using Pomvale.Engine;
using static Pomvale.Engine.Tests.Audio.AudioTestKit;

namespace Pomvale.Engine.Tests.Audio;

public class SpectrumTests
{
    public static TheoryData<FFTWindow> Windows() => new(Enum.GetValues<FFTWindow>());

    private static float[] SpectrumOf(AudioClip clip, FFTWindow window, int bins = 2048, int channel = 0)
    {
        var (world, _) = CaptureWorld();
        var source = Source(clip);
        source.loop = true;
        source.GetSpectrumData(new float[bins], channel, window); // starts keeping history
        source.Play();
        world.Audio.Advance(0.5);
        var spectrum = new float[bins];
        source.GetSpectrumData(spectrum, channel, window);
        return spectrum;
    }

    /// <summary>
    /// Ties keep the lowest bin, and an all-zero spectrum gives 0.
    /// </summary>
    private static int Peak(float[] s)
    {
        var best = 0;
        for (int i = 1; i < s.Length; i++) if (s[i] > s[best]) best = i;
        return best;
    }

    [Theory, MemberData(nameof(Windows))]
    public void A_440_Hz_sine_peaks_at_its_bin_under_every_window(FFTWindow window)
    {
        // 2048 bins up to 24 kHz: 11.72 Hz a bin, 440 Hz falls at 37.5 and the nearer centre is 38.
        var spectrum = SpectrumOf(Sine(440, 1, 0.5f), window);
        Assert.Equal(38, Peak(spectrum));
        // The tone lies almost halfway between two bins, so bin 38 reads less than the amplitude
        // of 0.5. With no window shaping it would be about 0.5 * 0.695 = 0.35; the range leaves
        // room for the other windows.
        Assert.InRange(spectrum[38], 0.2f, 0.5f);
        // Far from the tone there is only leakage.
        Assert.True(spectrum[200] < 0.02f * spectrum[38], $"leak {spectrum[200]}");
    }

    [Theory, MemberData(nameof(Windows))]
    public void A_sine_on_a_bin_centre_reads_its_amplitude_under_every_window(FFTWindow window)
    {
        // Bin 128 of 2048 at 48 kHz is centred on 1500 Hz.
        var spectrum = SpectrumOf(Sine(1500, 1, 0.5f), window);
        // 1500 Hz takes 32 samples a cycle, so the 4096 samples read hold exactly 128 cycles and
        // even the rectangular window leaks nothing into its neighbours.
        Assert.Equal(128, Peak(spectrum));
        Assert.Equal(0.5f, spectrum[128], 2);
    }

    [Fact]
    public void Silent_stopped_and_inactive_sources_read_zero()
    {
        var (world, _) = CaptureWorld();
        var bins = new float[1024];
        var silent = Source(Constant(0f, 48000), "silent");
        silent.Play();
        world.Audio.Advance(0.5);
        silent.GetSpectrumData(bins, 0, FFTWindow.Hanning);
        Assert.All(bins, v => Assert.Equal(0f, v));

        var loud = Source(Sine(440, 1, 0.5f), "loud");
        // Read before Play for the same reason as in SpectrumOf: this first call starts the
        // history the later one needs.
        loud.GetSpectrumData(bins, 0, FFTWindow.Hanning);
        loud.loop = true;
        loud.Play();
        world.Audio.Advance(0.5);
        loud.GetSpectrumData(bins, 0, FFTWindow.Hanning);
        Assert.True(bins.Max() > 0.1f);

        // The bins still hold the loud spectrum here, so the zeros below show that an inactive
        // source overwrites the array instead of leaving it alone.
        loud.gameObject.SetActive(false);
        loud.GetSpectrumData(bins, 0, FFTWindow.Hanning);
        Assert.All(bins, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Channels_are_read_apart_or_mixed()
    {
        var mono = Sine(440, 1, 0.5f);
        var stereo = new float[mono.samples.Length * 2];
        // Samples are interleaved, left first. The odd places are never written, so the right
        // channel is exact silence.
        for (int i = 0; i < mono.samples.Length; i++) stereo[i * 2] = mono.samples[i];
        var clip = new AudioClip("left only", stereo, 2, 48000);

        var left = SpectrumOf(clip, FFTWindow.Blackman, 1024, 0);
        var right = SpectrumOf(clip, FFTWindow.Blackman, 1024, 1);
        // Channel -1 mixes the channels by averaging: with a silent right side each bin is half of
        // the left one.
        var both = SpectrumOf(clip, FFTWindow.Blackman, 1024, -1);
        // 1024 bins make each one 23.44 Hz wide, so 440 Hz falls at 18.8 and the nearest bin is
        // 19.
        Assert.Equal(19, Peak(left));
        Assert.All(right, v => Assert.Equal(0f, v));
        Assert.Equal(left[19] / 2, both[19], 5);
    }

    [Fact]
    public void Output_data_is_the_latest_output_after_volume_oldest_first()
    {
        var (world, _) = CaptureWorld();
        var source = Source(Ramp(48000));
        source.volume = 0.5f;
        var output = new float[256];
        source.GetOutputData(output, 0);
        source.Play();
        // 0.1 s at 48 kHz is 4800 frames, so the 256 values read are ramp samples 4544 to 4799,
        // each halved by the volume.
        world.Audio.Advance(0.1);
        source.GetOutputData(output, 0);
        for (int i = 0; i < output.Length; i++)
            Assert.Equal(0.5f * (4800 - 256 + i) / 48000f, output[i], 6);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(100)]
    [InlineData(16384)]
    public void A_spectrum_length_that_is_not_a_power_of_two_from_64_to_8192_is_refused(int length)
    {
        _ = CaptureWorld();
        // No clip is needed, as the length alone must be refused: 32 is too short, 100 is no power
        // of two and 16384 is too long.
        var source = Source(null);
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[length], 0, FFTWindow.Rectangular));
    }
    [Theory]
    [InlineData(64)]
    [InlineData(2048)]
    [InlineData(8192)]
    public void The_transform_gives_the_plain_radix_2_loop_s_values_bit_for_bit(int bins)
    {
        // Beats are thresholds on these values: a faster transform must not move a single bit of them.
        var rng = new Random(bins);
        var input = new float[bins * 2];
        // Every seventh sample is about 800 times quieter, so that sums mix large and small terms
        // and a changed order of operations shows up in the rounding.
        for (int i = 0; i < input.Length; i++) input[i] = (float)(rng.NextDouble() * 2 - 1) * (i % 7 == 0 ? 1e-3f : 0.8f);
        input[5] = 0f;
        foreach (var window in Enum.GetValues<FFTWindow>())
        {
            var fast = new float[bins];
            SpectrumAnalyzer.Compute(input, fast, window);
            var plain = PlainSpectrum(input, window);
            // Stops at the first bin that differs, so the failure message can name it; reaching
            // the end means all are equal.
            var k = 0;
            while (k < bins && fast[k].Equals(plain[k])) k++;
            Assert.True(k == bins, k < bins ? $"{window} bin {k}: {fast[k]:R} vs {plain[k]:R}" : null);
        }
        var silence = new float[bins];
        SpectrumAnalyzer.Compute(new float[bins * 2], silence, FFTWindow.Blackman);
        Assert.All(silence, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(64, 1)]
    [InlineData(64, 13)]
    [InlineData(2048, 316)]
    [InlineData(2048, 1024)]
    [InlineData(8192, 5)]
    [InlineData(8192, 8192)]
    public void A_read_of_the_leading_bins_gives_them_as_the_full_read_does_and_leaves_the_rest(int bins, int leading)
    {
        var rng = new Random(bins + leading);
        var input = new float[bins * 2];
        for (int i = 0; i < input.Length; i++) input[i] = (float)(rng.NextDouble() * 2 - 1);
        foreach (var window in Enum.GetValues<FFTWindow>())
        {
            var full = new float[bins];
            SpectrumAnalyzer.Compute(input, full, window);
            var part = new float[bins];
            // NaN marks the bins that must stay untouched: a stray write of any ordinary number,
            // zero included, would be seen.
            Array.Fill(part, float.NaN);
            SpectrumAnalyzer.Compute(input, part, window, leading);
            Assert.Equal(full.AsSpan(0, leading).ToArray(), part.AsSpan(0, leading).ToArray());
            Assert.All(part.AsSpan(leading).ToArray(), v => Assert.True(float.IsNaN(v)));
        }
        // At least one leading bin must be asked for.
        Assert.Throws<ArgumentOutOfRangeException>(() => SpectrumAnalyzer.Compute(input, new float[bins], FFTWindow.Hanning, 0));
    }

    /// <summary>The textbook in-place radix-2 transform, butterfly by butterfly, with twiddles of the largest size.</summary>
    private static float[] PlainSpectrum(float[] input, FFTWindow window)
    {
        // Twiddle angles are taken on the grid of the largest transform, so the input may not be
        // longer than this: max / size would become 0 and each twiddle 1.
        const int max = SpectrumAnalyzer.MaxFftSize;
        var n = input.Length;
        var w = SpectrumAnalyzer.Window(window, n, out var sum);
        var re = new float[n];
        var im = new float[n];
        for (int i = 0; i < n; i++) re[i] = input[i] * w[i];
        var bits = System.Numerics.BitOperations.Log2((uint)n);
        for (int i = 0; i < n; i++)
        {
            // Reverses the low bits of i. With n = 8, i = 1 (001) gives j = 4 (100). Swapping only
            // when j > i handles each pair once; otherwise the second visit would undo the first.
            int j = 0;
            for (int b = 0; b < bits; b++) j |= ((i >> b) & 1) << (bits - 1 - b);
            if (j > i) (re[i], re[j]) = (re[j], re[i]);
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            var half = size / 2;
            for (int start = 0; start < n; start += size)
                for (int k = 0; k < half; k++)
                {
                    var angle = -2.0 * Math.PI * (k * (max / size)) / max;
                    float wr = (float)Math.Cos(angle), wi = (float)Math.Sin(angle);
                    int a = start + k, b = a + half;
                    var tr = re[b] * wr - im[b] * wi;
                    var ti = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old value of a; adding to a
                    // beforehand would spoil the difference.
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
        }
        // A sine of amplitude A on a bin centre has magnitude A * sum / 2, so this scale gives A
        // back under any window. For 0.5 and a sum of 4096 that is 1024 * 2 / 4096 = 0.5.
        var scale = 2f / sum;
        var spectrum = new float[n / 2];
        for (int k = 0; k < spectrum.Length; k++) spectrum[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
        // Bin 0 has no mirrored partner in the upper half, so the doubling in the scale does not
        // apply to it.
        spectrum[0] *= 0.5f;
        return spectrum;
    }
}
