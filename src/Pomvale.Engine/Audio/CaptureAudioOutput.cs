namespace Pomvale.Engine;

/// <summary>Records every mixed frame, unchanged, for tests and offline renders.</summary>
public sealed class CaptureAudioOutput : IAudioOutput
{
    private float[] buffer;
    private int length;

    public CaptureAudioOutput(int initialFrames = 48000) => buffer = new float[Math.Max(2, initialFrames * 2)];

    public int SampleRate { get; private set; }

    /// <summary>Interleaved stereo samples recorded so far.</summary>
    public ReadOnlySpan<float> Samples => buffer.AsSpan(0, length);
    public int FrameCount => length / 2;

    public float Left(int frame) => buffer[frame * 2];
    public float Right(int frame) => buffer[frame * 2 + 1];

    public void Write(ReadOnlySpan<float> interleavedStereo, int sampleRate)
    {
        SampleRate = sampleRate;
        if (length + interleavedStereo.Length > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + interleavedStereo.Length));
        interleavedStereo.CopyTo(buffer.AsSpan(length));
        length += interleavedStereo.Length;
    }

    public void Clear() => length = 0;

    /// <summary>Saves the recording as a 32-bit float stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        using var file = File.Create(path);
        WavWriter.Write(file, Samples, 2, SampleRate > 0 ? SampleRate : AudioMixer.DefaultSampleRate, floatingPoint: true);
    }
}
