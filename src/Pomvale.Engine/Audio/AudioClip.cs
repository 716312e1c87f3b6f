/*
 * Holds one decoded sound as a flat array plus the format needed to read it: channel c of frame f
 * sits at f × channels + c.
 */
namespace Pomvale.Engine;

/// <summary>Decoded sound: interleaved float PCM in −1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        // Kept by reference, so later writes to the caller's array change the clip.
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; set; }
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int frameCount => samples.Length / channels;
    public float length => (float)frameCount / frequency;
}
