using BenchmarkDotNet.Attributes;
using Pomvale.Audio.Synth;

namespace Pomvale.Bench;

/// <summary>
/// Start-up cost of the synthesised audio. Target: the whole song under 1 s, every effect one after
/// another under 0.3 s (Release, on the 15-core development machine).
/// </summary>
[MemoryDiagnoser]
public class SynthBenchmarks
{
    [Benchmark]
    public float[] Song() => DefaultSong.Render();

    [Benchmark]
    public int AllEffects()
    {
        var frames = 0;
        foreach (var name in SoundLibrary.EffectNames) frames += SoundLibrary.Synthesise(name).frameCount;
        return frames;
    }
}
