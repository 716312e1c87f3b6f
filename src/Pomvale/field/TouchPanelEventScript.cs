using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>
/// The full-screen play panel: pointer events that no interface element took, as static events in screen
/// pixels. Space, Enter and the gamepad's A reach it from the input system as a press at the centre of the screen.
/// </summary>
public sealed class TouchPanelEventScript : Behaviour, IPointerReceiver
{
    public static event Action<Vector3> OnPointerDownHandle = static _ => { };
    public static event Action<Vector3> OnDragHandle = static _ => { };
    public static event Action<Vector3> OnDragEndHandle = static _ => { };

    protected override void OnEnable()
    {
        if (World.Current is { } w) w.Input.PlayPanelReceiver = this;
    }

    protected override void OnDisable()
    {
        if (World.Current is { } w && ReferenceEquals(w.Input.PlayPanelReceiver, this)) w.Input.PlayPanelReceiver = null;
    }

    public bool OnPointer(in PointerEvent e)
    {
        var pos = new Vector3(e.position, 0f);
        switch (e.phase)
        {
            case PointerPhase.Down: OnPointerDownHandle(pos); break;
            case PointerPhase.Drag: OnDragHandle(pos); break;
            case PointerPhase.Up: OnDragEndHandle(pos); break;
        }
        return true;
    }
}
