using System.Collections;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Audio;

/// <summary>The one music source: scheduled start, fades, slow-down stop, pause, the music switch and latency.</summary>
public sealed class MusicManager : Behaviour
{
    public const string LatencyKey = "latency";
    public const float DefaultLatency = 0.125f;
    /// <summary>How far ahead on the audio clock a start is scheduled.</summary>
    public const double ScheduleAhead = 0.25;
    private const float ClipChangeFade = 0.25f;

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

    [NotCopied] private Action<float>? latencyListener;

    /// <summary>A start asked for before the clip arrived (the song may still be loading): made when it is assigned.</summary>
    private readonly record struct PendingPlay(Action<bool>? OnDone, float Time, bool Loop, float FadeTime, float Latency, float Delay);
    private static PendingPlay? pendingPlay;
    private static Tween stopFade;

    public static AudioSource? AudioSourceReal => instance?.audioSourceReal;
    /// <summary>Full music volume: the manager's <see cref="maxVolume"/> (1 without one) at the player's music level.</summary>
    public static float MaxVolume => (instance?.maxVolume ?? 1f) * Volume;
    /// <summary>The player's music level, 0 to 1 (the settings screen's music slider).</summary>
    public static float Volume { get; private set; } = 1f;
    public static bool IsPlaying => AudioSourceReal?.isPlaying ?? false;
    /// <summary>A stop is fading the music out: it still plays, but not for long.</summary>
    public static bool IsFadingOut => stopFade.IsActive();
    /// <summary>Stopped, or on its way there: a run that needs music must start it.</summary>
    public static bool IsStoppedOrStopping => !IsPlaying || IsFadingOut;
    public static bool IsOn => instance?.musicToggle?.isOn ?? true;
    public static float latency { get; private set; }

    /// <summary>The player's own part of the latency setting: how far it was moved from its default, seconds.</summary>
    public static float PlayerLatencyOffset => latency <= 0f || instance is null ? 0f : latency - instance.latencyExtend - DefaultLatency;

    // The toggle's fades act on whichever manager is live, so the toggle never holds on to a destroyed one.
    private static readonly Action<bool> MusicToggleChanged = MusicToggle_OnChanged;

    private static bool ToggleOn => instance?.musicToggle is { } t && t.isOn;

    protected override void Awake()
    {
        instance = this;
        audioSourceReal ??= GetComponent<AudioSource>();
        audioClip = audioSourceReal?.clip;
        latency = 0f;
        pendingPlay = null;
        stopFade = default;
    }

    protected override void Start()
    {
        var startMusic = playAudioOnStart && !string.IsNullOrEmpty(audioFileDefaultOnMain);
        if (musicToggle is not null)
        {
            musicToggle.OnChangedAction(MusicToggleChanged);
            if (musicToggle.isOn && startMusic) PlayAudioOnMain(true);
        }
        else
        {
            Log.Warning("[MusicManager] musicToggle NOT FOUND!");
            if (startMusic) PlayAudioOnMain(true);
        }

        if (latencySlider is null)
        {
            Log.Warning("[MusicManager] latencySlider NOT FOUND!");
            return;
        }
        var stored = SettingsStore.GetFloat(LatencyKey, DefaultLatency);
        latencySlider.SetValueWithoutNotify(stored);
        latency = stored + latencyExtend;
        latencyListener = LatencySlider_OnValueChanged;
        latencySlider.onValueChanged.AddListener(latencyListener);
    }

    protected override void OnDestroy()
    {
        if (latencySlider is not null && latencyListener is not null) latencySlider.onValueChanged.RemoveListener(latencyListener);
        if (instance != this) return;
        instance = null;
        audioClip = null;
        pendingPlay = null;
    }

    private void LatencySlider_OnValueChanged(float value)
    {
        latency = value;
        SettingsStore.SetFloat(LatencyKey, value);
        SettingsStore.Save();
        latency += latencyExtend;
    }

    private static void MusicToggle_OnChanged(bool isOn)
    {
        if (isOn) FadeIn(null, MaxVolume, 0.125f);
        else FadeOut(null, 0.5f);
    }

    public static void PlayAudioOnMain(bool autoPlay)
    {
        if (instance is null) return;
        Stop(() => StartDoPlay(instance?.audioFileDefaultOnMain, autoPlay, null), false, ClipChangeFade);
    }

    public static void PlayAudioInGame(bool autoPlay, Action<bool>? onDone)
    {
        if (instance is null) return;
        Stop(() => StartDoPlay(instance?.audioFileDefaultInGame, autoPlay, onDone), false, ClipChangeFade);
    }

