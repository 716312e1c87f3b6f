/*
 * Holds an on/off state that clicks, submits and code change through Set, which also updates the
 * check mark and may notify listeners. When a group is given, the toggle registers with it only
 * while active and enabled, and reports to it on turning on so that the others go off.
 */
namespace Pomvale.Engine;

/// <summary>An on/off control: a click flips it; its <see cref="graphic"/> (the check mark) shows only while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOnValue = true;
    private ToggleGroup? groupValue;

    /// <summary>The graphic shown while on.</summary>
    public Graphic? graphic;

    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.Unregister(this);
            groupValue = value;
            // An inactive toggle only remembers its group; OnEnable registers it later.
            if (value is not null && isActiveAndEnabled)
            {
                value.Register(this);
                if (isOnValue) value.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value) { ShowGraphic(); return; }
        // In a group that must keep one on, the toggle that is on cannot switch itself off.
        if (!value && groupValue is { allowSwitchOff: false } g && isActiveAndEnabled && !OtherOn(g)) { ShowGraphic(); return; }
        // Stored before the group is told: the group then switches the others off, and their
        // OtherOn check must find this one on or they would refuse.
        isOnValue = value;
        if (value && groupValue is not null && isActiveAndEnabled) groupValue.NotifyToggleOn(this);
        // The mark is drawn before listeners run.
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private bool OtherOn(ToggleGroup g)
    {
        foreach (var t in g.Toggles) if (t != this && t.isOn) return true;
        return false;
    }

    private void ShowGraphic()
    {
        if (graphic is not null) graphic.canvasRendererAlpha = isOnValue ? 1f : 0f;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (groupValue is not null)
        {
            groupValue.Register(this);
            if (isOnValue) groupValue.NotifyToggleOn(this);
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Leaves the group but keeps its state, so enabling it again while on turns the others
        // off.
        groupValue?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }

    public override void OnSubmit()
    {
        if (IsInteractable()) isOn = !isOn;
    }
}
