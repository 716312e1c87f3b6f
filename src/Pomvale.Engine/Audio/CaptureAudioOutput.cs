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

    /// <summary>
    /// The highest peak of the reconstructed wave in either channel, samples and the points between them
    /// (8× oversampled by a long windowed sinc): what a true-peak meter reads.
    /// </summary>
    public float TruePeak()
    {
        const int half = 16, over = 8;
        var s = buffer;
        var frames = FrameCount;
        var peak = 0f;
        for (int f = 0; f < frames; f++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(s[f * 2]), MathF.Abs(s[f * 2 + 1])));
        for (int ch = 0; ch < 2; ch++)
        {
            for (int m = half; m < frames - half; m++)
            {
                // Between samples the wave rises only a few dB over its neighbours: quiet stretches cannot peak.
                if (MathF.Abs(s[m * 2 + ch]) < peak * 0.5f) continue;
                for (int p = 1; p < over; p++)
                {
                    var frac = p / (double)over;
                    double v = 0;
                    for (int k = -half + 1; k <= half; k++)
                    {
                        var t = k - frac;
                        v += s[(m + k) * 2 + ch] * Math.Sin(Math.PI * t) / (Math.PI * t) * (0.5 + 0.5 * Math.Cos(Math.PI * t / half));
                    }
                    peak = MathF.Max(peak, (float)Math.Abs(v));
                }
            }
        }
        return peak;
    }

    /// <summary>Saves the recording as a 32-bit float stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        using var file = File.Create(path);
        WavWriter.Write(file, Samples, 2, SampleRate > 0 ? SampleRate : AudioMixer.DefaultSampleRate, floatingPoint: true);
    }
}
