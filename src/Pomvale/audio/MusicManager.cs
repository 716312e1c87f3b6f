using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Audio;

/// <summary>The one music source: scheduled start, fades, slow-down stop, pause, the music switch and latency.</summary>
public sealed class MusicManager : Behaviour
{
    public static MusicManager? instance { get; set; }
    public static AudioClip? audioClip { get; set; }

    public AudioSource? audioSourceReal;
    public string audioFileDefaultOnMain = "Musics/Default";
    public string audioFileDefaultInGame = "Musics/Default";
    public bool playAudioOnStart = true;
    public UIToggle? musicToggle;
    public Slider? latencySlider;
    public float maxVolume = 0.75f;
    public float latencyExtend = 0.125f;

    public static AudioSource? AudioSourceReal => instance?.audioSourceReal;
    public static float MaxVolume => instance?.maxVolume ?? 1f;
    public static bool IsPlaying => AudioSourceReal?.isPlaying ?? false;
    public static bool IsOn => instance?.musicToggle?.isOn ?? true;
    public static float latency { get; private set; }

    public static void PlayAudioOnMain(bool autoPlay) => throw new NotImplementedException();
    public static void PlayAudioInGame(bool autoPlay, Action<bool>? onDone) => throw new NotImplementedException();
    public static void Play(Action<bool>? actionOnDone, float time, bool loop, float fadeTime, float latency, float audioSourceRealDelay) => throw new NotImplementedException();
    public static void Stop(Action? actionOnDone, bool pitch, float fadeTime) => throw new NotImplementedException();
    public static void Pause() => throw new NotImplementedException();
    public static void UnPause() => throw new NotImplementedException();
    public static void FadeIn(Action? actionOnDone, float volume, float fadeTime) => throw new NotImplementedException();
    public static void FadeOut(Action? actionOnDone, float fadeTime) => throw new NotImplementedException();
    public static void SetPitch(float pitch, float timeAnim, Action? actionOnDone, Action<float>? onUpdate) => throw new NotImplementedException();

    private static void Touch() => latency = 0;
}
