using Pomvale.Audio;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.Audio;

/// <summary>The music object of the scene: a source, the manager and its detector, with an optional music switch.</summary>
public sealed class MusicRig
{
    public AudioSource source { get; }
    public MusicManager manager { get; }
    public SpectrumExtend detector { get; }
    public UIToggle? musicToggle { get; }

    public MusicRig(AudioWorld w, bool withToggle = true, bool playOnStart = false, Slider? latencySlider = null)
    {
        if (withToggle) musicToggle = Switch(w, "MusicToggle");
        var go = w.Object("Music");
        source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        manager = go.AddComponent<MusicManager>();
        manager.musicToggle = musicToggle;
        manager.playAudioOnStart = playOnStart;
        manager.latencySlider = latencySlider;
        detector = go.AddComponent<SpectrumExtend>();
        detector.audioSource = source;
    }

    /// <summary>A persisted switch on an object of that name: its state comes from the settings store as it is made.</summary>
    public static UIToggle Switch(AudioWorld w, string name)
    {
        var go = w.Object(name);
        go.AddComponent<Toggle>();
        return go.AddComponent<UIToggle>();
    }
}
