/*
 * Writes each effect and the song to a WAV file, decodes it again and compares the two, then
 * prints level and loudness for reading in the test log. Only the round trip can fail the test;
 * the printed figures are not asserted.
 */
using Pomvale.Audio.Synth;
using Pomvale.Engine;
using Xunit.Abstractions;
using static Pomvale.Tests.Audio.Synth.AudioProbe;

namespace Pomvale.Tests.Audio.Synth;

public class SoundRenderTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_sound_renders_to_a_wav_file_that_decodes_back()
    {
        var dir = Directory.CreateTempSubdirectory("pomvale-sounds-");
        try
        {
            foreach (var clip in SoundLibrary.EffectNames.Select(SoundLibrary.Effect).Append(SoundLibrary.Music()))
            {
                var path = Path.Combine(dir.FullName, clip.name + ".wav");
                WavWriter.Write(path, clip);
                var back = AudioDecoder.DecodeWav(clip.name, File.ReadAllBytes(path));
                Assert.NotNull(back);
                Assert.Equal((clip.channels, clip.frequency, clip.samples.Length), (back.channels, back.frequency, back.samples.Length));
                var worst = clip.samples.Zip(back.samples, (a, b) => MathF.Abs(a - b)).Max();
                // Allows one and a half steps of 16-bit PCM, about 0.000046, which covers rounding
                // but not a wrong scale or shifted samples.
                Assert.True(worst < 1.5f / 32767f, $"{clip.name} differs by {worst} after 16-bit PCM");
                var rms = Math.Sqrt(clip.samples.Average(v => (double)v * v));
                output.WriteLine($"{clip.name,-20} {clip.length,6:0.000} s {clip.channels} ch  peak {Db(clip.samples.Max(MathF.Abs)),6:0.0} dBFS"
                    + $"  rms {Db(rms),6:0.0} dBFS  loudness {Loudness(clip),6:0.0} LUFS");
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Gated loudness of the sound as heard once (short sounds padded to one 400 ms block).</summary>
    private static double Loudness(AudioClip clip)
    {
        if (clip.name == "Default") return LoudnessMeter.Integrated(clip.samples, loop: true);
        // At 48 kHz this is 19201 frames, one more than a 400 ms block, so even the shortest
        // effect fills one. The added frames stay silent.
        var frames = Math.Max(clip.frameCount, Rate * 2 / 5 + 1);
        var stereo = new float[frames * 2];
        // A mono clip is copied to both sides: the Min turns c = 1 into channel 0.
        for (var f = 0; f < clip.frameCount; f++)
            for (var c = 0; c < 2; c++) stereo[f * 2 + c] = clip.samples[f * clip.channels + Math.Min(c, clip.channels - 1)];
        return LoudnessMeter.Integrated(stereo, loop: false);
    }
}
