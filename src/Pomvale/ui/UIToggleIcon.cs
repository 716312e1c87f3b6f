using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Shows a switch's "off" picture exactly while the switch is off (the "on" picture is the toggle's own graphic).</summary>
public sealed class UIToggleIcon : Behaviour
{
    public Toggle? toggle;
    public Image? offIcon;

    private bool? shown;

    protected override void LateUpdate()
    {
        var off = toggle is { isOn: false };
        if (shown == off || offIcon is null) return;
        shown = off;
        offIcon.enabled = off;
    }
}
