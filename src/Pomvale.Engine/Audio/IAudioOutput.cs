namespace Pomvale.Engine;

/// <summary>Where the mixer's blocks go once mixed: a device, a recorder, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>One mixed block, interleaved stereo in −1..1; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo, int sampleRate);
}
