using BenchmarkDotNet.Attributes;
using Pomvale.Baseline;

namespace Pomvale.Bench;

/// <summary>
/// The floor for <see cref="WindowPlayFrameBench"/>: the empty MonoGame game (bench/Pomvale.EmptyGame) at the same
/// window size, vsync off, that only clears and presents. A play frame's goal is within three times this;
/// <see cref="WindowFrameTimes"/> compares the two with the empty game in a process of its own.
/// </summary>
[MemoryDiagnoser]
public class EmptyGameFrameBench
{
    private EmptyGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new EmptyGame();
        for (int i = 0; i < 120; i++) game.RunOneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();

    [Benchmark]
    public void Frame() => game.RunOneFrame();
}
