using Microsoft.Xna.Framework.Audio;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The sound device: a streaming instance fed on the frame thread with ~10 ms buffers of what the mixer renders,
/// keeping a few queued so the mixer stays close to what is heard.
/// </summary>
internal sealed class StreamingAudioOutput : IDisposable
{
    public const int BufferMilliseconds = 10;
    public const int QueuedBuffers = 3;

    private readonly DynamicSoundEffectInstance instance;
    private readonly float[] mix;
    private readonly byte[] pcm;

    private StreamingAudioOutput(DynamicSoundEffectInstance instance, int sampleRate)
    {
        this.instance = instance;
        SampleRate = sampleRate;
        FramesPerBuffer = sampleRate * BufferMilliseconds / 1000;
        mix = new float[FramesPerBuffer * 2];
        pcm = new byte[FramesPerBuffer * 4];
    }

    public int SampleRate { get; }
    public int FramesPerBuffer { get; }

    /// <summary>Buffers handed to the device so far.</summary>
    public long BuffersSubmitted { get; private set; }

    /// <summary>Opens the device; null (and one log line) when there is no sound device.</summary>
    public static StreamingAudioOutput? TryOpen(int sampleRate)
    {
        try
        {
            var inst = new DynamicSoundEffectInstance(sampleRate, AudioChannels.Stereo);
            return new StreamingAudioOutput(inst, sampleRate);
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or InvalidOperationException or DllNotFoundException
                                       or TypeInitializationException or ArgumentOutOfRangeException or EntryPointNotFoundException)
        {
            Log.Info($"[Audio] no sound device ({ex.GetType().Name}): the game runs silently");
            return null;
        }
    }

    /// <summary>Tops the device queue up with freshly mixed buffers; the mixer's clock advances with each.</summary>
    public void Pump(MixInto render)
    {
        var first = BuffersSubmitted == 0;
        while (instance.PendingBufferCount < QueuedBuffers)
        {
            render(mix);
            for (int i = 0; i < mix.Length; i++)
            {
                var s = (short)(Math.Clamp(mix[i], -1f, 1f) * 32767f);
                pcm[2 * i] = (byte)s;
                pcm[2 * i + 1] = (byte)(s >> 8);
            }
            instance.SubmitBuffer(pcm, 0, pcm.Length);
            BuffersSubmitted++;
        }
        if (first && instance.State != SoundState.Playing) instance.Play();
    }

    public void Pause() { if (instance.State == SoundState.Playing) instance.Pause(); }
    public void Resume() { if (instance.State == SoundState.Paused) instance.Resume(); }

    public void Dispose()
    {
        try { instance.Stop(); }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException) { }
        instance.Dispose();
    }
}

/// <summary>Mixes the next frames into an interleaved stereo buffer and advances the audio clock.</summary>
internal delegate void MixInto(Span<float> interleavedStereo);
