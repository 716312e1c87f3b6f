using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>The game's on/off switch; its state persists in the settings store under the object's name.</summary>
public class UIToggle : Behaviour
{
    public static UIToggle? instance { get; set; }

    public Toggle? toggle;
    public bool autoSaveLoad = true;
    public string keyOn = "On";
    public string keyOff = "Off";

    public bool isOn
    {
        get => toggle?.isOn ?? true;
        set { if (toggle is not null) toggle.isOn = value; }
    }

    public virtual void OnChangedAction(Action<bool> action) => throw new NotImplementedException();
    public virtual void OnValueChanged(bool isOn) => throw new NotImplementedException();
}
