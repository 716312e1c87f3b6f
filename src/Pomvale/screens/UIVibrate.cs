using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Screens;

/// <summary>The vibration switch: a short device vibration (a gamepad rumble on the desktop) when a throw misses.</summary>
public sealed class UIVibrate : UIToggle
{
    /// <summary>The live vibration switch; the plain toggles keep <see cref="UIToggle.instance"/>.</summary>
    public static UIVibrate? current { get; private set; }

    [NotCopied] private Action<bool>? vibrateListener;

    protected override void Awake()
    {
        current = this;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        vibrateListener = ToggleVibrate;
        OnChangedAction(vibrateListener);
    }

    protected override void OnDestroy()
    {
        if (toggle is not null && vibrateListener is not null) toggle.onValueChanged.RemoveListener(vibrateListener);
        if (current == this) current = null;
        base.OnDestroy();
    }

    /// <summary>Switching on vibrates once, so the player feels what they chose.</summary>
    public void ToggleVibrate(bool isOn)
    {
        if (isOn) Platform.Current.Vibrate();
    }

    /// <summary>Vibrates once when the vibration switch exists and is on.</summary>
    public static void Vibrate()
    {
        if (current is { toggle: not null } v && v.isOn) Platform.Current.Vibrate();
    }
}
