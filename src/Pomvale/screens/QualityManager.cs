using Pomvale.Engine;
using Pomvale.Services;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>
/// The graphics quality level other parts scale their effects by: guessed from the machine's memory until the
/// player moves the quality slider, then the stored slider value.
/// </summary>
public sealed class QualityManager : Behaviour
{
    public const string SettingsKey = "GraphicManager";
    public const string StatusKeyPrefix = "base_Quality_";

    public static QualityManager? instance { get; private set; }
    public static Quality Quality { get; set; } = Quality.High;
    public static Quality quality => (Quality)Math.Clamp((int)Quality, 0, 3);

    public UILocalizedText? qualityStatus;
    public UISlider? graphicSlider;

    [NotCopied] private Action<float>? sliderListener;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        var stored = SettingsStore.GetInt(SettingsKey, -1);
        if (stored < 0) AutoCheckQuality();
        else Quality = (Quality)Math.Clamp(stored, 0, 3);

        if (graphicSlider is null)
        {
            Log.Warning("[QualityManager] graphicSlider NULL");
            return;
        }
        sliderListener = ValueChanged;
        graphicSlider.OnChangedAction(sliderListener);
        // Showing the level is not a choice: only the player's own moves are stored.
        graphicSlider.slider?.SetValueWithoutNotify((int)Quality);
        graphicSlider.UpdateStatus();
        UpdateStatus();
    }

    protected override void OnDestroy()
    {
        if (graphicSlider?.slider is { } s && sliderListener is not null) s.onValueChanged.RemoveListener(sliderListener);
        if (instance == this) instance = null;
    }

    /// <summary>Guesses the level from the machine's memory; the guess is not stored.</summary>
    public static void AutoCheckQuality()
    {
        var facts = Platform.Current.Facts;
        Quality = QualityDetection.FromFacts(facts);
        AnalyticsManager.LogEvent("Quality_" + Quality, new EventData().Add("system_memory", facts.SystemMemoryMB)
            .Add("graphics_memory", facts.GraphicsMemoryMB));
        Log.Info($"[QualityManager] Quality_{Quality} (system memory {facts.SystemMemoryMB} MB, graphics memory {facts.GraphicsMemoryMB} MB)");
    }

    public void ValueChanged(float value)
    {
        Quality = (Quality)(int)value;
        UpdateStatus();
        SettingsStore.SetInt(SettingsKey, (int)quality);
        SettingsStore.Save();
    }

    public void UpdateStatus()
    {
        if (qualityStatus is null) return;
        // The key is kept even before any language is loaded, so the label follows once one is.
        qualityStatus.Key = StatusKeyPrefix + (int)quality;
        if (LocalizedManager.localizedData is not { Count: > 0 }) qualityStatus.Text = quality.ToString();
    }
}
