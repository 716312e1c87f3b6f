using BenchmarkDotNet.Attributes;
using Pomvale.Audio;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>
/// One headless frame with the music playing through the mixer, the beat detector reading its spectrum, elements
/// pulsing on the beats and an effect played from the pool every frame. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MusicFrameBench
{
    private const int Rate = 48000;
    private HeadlessHost host = null!;

    private static AudioClip Tone(string name, float seconds, float hz)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            // A 58.6 Hz tone pulsed twice a second: a beat the detector hears.
            var t = (float)i / Rate;
            samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-8f * (t % 0.5f));
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    [GlobalSetup]
    public void Setup()
    {
        SettingsStore.Instance = SettingsFile.InMemory();
        var world = new World();
        host = new HeadlessHost(world, 1.0 / 60.0);
        var music = new GameObject("Music");
        var source = music.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var manager = music.AddComponent<MusicManager>();
        manager.playAudioOnStart = false;
        music.AddComponent<SpectrumExtend>().audioSource = source;
        var pulser = new GameObject("Beat").AddComponent<UIOnBeatScale>();
        pulser.transformOnBeat = new GameObject("Logo").transform;
        pulser.transformsOnBeat = [new GameObject("A").transform, new GameObject("B").transform, new GameObject("C").transform];
        Assets.RegisterGenerator("BenchSounds/tick", () => Tone("tick", 0.05f, 880f));
        var sounds = new GameObject("Sounds").AddComponent<SoundManager>();
        sounds.soundPath = "BenchSounds";
        sounds.soundIntro = "";
        host.Step();
        MusicManager.Init(null, Tone("song", 120f, 58.59375f), true);
        // Warm up: the pool, the tweens and the spectrum buffers reach their steady sizes.
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        SoundManager.Play("tick");
        host.Step();
    }
}
