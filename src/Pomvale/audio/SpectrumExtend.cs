using Pomvale.Engine;

namespace Pomvale.Audio;

/// <summary>Finds beats in the music's low spectrum and announces them.</summary>
public sealed class SpectrumExtend : Behaviour
{
    private const int DefaultChannelValue = 2048;

    public static SpectrumExtend? instance { get; set; }

    public AudioSource? audioSource;
    public AnalysisIn analysis = AnalysisIn.AfterFrame;
    public float lastValue;
    public float maxValue;
    public float remainingTime;
    public bool rhythmSurpassed;
    public FFTWindow method = FFTWindow.Blackman;
    public int channelValue = DefaultChannelValue;
    public int spectrumQuantity = 128;
    public float maxInterval = 0.05f;
    public float sensibility = 5f;
    public int musicDataScale = 5;
    public float minValue = 1.5f;
    public RhythmEvent m_RhythmEvent = new();

    [NotCopied] public float[] spectrumLeftData = [];
    [NotCopied] public readonly List<float> spectrumList = [];
    [NotCopied] private int halfValue;

    public RhythmEvent OnRhythm => m_RhythmEvent;

    public static event Action<float> OnRhythmHandle = static _ => { };
    public static event Action<float>? OnAudioTimeChanged;

    /// <summary>A beat found elsewhere (the tracked beats of an imported song), to the same listeners.</summary>
    public static void RaiseBeat(float strength) => OnRhythmHandle(strength);

    protected override void Awake()
    {
        instance = this;
        // The spectrum read accepts 64..8192 bins in powers of two; a scene value outside that would throw every frame.
        if (channelValue < 64 || channelValue > 8192 || (channelValue & (channelValue - 1)) != 0)
        {
            Log.Warning($"[SpectrumExtend] channelValue {channelValue} is not a power of two from 64 to 8192; using {DefaultChannelValue}");
            channelValue = DefaultChannelValue;
        }
        halfValue = spectrumQuantity / 2;
        spectrumLeftData = new float[channelValue];
        spectrumList.Capacity = Math.Max(spectrumList.Capacity, Math.Max(0, halfValue));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (analysis == AnalysisIn.EveryFrame) UpdateAnalysis();
    }

    protected override void LateUpdate()
    {
        if (analysis == AnalysisIn.AfterFrame) UpdateAnalysis();
    }

    public void UpdateAnalysis()
    {
        var source = audioSource;
        if (remainingTime <= 0f)
        {
            var strength = Strength(source);
            lastValue = strength;
            if (strength > maxValue) maxValue = strength;
            if (strength > 0.75f * maxValue) rhythmSurpassed = true;

            var position = source is null ? 0f : source.time;
            // A beat in the song's first moment still starts the cooldown, but is not announced.
            if (rhythmSurpassed && source is not null && position >= 0.125f)
            {
                m_RhythmEvent.Invoke();
                OnRhythmHandle(lastValue);
            }
            if (OnAudioTimeChanged is { } timeChanged && source is not null && position >= 1f) timeChanged(position);
        }

        if (rhythmSurpassed)
        {
            rhythmSurpassed = false;
            remainingTime = maxInterval;
        }
        else
        {
            // Per frame, not per second: the threshold relaxes by a fixed step each frame without a beat.
            maxValue = Math.Max(minValue, maxValue - 0.05f * maxInterval);
            remainingTime -= Time.deltaTime;
        }
    }

    private float Strength(AudioSource? source)
    {
        // Nothing to hear is no beat: a stopped, paused, muted or empty source reads 0, not the floor (the floor would
        // pass the threshold after every cooldown), and a paused source's last mixed block is not read again.
        if (source is null || source.clip is null || !source.isPlaying || !(source.volume > 0f)) return 0f;
        // Only every musicDataScale-th bin of the low end is read: the rest of the spectrum is not worked out.
        var read = musicDataScale > 0 ? Math.Clamp((long)(halfValue - 1) * musicDataScale + 1, 1, Math.Max(1, spectrumLeftData.Length)) : 1;
        source.GetSpectrumData(spectrumLeftData, 0, method, (int)read);
        spectrumList.Clear();
        for (int i = 0; i < halfValue; i++)
        {
            var bin = i * musicDataScale;
            if ((uint)bin >= (uint)spectrumLeftData.Length) break;
            spectrumList.Add(spectrumLeftData[bin]);
        }
        if (spectrumList.Count == 0) return 0f;
        var max = spectrumList[0];
        for (int i = 1; i < spectrumList.Count; i++)
            if (spectrumList[i] > max) max = spectrumList[i];
        // The player's music level scales what the source outputs; beats are judged as at full level.
        var level = ReferenceEquals(source, MusicManager.AudioSourceReal) ? MusicManager.Volume : 1f;
        return level > 0f ? max * sensibility / level : max * sensibility;
    }
}