    private static void StartDoPlay(string? fileName, bool autoPlay, Action<bool>? onDone)
    {
        if (instance is not { } m || string.IsNullOrEmpty(fileName)) return;
        m.StartCoroutine(DoPlay(fileName, autoPlay, onDone));
    }

    /// <summary>Loads a packaged clip across frames, then <see cref="Init"/>s it; a missing clip ends here (the loader logs it).</summary>
    public static IEnumerator DoPlay(string fileName, bool autoPlay, Action<bool>? onDone)
    {
        AudioClip? clip = null;
        yield return FileExtend.DoLoadResourceAsync<AudioClip>((_, loaded) => clip = loaded, fileName);
        if (clip is null) yield break;
        Init(onDone, clip, autoPlay);
    }

    public static void Init(Action<bool>? actionOnDone, AudioClip clip, bool autoPlay)
    {
        var source = AudioSourceReal;
        if (source is null) return;
        if (audioClip is null || source.clip is null)
        {
            Assign(source, clip);
            Continue(actionOnDone, autoPlay);
        }
        else if (audioClip.name == clip.name)
        {
            Continue(actionOnDone, autoPlay);
        }
        else
        {
            Stop(() =>
            {
                // Dropping the last reference releases the old song's samples once nothing else holds them.
                source.clip = null;
                Assign(source, clip);
                Continue(actionOnDone, autoPlay);
            }, false, ClipChangeFade);
        }

        static void Assign(AudioSource source, AudioClip clip)
        {
            audioClip = clip;
            source.clip = clip;
        }

        static void Continue(Action<bool>? actionOnDone, bool autoPlay)
        {
            if (pendingPlay is { } p)
            {
                // A run asked for music before its clip arrived: start it as asked, and report to both callers.
                pendingPlay = null;
                var both = autoPlay ? p.OnDone + actionOnDone : p.OnDone;
                Play(both, p.Time, p.Loop, p.FadeTime, p.Latency, p.Delay);
                if (!autoPlay) actionOnDone?.Invoke(true);
            }
            else if (autoPlay) Play(actionOnDone, 0f, true, 0.5f, DefaultLatency, 0f);
            else actionOnDone?.Invoke(true);
        }
    }

    public static void Play(Action<bool>? actionOnDone, float time, bool loop, float fadeTime, float latency, float audioSourceRealDelay)
    {
        if (instance is not { } m || m.audioSourceReal is not { } source) return;
        if (source.clip is null)
        {
            if (pendingPlay is null) Log.Info("[MusicManager] Play: the clip has not arrived yet; the music starts when it does");
            pendingPlay = new PendingPlay(actionOnDone, time, loop, fadeTime, latency, audioSourceRealDelay);
            return;
        }
        pendingPlay = null;
        // A fade still running would fight the new one; a source still sounding would ignore the seek.
        Tween.Kill(source);
        if (source.isPlaying) source.Stop();
        source.volume = 0f;
        source.time = time;
        source.loop = loop;
        source.pitch = 1f;
        if (audioSourceRealDelay > 0f) PlayAfter(source, audioSourceRealDelay, fadeTime);
        else
        {
            source.PlayScheduled(AudioSettings.dspTime + ScheduleAhead);
            if (ToggleOn) source.DOFade(MaxVolume, fadeTime);
        }
        // The kept wait serves again once its routine has ended; a start still waiting keeps its own.
        var wait = m.playWait is { Running: false } kept ? kept : new PlayWait();
        m.playWait ??= wait;
        wait.Set(actionOnDone, time, latency);
        m.waitingPlay = m.StartCoroutine(wait, m.waitingPlay);
        wait.handle = m.waitingPlay;
    }

    [NotCopied] private Coroutine? waitingPlay;
    [NotCopied] private PlayWait? playWait;

    /// <summary>
    /// Reports the start of playback: once the source plays and its position has passed the start time, after the
    /// latency in real seconds. A kept object, so that a play start allocates nothing.
    /// </summary>
    private sealed class PlayWait : IEnumerator
    {
        private readonly WaitForSecondsRealtime delay = new(0f);
        private Action<bool>? onDone;
        private AudioSource? source;
        private float time, latency;
        private int step;
        internal Coroutine? handle;

        public bool Running => handle is { IsDone: false };

        public object? Current { get; private set; }

