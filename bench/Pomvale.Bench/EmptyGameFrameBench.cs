using BenchmarkDotNet.Attributes;

namespace Pomvale.Bench;

/// <summary>
/// The floor for <see cref="WindowPlayFrameBench"/>: an empty MonoGame game of the same window size, vsync off,
/// that only clears and presents. A play frame's goal is within three times this.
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
