using Pomvale.Engine;

namespace Pomvale.Audio;

/// <summary>
/// Tap-along calibration in the settings: a click track through the mixer, the player taps (pointer down on this
/// row's tap pad, Space, Enter or the gamepad's A) for <see cref="TapCalibration.MinTaps"/> or more clicks, and the
/// median lag becomes the latency setting above its default (the slider moves and stores it). Redo starts again;
/// reset puts the default back.
/// </summary>
public sealed class LatencyCalibration : Behaviour, IPointerDownHandler
{
    public const double Beat = 0.5;
    public const int Clicks = 28;
    private const int Rate = 48000;

    public Slider? latencySlider;
    public Text? result;
    public AudioSource? source;

    [NotCopied] private TapCalibration calibration = new(Beat);
    [NotCopied] private AudioClip? clicks;

    public bool Running => source is { isPlaying: true } s && s.clip == clicks && clicks is not null;

    /// <summary>Shown after a run: the measured lag in milliseconds, or null.</summary>
    public double? LastResult { get; private set; }

    public static event Action<double?>? OnFinished;

    public void Begin()
    {
        if (source is null) return;
        clicks ??= ClickTrack();
        calibration.Clear();
        source.Stop();
        source.clip = clicks;
        source.loop = false;
        source.volume = 1f;
        source.Play();
        // The clicks alone: the music steps aside until the run ends.
        if (MusicManager.IsPlaying) MusicManager.FadeOut(null, 0.25f);
        Show("…");
    }

    public void Reset()
    {
        if (source is not null && clicks is not null && source.clip == clicks)
        {
            source.Stop();
            source.clip = null;
            if (MusicManager.IsPlaying) MusicManager.FadeIn(null, MusicManager.MaxVolume, 0.5f);
        }
        LastResult = null;
        if (latencySlider is not null) latencySlider.value = MusicManager.DefaultLatency;
        Show("0 ms");
    }

    public void OnPointerDown(PointerEventData eventData) => Tap();

    /// <summary>A tap now: on the clock of what is heard, the clicks' own clock less the output latency.</summary>
    public void Tap()
    {
        if (!Running) return;
        var heard = source!.time - (World.Current?.Audio.OutputLatencySeconds ?? 0);
        calibration.Tap(heard, Beat);
        Show(calibration.Taps + " / " + TapCalibration.MinTaps);
    }

    protected override void Update()
    {
        if (clicks is null || source is null || source.clip != clicks) return;
        if (source.isPlaying)
        {
            if (Input.ActionPressed) Tap();
            return;
        }
        source.clip = null;
        Finish();
        if (MusicManager.IsPlaying) MusicManager.FadeIn(null, MusicManager.MaxVolume, 0.5f);
    }

    private void Finish()
    {
        LastResult = calibration.Result();
        if (LastResult is { } lag && latencySlider is { } slider)
            slider.value = Math.Clamp(MusicManager.DefaultLatency + (float)lag, slider.minValue, slider.maxValue);
        Show(LastResult is { } l ? Math.Round(l * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms" : "—");
        OnFinished?.Invoke(LastResult);
    }

    private void Show(string text)
    {
        if (result is not null) result.text = text;
    }

    /// <summary>A short woodblock-like click on every beat, the first at <see cref="Beat"/> seconds.</summary>
    internal static AudioClip ClickTrack()
    {
        var samples = new float[(int)((Clicks + 1) * Beat * Rate)];
        for (int c = 1; c <= Clicks; c++)
        {
            var start = (int)(c * Beat * Rate);
            var pitch = c % 4 == 1 ? 1500.0 : 1000.0;
            for (int i = 0; i < Rate / 25; i++)
            {
                var t = (double)i / Rate;
                samples[start + i] = (float)(0.6 * Math.Sin(2 * Math.PI * pitch * t) * Math.Exp(-t * 90));
            }
        }
        return new AudioClip("Calibration clicks", samples, 1, Rate);
    }
}
