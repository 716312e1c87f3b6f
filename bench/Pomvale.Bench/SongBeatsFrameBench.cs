using BenchmarkDotNet.Attributes;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>
/// One headless frame while an imported song plays: its tracked beats raised from the music clock and elements
/// pulsing on them. Target: steady state allocates 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
public class SongBeatsFrameBench
{
    private const string Id = "song-0123456789abcdef";
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        SettingsStore.Instance = SettingsFile.InMemory();
        host = new HeadlessHost(new World(), 1.0 / 60.0);
        var music = new GameObject("Music");
        var source = music.AddComponent<AudioSource>();
        source.playOnAwake = false;
        music.AddComponent<MusicManager>().playAudioOnStart = false;
        music.AddComponent<SpectrumExtend>().audioSource = source;
        var pulser = new GameObject("Beat").AddComponent<UIOnBeatScale>();
        pulser.transformOnBeat = new GameObject("Logo").transform;
        var beats = new GameObject("SongBeats").AddComponent<SongBeats>();
        beats.Use(new SongInfo { id = Id, beats = [.. Enumerable.Range(0, 240).Select(i => i * 0.5)] });
        host.Step();
        source.clip = new AudioClip(Id, new float[48000 * 120], 1, 48000);
        source.loop = true;
        source.Play();
        for (int i = 0; i < 600; i++) host.Step();
    }

    [Benchmark]
    public void Frame() => host.Step();
}
