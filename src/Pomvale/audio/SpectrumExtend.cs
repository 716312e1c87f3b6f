using Pomvale.Engine;

namespace Pomvale.Audio;

/// <summary>Finds beats in the music's low spectrum and announces them.</summary>
public sealed class SpectrumExtend : Behaviour
{
    public static SpectrumExtend? instance { get; set; }

    public AudioSource? audioSource;
    public AnalysisIn analysis = AnalysisIn.AfterFrame;
    public float lastValue;
    public float maxValue;
    public float remainingTime;
    public bool rhythmSurpassed;
    public FFTWindow method = FFTWindow.Blackman;
    public int channelValue = 2048;
    public int spectrumQuantity = 128;
    public float maxInterval = 0.05f;
    public float sensibility = 5f;
    public int musicDataScale = 5;
    public float minValue = 1.5f;
    public RhythmEvent m_RhythmEvent = new();

    public RhythmEvent OnRhythm => m_RhythmEvent;

    public static event Action<float> OnRhythmHandle = static _ => { };
    public static event Action<float>? OnAudioTimeChanged;

    public void UpdateAnalysis() => throw new NotImplementedException();

    private static void Raise() { OnRhythmHandle(0); _ = OnAudioTimeChanged; }
}
