/*
 * Shared helpers for the audio tests: a world whose mix is captured, clips with predictable
 * samples, ready-made sources and ways to read the capture. A test usually calls CaptureWorld
 * first, then Source with one of the clips, and inspects the capture after advancing the mixer.
 * LogProbe listens to the static log until it is disposed, so it belongs in a using.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Audio;

internal static class AudioTestKit
{
    public static (World world, CaptureAudioOutput capture) CaptureWorld()
    {
        var world = new World();
        var capture = new CaptureAudioOutput();
        world.Audio.Output = capture;
        // Sample-exact checks: the sum as mixed, not delayed and shaped by the master limiter.
        world.Audio.limiting = false;
        return (world, capture);
    }

    public static AudioClip Constant(float value, int frames, int rate = 48000, int channels = 1)
    {
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return new AudioClip("constant", s, channels, rate);
    }

    /// <summary>Frame i holds i / frames: a sample's value tells where in the clip it came from.</summary>
    public static AudioClip Ramp(int frames, int rate = 48000)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (float)i / frames;
        return new AudioClip("ramp", s, 1, rate);
    }

    public static AudioClip Sine(double hz, double seconds, float amplitude, int rate = 48000)
    {
        // The length is cut down to whole frames.
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return new AudioClip("sine", s, 1, rate);
    }

    public static AudioSource Source(AudioClip? clip, string name = "source")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        // Tests decide when playback starts.
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Gives -1 when both channels hold exact zeros throughout, which tests use as proof of
    /// silence.
    /// </summary>
    public static int FirstAudibleFrame(CaptureAudioOutput capture)
    {
        for (int f = 0; f < capture.FrameCount; f++)
            if (capture.Left(f) != 0f || capture.Right(f) != 0f) return f;
        return -1;
    }

    /// <summary>
    /// Counts nonzero frames on the left channel. Zero crossings inside a sound are not counted, so
    /// it suits constant clips.
    /// </summary>
    public static int AudibleFrames(CaptureAudioOutput capture)
    {
        int n = 0;
        for (int f = 0; f < capture.FrameCount; f++)
            if (capture.Left(f) != 0f) n++;
        return n;
    }

    /// <summary>Collects warning and error lines written while it is alive.</summary>
    public sealed class LogProbe : IDisposable
    {
        public readonly List<string> Lines = [];
        /// <summary>
        /// Kept in a field so that Dispose removes the same delegate that was added.
        /// </summary>
        private readonly Action<LogLevel, string> handler;

        public LogProbe()
        {
            // The lock keeps the list intact if lines are written from several threads.
            handler = (level, line) => { if (level >= LogLevel.Warning) lock (Lines) Lines.Add(line); };
            Log.Written += handler;
        }

        public void Dispose() => Log.Written -= handler;
    }
}
