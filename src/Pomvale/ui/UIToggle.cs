using Pomvale.Engine;
using Pomvale.Services;

namespace Pomvale.UI;

/// <summary>The game's on/off switch; its state persists in the settings store under the object's name.</summary>
public class UIToggle : Behaviour
{
    public static UIToggle? instance { get; set; }

    public Toggle? toggle;
    public UILocalizedText? status;
    public bool autoSaveLoad = true;
    public string keyOn = "On";
    public string keyOff = "Off";

    [NotCopied] private Action<bool>? ownListener;

    public bool isOn
    {
        get => toggle?.isOn ?? true;
        set { if (toggle is not null) toggle.isOn = value; }
    }

    protected override void Awake()
    {
        instance = this;
        toggle ??= GetComponent<Toggle>();
        if (toggle is null) return;
        ownListener = OnValueChanged;
        toggle.onValueChanged.AddListener(ownListener);
        // Setting the control notifies only when the stored state differs from the state it was made with.
        if (autoSaveLoad) isOn = SettingsStore.GetInt(gameObject.name, 1) == 1;
    }

    protected override void Start() => UpdateStatus();

    protected override void OnDestroy()
    {
        if (toggle is not null && ownListener is not null) toggle.onValueChanged.RemoveListener(ownListener);
        if (instance == this) instance = null;
    }

    /// <summary>Adds a further listener of the control's changes.</summary>
    public virtual void OnChangedAction(Action<bool>? action)
    {
        if (toggle is null || action is null) return;
        toggle.onValueChanged.AddListener(action);
    }

    public virtual void OnValueChanged(bool isOn)
    {
        var key = gameObject.name;
        if (autoSaveLoad)
        {
            UpdateStatus();
            SettingsStore.SetInt(key, isOn ? 1 : 0);
            SettingsStore.Save();
        }
        Log.Info(key + " " + (isOn ? "True" : "False"));
        AnalyticsManager.LogEvent(key + (isOn ? "_On" : "_Off"));
    }

    /// <summary>Shows the state on the status label as the localized "On" or "Off".</summary>
    public virtual void UpdateStatus()
    {
        if (status is not null) status.Key = isOn ? keyOn : keyOff;
    }

    public virtual void Reset() { }
}
