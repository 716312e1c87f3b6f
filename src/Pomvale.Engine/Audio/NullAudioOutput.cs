namespace Pomvale.Engine;

/// <summary>No sound device (tests, headless runs): the clock runs, the sound is discarded.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo, int sampleRate) => FramesWritten += interleavedStereo.Length / 2;
}
