using Pomvale.Engine;

namespace Pomvale.Audio.Synth;

/// <summary>The last step of every effect: edge fades against clicks, then the level it is mixed at.</summary>
internal static class ClipFinisher
{
    /// <param name="drive">above 1, soft saturation that thickens a transient so it carries over the music</param>
    public static AudioClip Finish(string name, float[] samples, int channels, float peakDb, float drive = 1f)
    {
        for (var c = 0; c < channels; c++)
        {
            // Pitch sweeps and decaying sines leave a slow offset; a sub-audio high-pass takes it out.
            var dc = Biquad.HighPass(20, 0.7071);
            for (var i = c; i < samples.Length; i += channels) samples[i] = dc.Process(samples[i]);
        }
        if (drive > 1f)
        {
            Signal.NormalizePeak(samples, 0f);
            var norm = 1f / MathF.Tanh(drive);
            for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(drive * samples[i]) * norm;
        }
        Signal.FadeEdges(samples, channels, 0.001f, 0.006f);
        Signal.NormalizePeak(samples, peakDb);
        return new AudioClip(name, samples, channels, SoundLibrary.SampleRate);
    }
}
