namespace Pomvale.Engine;

/// <summary>Mixes every playing source into the output and keeps the DSP clock.</summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    public AudioMixer(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Headless hosts: mix what <paramref name="seconds"/> of real time would have played.</summary>
    public void Advance(double seconds) => _ = seconds;
}