        public void Set(Action<bool>? actionOnDone, float time, float latency)
        {
            (onDone, this.time, this.latency, step, source, Current) = (actionOnDone, time, latency, 0, null, null);
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    source = AudioSourceReal;
                    if (source is null) return Finish();
                    step = 1;
                    goto case 1;
                case 1:
                    if (!source!.isPlaying) return Wait(null);
                    step = 2;
                    goto case 2;
                case 2:
                    if (!(source!.time > time)) return Wait(null);
                    step = 3;
                    if (latency > 0f)
                    {
                        delay.waitTime = latency;
                        return Wait(delay);
                    }
                    goto case 3;
                case 3:
                    var then = onDone;
                    Finish();
                    then?.Invoke(true);
                    return false;
                default:
                    return false;
            }
        }

        private bool Wait(object? on)
        {
            Current = on;
            return true;
        }

        private bool Finish()
        {
            (step, onDone, source, Current) = (4, null, null, null);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // Its own method: the closure would otherwise be allocated on every Play, delayed or not.
    private static void PlayAfter(AudioSource source, float delay, float fadeTime) =>
        Tween.DelayedCall(delay, () =>
        {
            source.Play();
            if (ToggleOn) source.DOFade(MaxVolume, fadeTime);
        });

    public static void Stop(Action? actionOnDone, bool pitch, float fadeTime)
    {
        // A stop also cancels a start still waiting for its clip.
        pendingPlay = null;
        if (AudioSourceReal is not { } source) return;
        if (fadeTime == 0f || source.volume == 0f)
        {
            Tween.Kill(source);
            source.Stop();
            actionOnDone?.Invoke();
            return;
        }
        if (!source.isPlaying)
        {
            actionOnDone?.Invoke();
            return;
        }
        // Any fade still running would fight this one for the volume (killing it drops its completion).
        Tween.Kill(source);
        var fade = stopFade = source.DOFade(0f, fadeTime);
        // One fade-out runs at a time, so its source and follow-up are kept here and its callbacks are made once:
        // a stop at every miss and level end then makes no closures.
        fadingSource = source;
        afterFade = actionOnDone;
        // The music slows down as it fades: its pitch follows the volume (as a share of the player's level, so a
        // quieter setting does not deepen the slow-down).
        if (pitch) fade.OnUpdate(followFade);
        fade.OnComplete(endFade);
    }

    private static AudioSource? fadingSource;
    private static Action? afterFade;
    private static readonly Action followFade = static () =>
    {
        if (fadingSource is { } source) source.pitch = Volume > 0f ? source.volume / Volume : source.volume;
    };
    private static readonly Action endFade = static () =>
    {
        var source = fadingSource;
        var done = afterFade;
        fadingSource = null;
        afterFade = null;
        if (source is not null)
        {
            source.pitch = 1f;
            source.volume = MaxVolume;
            source.Stop();
        }
        done?.Invoke();
    };

    /// <summary>Sets the player's music level; music sounding at full volume follows at once; a fade under way ends where it was heading.</summary>
    public static void SetVolume(float level)
    {
        var previous = MaxVolume;
        Volume = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 1f;
        if (AudioSourceReal is not { } source || Tween.IsTweening(source)) return;
        if (ToggleOn && source.isPlaying && source.volume >= previous - 1e-4f) source.volume = MaxVolume;
    }

    public static void Pause() => AudioSourceReal?.Pause();

    public static void UnPause() => AudioSourceReal?.UnPause();

    public static void FadeIn(Action? actionOnDone, float volume, float fadeTime)
    {
        if (AudioSourceReal is not { } source) return;
        Tween.Kill(source);
        if (!ToggleOn) return;
        var fade = source.DOFade(volume, fadeTime);
        if (actionOnDone is not null) fade.OnComplete(actionOnDone);
    }

    public static void FadeOut(Action? actionOnDone, float fadeTime)
    {
        if (AudioSourceReal is not { } source) return;
        Tween.Kill(source);
        var fade = source.DOFade(0f, fadeTime);
        if (actionOnDone is not null) fade.OnComplete(actionOnDone);
    }

    public static void SetPitch(float pitch, float timeAnim, Action? actionOnDone, Action<float>? onUpdate)
    {
        if (AudioSourceReal is not { } source) return;
        if (timeAnim <= 0f)
        {
            source.pitch = pitch;
            return;
        }
        Tween.Kill(source);
        var tween = source.DOPitch(pitch, timeAnim).SetUpdate(true);
        if (onUpdate is not null) tween.OnUpdate(() => { if (ToggleOn) onUpdate(source.volume); });
        if (actionOnDone is not null) tween.OnComplete(actionOnDone);
    }
}
