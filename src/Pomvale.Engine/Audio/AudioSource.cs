using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pomvale.Engine;

/// <summary>
/// Plays a clip (and any number of one-shots) through the world's mixer while it is active and enabled. Its
/// position is what the mixer has really played, so <see cref="time"/> moves in steps of mixed blocks and stops
/// when mixing stops. Disabling, deactivating or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Frames of recent output kept for spectrum and output reads: enough for the largest spectrum.</summary>
    internal const int HistoryFrames = SpectrumAnalyzer.MaxFftSize;

    private enum State : byte { Stopped, Scheduled, Playing }

    private struct Voice
    {
        public AudioClip clip;
        public double position;
        public float scale;
    }

    private AudioClip? clipValue;
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;

    [NotCopied] private AudioMixer? mixer;
    [NotCopied] private State state;
    [NotCopied] private bool paused;
    [NotCopied] private bool seekPending;
    [NotCopied] private long startFrame;
    [NotCopied] private double playhead;
    [NotCopied] private float lastGain;
    [NotCopied] private bool wasSounding;
    // Room for a few overlapping one-shots from the start: a pooled source's first burst in play grows nothing.
    [NotCopied] private Voice[] voices = new Voice[4];
    [NotCopied] private int voiceCount;
    // Recent output, interleaved stereo, after volume; allocated on the first spectrum or output read.
    [NotCopied] private float[]? history;
    [NotCopied] private int historyEnd;

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            // A new clip stops what the old one was playing.
            if (state != State.Stopped) StopMain();
            clipValue = value;
            playhead = 0;
            seekPending = false;
        }
    }

    public float volume
    {
        get => volumeValue;
        set => volumeValue = value >= 0f ? Math.Min(value, 1f) : 0f;
    }

    /// <summary>Playback rate (1 = as recorded, 0.5 = half speed and an octave down). There is no reverse play: below 0 reads 0.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = value > 0f ? value : 0f;
    }

    public bool isPlaying => !paused && (state != State.Stopped || voiceCount > 0);

    /// <summary>Seconds into the clip that have been mixed; setting it seeks (before a start, it is where the start begins).</summary>
    public float time
    {
        get => clipValue is null ? 0f : (float)(playhead / clipValue.frequency);
        set
        {
            if (clipValue is null) return;
            SeekFrames(value * (double)clipValue.frequency);
        }
    }

    /// <summary>The position in frames of the clip.</summary>
    public int timeSamples
    {
        get => (int)playhead;
        set => SeekFrames(value);
    }

    public void Play()
    {
        if (!RequireMixer(nameof(Play))) return;
        Begin(mixer!.FramesMixed);
    }

    /// <summary>Starts exactly at <paramref name="dspTime"/> on the mixer's clock (at once when that time has passed).</summary>
    public void PlayScheduled(double dspTime)
    {
        if (!RequireMixer(nameof(PlayScheduled))) return;
        var frame = double.IsFinite(dspTime) ? (long)Math.Round(dspTime * mixer!.SampleRate) : mixer!.FramesMixed;
        Begin(Math.Max(frame, mixer.FramesMixed));
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else this source plays; several may overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"[AudioSource] '{name}': PlayOneShot was called without a clip");
            return;
        }
        if (!RequireMixer(nameof(PlayOneShot))) return;
        // From silence the one-shot starts at the source's volume, not at the end of an old ramp.
        if (state == State.Stopped && voiceCount == 0) wasSounding = false;
        if (voiceCount == voices.Length) Array.Resize(ref voices, Math.Max(4, voices.Length * 2));
        voices[voiceCount++] = new Voice { clip = clip, position = 0, scale = Math.Max(0f, volumeScale) };
        paused = false;
    }

    public void Stop()
    {
        StopMain();
        Array.Clear(voices, 0, voiceCount);
        voiceCount = 0;
        paused = false;
        wasSounding = false;
    }

    public void Pause()
    {
        if (state != State.Stopped || voiceCount > 0) paused = true;
    }

    public void UnPause() => paused = false;

    /// <summary>The most recent <c>samples.Length</c> output samples of a channel (0 left, 1 right, other: both mixed), oldest first.</summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length > HistoryFrames)
            throw new ArgumentException($"at most {HistoryFrames} samples can be read", nameof(samples));
        ReadHistory(samples, channel);
    }

    /// <summary>
    /// Magnitude spectrum of the source's recent output: <c>samples.Length</c> bins (64..8192, a power of two) from
    /// 0 Hz to half the output rate, so bin k is centred on k × rate / (2 × bins).
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window) =>
        GetSpectrumData(samples, channel, window, int.MaxValue);

    /// <summary>
    /// As <see cref="GetSpectrumData(float[], int, FFTWindow)"/>, but only the first <paramref name="leadingBins"/>
    /// bins are written (each exactly as the full read gives it) and the rest left as they are: less work for a
    /// reader of the low end alone.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window, int leadingBins)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!SpectrumAnalyzer.IsValidBinCount(samples.Length))
            throw new ArgumentException("the spectrum length must be a power of two from 64 to 8192", nameof(samples));
        ArgumentOutOfRangeException.ThrowIfLessThan(leadingBins, 1);
        var input = SpectrumScratch.AsSpan(0, samples.Length * 2);
        ReadHistory(input, channel);
        SpectrumAnalyzer.Compute(input, samples, window, leadingBins);
    }

    private static readonly float[] SpectrumScratch = new float[SpectrumAnalyzer.MaxFftSize];

    protected internal override void OnEnable()
    {
        mixer = gameObject.World.Audio;
        mixer.Register(this);
        if (playOnAwake && clipValue is not null) Play();
    }

    protected internal override void OnDisable() => Detach();

    internal override void OnDetachedFromWorld() => Detach();

    private void Detach()
    {
        Stop();
        mixer?.Unregister(this);
        mixer = null;
        if (history is not null) Array.Clear(history);
    }

    private bool RequireMixer(string call)
    {
        if (mixer is not null) return true;
        Log.Warning($"[AudioSource] '{name}': {call} ignored, the source is disabled or inactive");
        return false;
    }

    private void Begin(long frame)
    {
        if (clipValue is null)
        {
            Log.Warning($"[AudioSource] '{name}': no clip to play");
            return;
        }
        if (!seekPending) playhead = 0;
        seekPending = false;
        if (voiceCount == 0) wasSounding = false;
        startFrame = frame;
        state = State.Scheduled;
        paused = false;
    }

    private void StopMain()
    {
        state = State.Stopped;
        playhead = 0;
        seekPending = false;
    }

    private void SeekFrames(double frames)
    {
        if (clipValue is null) return;
        var n = clipValue.frameCount;
        playhead = double.IsFinite(frames) ? Math.Clamp(frames, 0, Math.Max(0, n - 1)) : 0;
        if (state == State.Stopped) seekPending = true;
    }

    private void ReadHistory(Span<float> into, int channel)
    {
        if (history is null)
        {
            // Start keeping history now; until it fills, the older part reads as silence.
            history = new float[HistoryFrames * 2];
            historyEnd = 0;
        }
        // The ring in at most two runs, oldest first; the channel is chosen once per run, not per sample.
        var count = into.Length;
        var first = (historyEnd - count) & (HistoryFrames - 1);
        var head = Math.Min(count, HistoryFrames - first);
        CopyChannel(history.AsSpan(first * 2, head * 2), into[..head], channel);
        CopyChannel(history.AsSpan(0, (count - head) * 2), into[head..], channel);
    }

    private static void CopyChannel(ReadOnlySpan<float> frames, Span<float> into, int channel)
    {
        if (channel is 0 or 1)
            for (int i = 0, j = channel; i < into.Length; i++, j += 2) into[i] = frames[j];
        else
            for (int i = 0; i < into.Length; i++) into[i] = 0.5f * (frames[i * 2] + frames[i * 2 + 1]);
    }

    /// <summary>
    /// Adds this source's next <c>block.Length / 2</c> frames to <paramref name="block"/> (interleaved stereo) and
    /// advances it. <paramref name="scratch"/> is a work span of the same length.
    /// </summary>
    internal void MixInto(Span<float> block, Span<float> scratch, long blockStart, int sampleRate)
    {
        var frames = block.Length / 2;
        var gain = mute ? 0f : volumeValue;
        var sounding = !paused && (state != State.Stopped || voiceCount > 0);
        if (!sounding)
        {
            wasSounding = false;
            if (history is not null) RecordSilence(frames);
            return;
        }
        // A volume change since the last block is ramped over this one so fades do not click.
        if (!wasSounding) lastGain = gain;
        var g0 = lastGain;
        var dg = (gain - g0) / frames;
        lastGain = gain;
        scratch.Clear();

        if (state != State.Stopped && clipValue is not null)
        {
            var from = 0;
            if (state == State.Scheduled)
            {
                var offset = startFrame - blockStart;
                from = offset >= frames ? frames : (int)Math.Max(0, offset);
                if (from < frames) state = State.Playing;
            }
            if (state == State.Playing)
            {
                var step = clipValue.frequency * (double)pitchValue / sampleRate;
                if (!Render(clipValue, ref playhead, loop, step, scratch, from, g0, dg, 1f))
                {
                    state = State.Stopped;
                    playhead = 0;
                }
            }
        }

        for (int v = voiceCount - 1; v >= 0; v--)
        {
            ref var voice = ref voices[v];
            var step = voice.clip.frequency * (double)pitchValue / sampleRate;
            if (Render(voice.clip, ref voice.position, false, step, scratch, 0, g0, dg, voice.scale)) continue;
            voices[v] = voices[--voiceCount];
            voices[voiceCount] = default;
        }

        SampleMath.Add(block, scratch);
        if (history is not null) Record(scratch);
        wasSounding = state != State.Stopped || voiceCount > 0;
    }

    /// <summary>Linear-interpolated playback of a clip from <paramref name="pos"/>; false once a non-looping clip has ended.</summary>
    private static bool Render(AudioClip clip, ref double pos, bool looping, double step, Span<float> dst, int from,
        float g0, float dg, float scale)
    {
        var s = clip.samples;
        var ch = clip.channels;
        var n = clip.frameCount;
        if (n == 0) return false;
        // At the clip's own rate every read lands on a sample: the interpolation would add nothing.
        if (step == 1.0 && pos == Math.Floor(pos)) return RenderUnitStep(s, ch, n, ref pos, looping, dst, from, g0, dg, scale);
        var frames = dst.Length / 2;
        for (int i = from; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!looping) return false;
                pos %= n;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= n) i1 = looping ? 0 : i0;
            var a = i0 * ch;
            var b = i1 * ch;
            var left = s[a] + (s[b] - s[a]) * frac;
            var right = ch > 1 ? s[a + 1] + (s[b + 1] - s[a + 1]) * frac : left;
            var g = (g0 + dg * (i + 1)) * scale;
            dst[i * 2] += left * g;
            dst[i * 2 + 1] += right * g;
            pos += step;
        }
        if (pos >= n)
        {
            if (!looping) return false;
            pos %= n;
        }
        return true;
    }

    /// <summary><see cref="Render"/> for a whole-sample position moving one sample a frame.</summary>
    private static bool RenderUnitStep(float[] s, int ch, int n, ref double pos, bool looping, Span<float> dst, int from,
        float g0, float dg, float scale)
    {
        var frames = dst.Length / 2;
        var at = (int)pos;
        if (ch == 2 && at + (frames - from) <= n) from = AddStereoRun(s, at, dst, from, g0, dg, scale, out at);
        for (int i = from; i < frames; i++)
        {
            if (at >= n)
            {
                if (!looping)
                {
                    pos = at;
                    return false;
                }
                at %= n;
            }
            var a = at * ch;
            var left = s[a];
            var right = ch > 1 ? s[a + 1] : left;
            var g = (g0 + dg * (i + 1)) * scale;
            dst[i * 2] += left * g;
            dst[i * 2 + 1] += right * g;
            at++;
        }
        pos = at;
        if (pos >= n)
        {
            if (!looping) return false;
            pos %= n;
        }
        return true;
    }

    /// <summary>
    /// The body of <see cref="RenderUnitStep"/> for a stereo run that stays inside the clip, eight samples at a time:
    /// the same products and sums as the loop, lane by lane. Returns the first frame left for the loop.
    /// </summary>
    private static int AddStereoRun(float[] s, int at, Span<float> dst, int from, float g0, float dg, float scale, out int next)
    {
        next = at;
        if (!Vector256.IsHardwareAccelerated) return from;
        var frames = dst.Length / 2;
        ref var src = ref MemoryMarshal.GetArrayDataReference(s);
        ref var d = ref MemoryMarshal.GetReference(dst);
        // Frame i's gain uses i + 1, the same in both of its lanes.
        var step = Vector256.Create(1f, 1f, 2f, 2f, 3f, 3f, 4f, 4f);
        var vg0 = Vector256.Create(g0);
        var vdg = Vector256.Create(dg);
        var vscale = Vector256.Create(scale);
        int i = from;
        for (; i + 4 <= frames; i += 4, next += 4)
        {
            var g = (vg0 + vdg * (Vector256.Create((float)i) + step)) * vscale;
            var sum = Vector256.LoadUnsafe(ref d, (nuint)(i * 2)) + Vector256.LoadUnsafe(ref src, (nuint)(next * 2)) * g;
            sum.StoreUnsafe(ref d, (nuint)(i * 2));
        }
        return i;
    }

    private void Record(ReadOnlySpan<float> block)
    {
        var frames = block.Length / 2;
        // The ring in at most two runs; a block is never longer than the history.
        var head = Math.Min(frames, HistoryFrames - historyEnd) * 2;
        block[..head].CopyTo(history.AsSpan(historyEnd * 2));
        block[head..].CopyTo(history);
        historyEnd = (historyEnd + frames) & (HistoryFrames - 1);
    }

    private void RecordSilence(int frames)
    {
        var head = Math.Min(frames, HistoryFrames - historyEnd) * 2;
        history.AsSpan(historyEnd * 2, head).Clear();
        history.AsSpan(0, frames * 2 - head).Clear();
        historyEnd = (historyEnd + frames) & (HistoryFrames - 1);
    }
}
