using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Audio;

/// <summary>Plays the game's short effects by name on a small pool of sources.</summary>
public sealed class SoundManager : Behaviour
{
    public const string PooledName = "SoundObj";
    public const string TempPrefix = "TempAudio - ";

    public static SoundManager? instance { get; set; }
    public static readonly Dictionary<string, AudioClip> allSounds = new(StringComparer.Ordinal);
    public static readonly List<SoundObj> soundObjList = [];

    public bool loadAllSoundsAtStart = true;
    public string soundPath = "Sounds";
    public string soundIntro = "sfx_intro";
    public UIToggle? soundToggle;
    public int soundObjTempList = 10;
    /// <summary>Sources kept aside from the start for bursts over a busy pool, so that even the first makes nothing in play.</summary>
    public int spareTempSources = 6;
    public Transform? parrentTransform;

    /// <summary>
    /// Effects are mastered to near full scale like the song; mixed at this level they sit about 5 dB under the
    /// music's loud passages, so a burst of them reads over the music without swamping it or the master ceiling.
    /// </summary>
    public const float EffectsVolume = 0.35f;

    /// <summary>The player's effects level, 0 to 1 (the settings screen's effects slider); every effect plays at it.</summary>
    public static float Volume { get; private set; } = 1f;

    public static void SetVolume(float level) => Volume = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 1f;

    public static string TAG => instance is null ? "" : "[" + nameof(SoundManager) + "] ";

    protected override void Awake()
    {
        instance = this;
        parrentTransform ??= transform;
        // The pool outlives scenes; sources of a scene that is gone cannot play any more.
        soundObjList.RemoveAll(static o => !o.gameObject || !o.aSource);
    }

    protected override void Start()
    {
        if (loadAllSoundsAtStart)
        {
            LoadAllSounds(soundPath);
            for (int i = 0; i < soundObjTempList; i++) soundObjList.Add(CreateSoundObj(PooledName));
            for (int i = 0; i < spareTempSources; i++) ReleaseTemp(new TempSource(this, CreateSoundObj(TempPrefix)));
        }

        if (soundToggle is not null) soundToggle.OnChangedAction(ToggleSound);
        else Log.Warning(TAG + " soundToggle NULL");

        if (!string.IsNullOrEmpty(soundIntro) && (soundToggle is null || soundToggle.isOn) && MusicManager.IsOn) Play(soundIntro);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (spareHolder) SceneObject.Destroy(spareHolder);
        spareTemps.Clear();
    }

    /// <summary>Plays the named effect once; <paramref name="delay"/> is accepted and ignored.</summary>
    public static void Play(string fileName, float delay = 0f)
    {
        _ = delay;
        if (instance is not { } m || string.IsNullOrEmpty(fileName)) return;
        if (m.soundToggle is not null && !m.soundToggle.isOn) return;
        if (!allSounds.TryGetValue(fileName, out var clip))
        {
            clip = Assets.Load<AudioClip>(m.soundPath + "/" + fileName);
            if (clip is not null) allSounds[fileName] = clip;
        }
        if (clip is not null)
        {
            PlayTemp(clip);
            return;
        }
        Log.Warning(TAG + " There is no sound file with the name [" + fileName + "] in any of the Resources folders.\n Check that the spelling of the fileName (without the extension) is correct or if the file exists in under a Resources folder");
    }

    /// <summary>Caches every clip of a packaged folder under its own name (empty: the manager's folder).</summary>
    public static void LoadAllSounds(string path)
    {
        if (string.IsNullOrEmpty(path)) path = instance?.soundPath ?? "Sounds";
        var clips = Assets.LoadAll<AudioClip>(path);
        if (clips.Length == 0)
        {
            Log.Error("[LoadAllSounds] " + path + " is not correct!?");
            return;
        }
        foreach (var clip in clips)
        {
            allSounds.TryAdd(clip.name, clip);
            TempName(clip);
        }
    }

