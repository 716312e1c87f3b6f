namespace Pomvale.Engine;

/// <summary>
/// Mixes every playing source into stereo float output and keeps the DSP clock: frames mixed ÷ rate. A window
/// host pulls blocks through <see cref="Render"/>; a headless host pushes time through <see cref="Advance"/>. Either
/// way each mixed block also goes to <see cref="Output"/>. Frame thread only; steady mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    /// <summary>Largest block mixed in one pass; longer requests are mixed in several.</summary>
    public const int BlockFrames = 1024;

    private readonly List<AudioSource> sources = [];
    private readonly float[] scratch = new float[BlockFrames * 2];
    private readonly float[] advanceBlock = new float[BlockFrames * 2];
    private double pendingFrames;
    private float masterVolumeValue = 1f;

    public AudioMixer(int sampleRate)
    {
        if (sampleRate is < 8000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        limiter = new MasterLimiter(sampleRate, CeilingDb);
    }

    public int SampleRate { get; }

    /// <summary>Frames mixed since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>The DSP clock in seconds: what has been mixed, not what the wall clock says.</summary>
    public double dspTime => (double)FramesMixed / SampleRate;

    /// <summary>Receives every mixed block; null discards them.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>How long a mixed sample takes to be heard, as the host measured it (0 without a device).</summary>
    public double OutputLatencySeconds { get; set; }

    public float masterVolume
    {
        get => masterVolumeValue;
        set => masterVolumeValue = value >= 0f ? Math.Min(value, 1f) : 0f;
    }

    /// <summary>While paused every source holds its place and the output is silent; the clock runs on.</summary>
    public bool paused { get; set; }

    internal int SourceCount => sources.Count;

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source) => sources.Remove(source);

    /// <summary>Mixes the next <c>interleavedStereo.Length / 2</c> frames into the span and advances the clock.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0)
            throw new ArgumentException("interleaved stereo needs an even number of samples", nameof(interleavedStereo));
        for (int done = 0; done < interleavedStereo.Length;)
        {
            var n = Math.Min(BlockFrames * 2, interleavedStereo.Length - done);
            MixBlock(interleavedStereo.Slice(done, n), limiting);
            done += n;
        }
    }

    /// <summary>Headless hosts: mixes what <paramref name="seconds"/> of real time would have played into <see cref="Output"/>.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        pendingFrames += seconds * SampleRate;
        // Whole frames only; the remainder carries over so the clock never drifts from the seconds given.
        var frames = (long)Math.Floor(pendingFrames + 1e-6);
        pendingFrames -= frames;
        // Pushed blocks that no device plays are not limited: the limiter only shapes what is heard, and the
        // sources' own history (spectrum, output reads) is taken before it.
        var limit = limiting && Output is not (null or NullAudioOutput);
        while (frames > 0)
        {
            var n = (int)Math.Min(BlockFrames, frames);
            MixBlock(advanceBlock.AsSpan(0, n * 2), limit);
            frames -= n;
        }
    }

    /// <summary>True-peak ceiling of the master bus, dBFS.</summary>
    public const float CeilingDb = -1f;

    private readonly MasterLimiter limiter;

    /// <summary>
    /// The master limiter keeps a pile-up of effects over the music under <see cref="CeilingDb"/> (true peak) by
    /// easing the gain down ahead of each peak; it delays the output by <see cref="LatencyFrames"/>. Off, the mix
    /// passes as summed (tests that compare samples exactly).
    /// </summary>
    public bool limiting { get; set; } = true;

    /// <summary>Frames by which the limiter delays the output behind the mix.</summary>
    public int LatencyFrames => limiting ? limiter.LatencyFrames : 0;

    /// <summary>The limiter's gain on the last frame put out (1: untouched; it stands still while pushed blocks go nowhere).</summary>
    public float limiterGain => limiting ? limiter.Gain : 1f;

    private void MixBlock(Span<float> block, bool limit)
    {
        block.Clear();
        if (!paused)
        {
            var work = scratch.AsSpan(0, block.Length);
            for (int i = 0; i < sources.Count; i++) sources[i].MixInto(block, work, FramesMixed, SampleRate);
            if (masterVolumeValue != 1f) SampleMath.Scale(block, masterVolumeValue);
        }
        // Also while paused, so the delayed tail drains instead of waiting for the next sound.
        if (limit) limiter.Process(block);
        FramesMixed += block.Length / 2;
        Output?.Write(block, SampleRate);
    }
}
