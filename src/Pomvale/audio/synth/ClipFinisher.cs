using Pomvale.Engine;

namespace Pomvale.Audio.Synth;

/// <summary>The last step of every effect: edge fades against clicks, then the level it is mixed at.</summary>
internal static class ClipFinisher
{
    public static AudioClip Finish(string name, float[] samples, int channels, float peakDb)
    {
        Signal.FadeEdges(samples, channels, 0.001f, 0.006f);
        Signal.NormalizePeak(samples, peakDb);
        return new AudioClip(name, samples, channels, SoundLibrary.SampleRate);
    }
}
