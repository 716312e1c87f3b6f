namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The sound device: one OpenAL Soft source streaming ~10 ms buffers of what the mixer renders on the frame thread,
/// a few queued, so the mixer stays close to what is heard. Its own device and context (MonoGame's audio stays
/// unused): MonoGame's streaming instance allocates per buffer, and the steady frame allocates nothing.
/// </summary>
internal sealed unsafe class StreamingAudioOutput : IDisposable
{
    public const int BufferMilliseconds = 10;
    public const int QueuedBuffers = 3;
    private const int BufferCount = QueuedBuffers + 1;

    private readonly IntPtr device, context;
    private readonly uint source;
    private readonly uint[] buffers = new uint[BufferCount];
    private readonly Stack<uint> free = new(BufferCount);
    private readonly float[] mix;
    private readonly short[] pcm;
    private bool paused;

    private StreamingAudioOutput(IntPtr device, IntPtr context, int sampleRate)
    {
        this.device = device;
        this.context = context;
        SampleRate = sampleRate;
        FramesPerBuffer = sampleRate * BufferMilliseconds / 1000;
        mix = new float[FramesPerBuffer * 2];
        pcm = new short[FramesPerBuffer * 2];
        uint s;
        OpenAl.alGenSources(1, &s);
        source = s;
        fixed (uint* b = buffers) OpenAl.alGenBuffers(BufferCount, b);
        foreach (var b in buffers) free.Push(b);
    }

    public int SampleRate { get; }
    public int FramesPerBuffer { get; }
    public long BuffersSubmitted { get; private set; }

    /// <summary>The device's own latency as OpenAL Soft reports it.</summary>
    public double? DeviceLatencySeconds => OpenAl.DeviceLatencySeconds(device);

    /// <summary>Opens the default device; null (and one log line) when there is no sound device.</summary>
    public static StreamingAudioOutput? TryOpen(int sampleRate)
    {
        if (!OpenAl.Load())
        {
            Log.Info("[Audio] no sound library (OpenAL Soft): the game runs silently");
            return null;
        }
        var device = OpenAl.alcOpenDevice(null);
        if (device == IntPtr.Zero)
        {
            Log.Info("[Audio] no sound device: the game runs silently");
            return null;
        }
        var attrs = stackalloc int[] { OpenAl.AlcFrequency, sampleRate, 0 };
        var context = OpenAl.alcCreateContext(device, attrs);
        if (context == IntPtr.Zero || OpenAl.alcMakeContextCurrent(context) == 0)
        {
            if (context != IntPtr.Zero) OpenAl.alcDestroyContext(context);
            OpenAl.alcCloseDevice(device);
            Log.Info("[Audio] the sound device cannot be used: the game runs silently");
            return null;
        }
        _ = OpenAl.alGetError();
        var output = new StreamingAudioOutput(device, context, sampleRate);
        if (OpenAl.alGetError() != 0)
        {
            output.Dispose();
            Log.Info("[Audio] the sound device refused a stream: the game runs silently");
            return null;
        }
        return output;
    }

    /// <summary>Tops the device queue up with freshly mixed buffers; the mixer's clock advances with each.</summary>
    public void Pump(MixInto render)
    {
        int processed, queued;
        OpenAl.alGetSourcei(source, OpenAl.BuffersProcessed, &processed);
        for (int i = 0; i < processed; i++)
        {
            uint b;
            OpenAl.alSourceUnqueueBuffers(source, 1, &b);
            free.Push(b);
        }
        OpenAl.alGetSourcei(source, OpenAl.BuffersQueued, &queued);
        while (queued < QueuedBuffers && free.Count > 0)
        {
            render(mix);
            for (int i = 0; i < mix.Length; i++) pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * 32767f);
            var b = free.Pop();
            fixed (short* p = pcm) OpenAl.alBufferData(b, OpenAl.FormatStereo16, p, pcm.Length * 2, SampleRate);
            OpenAl.alSourceQueueBuffers(source, 1, &b);
            queued++;
            BuffersSubmitted++;
        }
        if (paused) return;
        int state;
        OpenAl.alGetSourcei(source, OpenAl.SourceState, &state);
        // First start, and again after an underrun (a long frame let the queue run dry).
        if (state != OpenAl.Playing) OpenAl.alSourcePlay(source);
    }

    public void Pause()
    {
        paused = true;
        OpenAl.alSourcePause(source);
    }

    public void Resume()
    {
        paused = false;
        OpenAl.alSourcePlay(source);
    }

    public void Dispose()
    {
        OpenAl.alSourceStop(source);
        var s = source;
        OpenAl.alDeleteSources(1, &s);
        fixed (uint* b = buffers) OpenAl.alDeleteBuffers(BufferCount, b);
        OpenAl.alcMakeContextCurrent(IntPtr.Zero);
        OpenAl.alcDestroyContext(context);
        OpenAl.alcCloseDevice(device);
    }
}

/// <summary>Mixes the next frames into an interleaved stereo buffer and advances the audio clock.</summary>
internal delegate void MixInto(Span<float> interleavedStereo);
