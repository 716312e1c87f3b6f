namespace Pomvale.Engine.MonoGame;

// TEMPORARY until the mixer's Render lands on main: an instance method of the same name takes precedence.
internal static class AudioMixerShim
{
    public static void Render(this AudioMixer mixer, Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        mixer.Advance(interleavedStereo.Length / 2.0 / mixer.SampleRate);
    }
}
