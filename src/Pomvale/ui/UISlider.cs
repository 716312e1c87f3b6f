/*
 * Ties a slider to a text label and to a stored setting. Awake finds the slider, registers
 * OnValueChanged, loads the stored value silently and draws the label; after that each change
 * reported by the slider can refresh the label and save. The raw slider value is what gets stored
 * and animated, while scaleValue only affects the label and ScaleValue. SetValueAnimation writes
 * through Value, so its steps take the same route as a user's drag.
 */
using System.Globalization;
using Pomvale.Engine;
using Pomvale.Screens;

namespace Pomvale.UI;

/// <summary>A slider with a formatted value label; its value is kept in the settings store under the object's name.</summary>
public sealed class UISlider : Behaviour
{
    public float scaleValue = 1f;
    public Text? valueText;
    public string valueFormat = "#0.0";
    public string valueName = "";
    public bool toUpper = true;
    public bool autoUpdateStatus = true;
    public bool autoSaveLoad = true;
    public Slider? slider;

    [NotCopied] private Action<float>? ownListener;
    [NotCopied] private Action<float>? animatedStep;
    [NotCopied] private Tween running;

    public float ScaleValue
    {
        get => Value * scaleValue;
        // With a scaleValue of 100, setting 50 stores 0.5. A zero scale cannot be divided by, so
        // the value is then taken unscaled.
        set => Value = scaleValue != 0f ? value / scaleValue : value;
    }

    public float Value
    {
        get => slider?.value ?? 0f;
        set { if (slider is not null) slider.value = value; }
    }

    public float MaxValue
    {
        get => slider?.maxValue ?? 0f;
        set { if (slider is not null) slider.maxValue = value; }
    }

    public float MinValue
    {
        get => slider?.minValue ?? 0f;
        set { if (slider is not null) slider.minValue = value; }
    }

    public bool WholeNumbers
    {
        get => slider?.wholeNumbers ?? false;
        set { if (slider is not null) slider.wholeNumbers = value; }
    }

    public string StringValue
    {
        set
        {
            if (valueText is null) return;
            // Upper-casing covers the whole label, including the valueName suffix; null becomes
            // empty text.
            valueText.text = toUpper ? (value ?? "").ToUpperInvariant() : value ?? "";
        }
    }

    protected override void Awake()
    {
        slider ??= GetComponent<Slider>();
        valueFormat ??= "";
        if (slider is null) return;
        // Kept in a field so that OnDestroy removes the very delegate that was added.
        ownListener = OnValueChanged;
        slider.onValueChanged.AddListener(ownListener);
        // Loading without notifying keeps OnValueChanged from saving the value just read, which is
        // why the label is refreshed by hand below. The object's name is the key: sliders sharing
        // a name share a setting, and renaming one loses its stored value.
        if (autoSaveLoad) slider.SetValueWithoutNotify(SettingsStore.GetFloat(gameObject.name, 1f));
        UpdateStatus();
    }

    protected override void OnDestroy()
    {
        if (slider is not null && ownListener is not null) slider.onValueChanged.RemoveListener(ownListener);
    }

    public void Reset() => slider = GetComponent<Slider>();

    public void OnChangedAction(Action<float>? action)
    {
        if (slider is null || action is null) return;
        slider.onValueChanged.AddListener(action);
    }

    private void OnValueChanged(float value)
    {
        if (autoUpdateStatus) UpdateStatus();
        if (!autoSaveLoad) return;
        SettingsStore.SetFloat(gameObject.name, value);
        SettingsStore.Save();
    }

    public void UpdateStatus()
    {
        if (valueText is null) return;
        string shown;
        // A Value of 0.5 with scale 100, format "#0.0" and valueName "%" shows "50.0%". An invalid
        // format falls back to plain number text instead of throwing.
        try { shown = (Value * scaleValue).ToString(valueFormat, CultureInfo.InvariantCulture); }
        catch (FormatException) { shown = (Value * scaleValue).ToString(CultureInfo.InvariantCulture); }
        StringValue = shown + valueName;
    }

    /// <summary>Moves the value to <paramref name="nextValue"/>, at once on the lowest quality, else over quality × the time.</summary>
    public void SetValueAnimation(float nextValue, float timeAnimation)
    {
        if (slider is null) return;
        // Stopped before either branch, or an earlier animation would keep overwriting the new
        // value.
        running.Kill();
        var quality = (int)QualityManager.quality;
        // Quality stretches the time: level 2 with 0.5 runs for 1.
        if (quality == 0 || timeAnimation <= 0f)
        {
            Value = nextValue;
            // Called directly because autoUpdateStatus may be off.
            UpdateStatus();
            return;
        }
        animatedStep ??= v => { Value = v; UpdateStatus(); };
        var end = nextValue;
        // The closing step writes the exact target, whatever the last animated step left.
        running = Tween.Float(Value, nextValue, quality * timeAnimation, animatedStep)
            .SetTarget(slider)
            .OnComplete(() => { Value = end; UpdateStatus(); });
    }
}
