using BenchmarkDotNet.Attributes;
using Pomvale.Audio.Synth;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>
/// Analysis of an imported song. Target: a 3-minute stereo 48 kHz song under 2 s on one core (the tracker is
/// single-threaded), allocating in proportion to the song (a few arrays), not per analysis frame.
/// </summary>
[MemoryDiagnoser]
public class BeatTrackerBenchmarks
{
    private AudioClip song = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The packaged loop twice over, cut to 3 minutes.
        var loop = DefaultSong.Render();
        var samples = new float[180 * SoundLibrary.SampleRate * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = loop[i % loop.Length];
        song = new AudioClip("three minutes", samples, 2, SoundLibrary.SampleRate);
    }

    [Benchmark]
    public int ThreeMinuteSong() => new OnsetBeatTracker().Track(song).Beats.Length;
}
