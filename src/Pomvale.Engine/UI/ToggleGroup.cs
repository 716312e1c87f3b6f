/*
 * Tracks the toggles that register with it and, when one reports turning on, switches off the rest
 * through their isOn setter, so their listeners hear of it.
 */
namespace Pomvale.Engine;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    [NotCopied] private readonly List<Toggle> toggles = [];

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != on && toggles[i].isOn) toggles[i].isOn = false;
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].isOn) return true;
        return false;
    }

    public void SetAllTogglesOff()
    {
        var keep = allowSwitchOff;
        // Lifted for the loop, because the last toggle still on would otherwise refuse to go off;
        // the setting is restored afterwards.
        allowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++) toggles[i].isOn = false;
        allowSwitchOff = keep;
    }
}
