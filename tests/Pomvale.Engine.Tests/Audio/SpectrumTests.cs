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
        Assert.InRange(spectrum[38], 0.2f, 0.5f);
        // Far from the tone there is only leakage.
        Assert.True(spectrum[200] < 0.02f * spectrum[38], $"leak {spectrum[200]}");
    }

    [Theory, MemberData(nameof(Windows))]
    public void A_sine_on_a_bin_centre_reads_its_amplitude_under_every_window(FFTWindow window)
    {
        // Bin 128 of 2048 at 48 kHz is centred on 1500 Hz.
        var spectrum = SpectrumOf(Sine(1500, 1, 0.5f), window);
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
        loud.GetSpectrumData(bins, 0, FFTWindow.Hanning);
        loud.loop = true;
        loud.Play();
        world.Audio.Advance(0.5);
        loud.GetSpectrumData(bins, 0, FFTWindow.Hanning);
        Assert.True(bins.Max() > 0.1f);

        loud.gameObject.SetActive(false);
        loud.GetSpectrumData(bins, 0, FFTWindow.Hanning);
        Assert.All(bins, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Channels_are_read_apart_or_mixed()
    {
        var mono = Sine(440, 1, 0.5f);
        var stereo = new float[mono.samples.Length * 2];
        for (int i = 0; i < mono.samples.Length; i++) stereo[i * 2] = mono.samples[i];
        var clip = new AudioClip("left only", stereo, 2, 48000);

        var left = SpectrumOf(clip, FFTWindow.Blackman, 1024, 0);
        var right = SpectrumOf(clip, FFTWindow.Blackman, 1024, 1);
        var both = SpectrumOf(clip, FFTWindow.Blackman, 1024, -1);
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
        var source = Source(null);
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[length], 0, FFTWindow.Rectangular));
    }
}