    /// <summary>Plays a clip on a free pooled source, preferring one that last played the same clip.</summary>
    public static void PlayTemp(AudioClip clip, bool setPos = false, Vector3 pos = default)
    {
        if (instance is null || clip is null) return;
        SoundObj? chosen = null;
        for (int i = 0; i < soundObjList.Count; i++)
        {
            var o = soundObjList[i];
            if (ReferenceEquals(o.aSource.clip, clip) && Free(o)) { chosen = o; break; }
        }
        if (chosen is null)
        {
            for (int i = 0; i < soundObjList.Count; i++)
            {
                if (Free(soundObjList[i])) { chosen = soundObjList[i]; break; }
            }
        }
        if (chosen is null)
        {
            PlayClipAt(clip);
            return;
        }
        if (setPos) chosen.gameObject.transform.position = pos;
        chosen.aSource.clip = clip;
        chosen.aSource.PlayOneShot(clip, Volume);

        static bool Free(SoundObj o) => !o.aSource.isPlaying && o.aSource.isActiveAndEnabled;
    }

    /// <summary>Plays a clip on a source of its own, which goes away when the clip has ended.</summary>
    public static void PlayClipAt(AudioClip clip, bool setPos = false, Vector3 pos = default)
    {
        if (instance is not { } m || clip is null) return;
        var temp = m.TakeTemp(clip);
        if (setPos) temp.sound.gameObject.transform.position = pos;
        temp.sound.aSource.PlayOneShot(clip, Volume);
        Tween.DelayedCall(clip.length, temp.release, false).SetTarget(temp.sound.gameObject);
    }

    // A source of its own goes away when its clip ends; it is kept aside, asleep, for the next burst of effects
    // rather than destroyed. A few are kept aside from the start, so only a burst larger than any before makes one.
    private sealed class TempSource
    {
        public readonly SoundObj sound;
        public readonly Action release;
        public AudioClip? clip;

        public TempSource(SoundManager owner, SoundObj sound)
        {
            this.sound = sound;
            release = () => owner.ReleaseTemp(this);
        }
    }

    [NotCopied] private readonly List<TempSource> spareTemps = new(16);
    [NotCopied] private GameObject? spareHolder;

    private TempSource TakeTemp(AudioClip clip)
    {
        // By index rather than by value: a first removal by value would make the list's comparer in play.
        var at = -1;
        for (int i = spareTemps.Count - 1; i >= 0 && at < 0; i--)
            if (ReferenceEquals(spareTemps[i].clip, clip)) at = i;
        if (at < 0) at = spareTemps.Count - 1;
        var temp = at >= 0 ? spareTemps[at] : null;
        if (temp is not null && temp.sound.gameObject)
        {
            spareTemps.RemoveAt(at);
            var go = temp.sound.gameObject;
            if (!ReferenceEquals(temp.clip, clip)) go.name = TempName(clip);
            go.transform.SetParent(parrentTransform ?? transform, false);
            go.SetActive(true);
        }
        else
        {
            if (temp is not null) spareTemps.RemoveAt(at);
            temp = new TempSource(this, CreateSoundObj(TempName(clip)));
        }
        temp.clip = clip;
        return temp;
    }

    // Each clip's source name, made when the clip is cached: a spare source taking another clip renames itself.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, string> tempNames = new();

    private static string TempName(AudioClip clip)
    {
        if (!tempNames.TryGetValue(clip, out var name)) tempNames.AddOrUpdate(clip, name = TempPrefix + clip.name);
        return name;
    }

    private void ReleaseTemp(TempSource temp)
    {
        var go = temp.sound.gameObject;
        if (!go || IsDestroyed) return;
        if (!spareHolder)
        {
            spareHolder = new GameObject("TempAudio spare");
            spareHolder.SetActive(false);
        }
        go.SetActive(false);
        go.transform.SetParent(spareHolder!.transform, false);
        spareTemps.Add(temp);
    }

    /// <summary>Plays every cached effect at once (a diagnostic).</summary>
    public static void TestComboSound()
    {
        foreach (var clip in allSounds.Values) PlayTemp(clip);
    }

    public void ToggleSound(bool isOn)
    {
        if (isOn) Play("sfx_click");
    }

    private SoundObj CreateSoundObj(string objectName)
    {
        var go = new GameObject(objectName, parrentTransform ?? transform);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.volume = EffectsVolume;
        return new SoundObj(go, source);
    }
}
