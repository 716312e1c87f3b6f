using BenchmarkDotNet.Attributes;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>
/// The beat detector's read, once per analysed frame: 2048 Blackman-windowed bins of the music's last 4096 output
/// samples, history read included. Target: a small share of the 0.167 ms headless logic budget (under 10 µs), and
/// nothing allocated. <see cref="Transform"/> is the transform alone.
/// </summary>
[MemoryDiagnoser]
public class SpectrumReadBench
{
    private readonly float[] bins = new float[2048];
    private readonly float[] input = new float[4096];
    private World world = null!;
    private AudioSource music = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        var samples = new float[48000 * 2 * 4];
        for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rng.NextDouble() - 0.5);
        for (int i = 0; i < input.Length; i++) input[i] = samples[i];
        world = new World();
        music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = new AudioClip("noise", samples, 2, 48000);
        music.loop = true;
        music.Play();
        music.GetSpectrumData(bins, 0, FFTWindow.Blackman);
        for (int i = 0; i < 60; i++) world.Audio.Advance(1.0 / 60.0);
    }

    [Benchmark(Baseline = true)]
    public void Read() => music.GetSpectrumData(bins, 0, FFTWindow.Blackman);

    [Benchmark]
    public void Transform() => SpectrumAnalyzer.Compute(input, bins, FFTWindow.Blackman);
}
