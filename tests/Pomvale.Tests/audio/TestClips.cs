using Pomvale.Engine;

namespace Pomvale.Tests.Audio;

/// <summary>Small clips made in code.</summary>
public static class TestClips
{
    public const int Rate = 48000;

    /// <summary>Centre frequency of spectrum bin 10 of a 2048-bin read at 48 kHz: it reads exactly its amplitude.</summary>
    public const float Bin10Hz = 10f * Rate / 4096f;

    /// <summary>A mono sine of <paramref name="toneSeconds"/>, followed by <paramref name="silenceSeconds"/> of silence.</summary>
    public static AudioClip Tone(string name, float toneSeconds, float amplitude, float silenceSeconds = 0f, float hz = Bin10Hz)
    {
        var tone = (int)(toneSeconds * Rate);
        var samples = new float[tone + (int)(silenceSeconds * Rate)];
        for (int i = 0; i < tone; i++) samples[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return new AudioClip(name, samples, 1, Rate);
    }

    public static AudioClip Silence(string name, float seconds) => new(name, new float[(int)(seconds * Rate)], 1, Rate);
}
