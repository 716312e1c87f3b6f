using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>The full-screen play panel: pointer events that no interface element took, as static events.</summary>
public sealed class TouchPanelEventScript : Behaviour, IPointerReceiver
{
    public static event Action<Vector3> OnPointerDownHandle = static _ => { };
    public static event Action<Vector3> OnDragHandle = static _ => { };
    public static event Action<Vector3> OnDragEndHandle = static _ => { };

    public bool OnPointer(in PointerEvent e) => throw new NotImplementedException();

    private static void Raise() { OnPointerDownHandle(default); OnDragHandle(default); OnDragEndHandle(default); }
}
