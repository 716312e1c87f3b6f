namespace Pomvale.Engine;

/// <summary>The running world's audio clock and format.</summary>
public static class AudioSettings
{
    /// <summary>Seconds of audio mixed so far: the clock that scheduled starts are set on.</summary>
    public static double dspTime => World.Current?.Audio.dspTime ?? 0.0;

    public static int outputSampleRate => World.Current?.Audio.SampleRate ?? AudioMixer.DefaultSampleRate;
}
