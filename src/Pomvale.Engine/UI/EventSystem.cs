using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Routes pointer events to the interface: a press goes to the top-most raycast target under the pointer and
/// bubbles up its parents to the first object with a handler; drags and the release follow the press.
/// A press that hits no UI element is not taken, so the play panel receives it with its drags and release.
/// Installs itself as the world's UI pointer receiver while enabled. Keys and gamepad buttons move and press a
/// selected control (see <see cref="currentSelectedGameObject"/>); nothing is selected until a navigation key is
/// pressed, and any pointer press clears the selection.
/// </summary>
public sealed class EventSystem : Behaviour, IPointerReceiver, IKeyReceiver
{
    private const int MaxPointers = 10;

    /// <summary>Pixels a pressed pointer moves before a drag starts.</summary>
    public int pixelDragThreshold = 10;

    [NotCopied] private readonly PointerEventData[] pointers = new PointerEventData[MaxPointers];
    [NotCopied] private readonly Navigator navigator = new();

    /// <summary>The control the keyboard or gamepad has selected, or null.</summary>
    public GameObject? currentSelectedGameObject => navigator.Selected;

    /// <summary>Selects a control from code (a popup opening with its default button); null clears the selection.</summary>
    public void SetSelectedGameObject(GameObject? go) => navigator.Select(go);

    public void OnKeys(InputSystem input)
    {
        if (isActiveAndEnabled) navigator.OnKeys(input, gameObject.World);
    }

    /// <summary>The event system of the running world; derived from its input, so none outlives its world.</summary>
    public static EventSystem? current => World.Current?.Input.UIReceiver as EventSystem;

    public EventSystem()
    {
        for (int i = 0; i < MaxPointers; i++) pointers[i] = new PointerEventData();
    }

    protected internal override void OnEnable() => gameObject.World.Input.UIReceiver = this;

    protected internal override void OnDisable()
    {
        for (int i = 0; i < MaxPointers; i++) Cancel(pointers[i]);
        navigator.Clear();
        var input = gameObject.World.Input;
        if (input.UIReceiver == this) input.UIReceiver = null;
    }

    /// <summary>True while a UI element holds the pointer's press, or the pointer is over a raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0)
    {
        var slot = Slot(pointerId);
        if (slot is not null && slot.pressed) return true;
        return Raycast(World.Current?.Input.PointerPosition ?? default) is not null;
    }

    /// <summary>The top-most graphic a pointer at <paramref name="screenPosition"/> (pixels) would hit, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPosition)
    {
        var canvases = Canvas.allCanvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = new RaycastVisitor(screenPosition);
            canvases[i].Walk(ref hit);
            if (hit.result is not null) return hit.result;
        }
        return null;
    }

    private struct RaycastVisitor(Vector2 point) : IUIVisitor
    {
        public Graphic? result;

        public void Visit(in UIDrawItem item)
        {
            var g = item.graphic;
            if (!item.blocksRaycasts || !g.raycastTarget) return;
            if (item.clipped && !item.clipRect.Contains(point)) return;
            if (g.rectTransform is { } rt && rt.ContainsWorldPoint(point)) result = g; // later in draw order is on top
        }
    }

    public bool OnPointer(in PointerEvent e)
    {
        if (!isActiveAndEnabled) return false;
        var p = Slot(e.pointerId);
        if (p is null) return false;
        if (e.phase == PointerPhase.Down) navigator.Clear();
        switch (e.phase)
        {
            case PointerPhase.Down: return Press(p, e.position);
            case PointerPhase.Drag: return p.pressed && Move(p, e.position);
            default: return p.pressed && Release(p, e.position);
        }
    }

    private PointerEventData? Slot(int pointerId)
    {
        // Mouse and first touch share id 0; further touches take the next slots.
        var i = pointerId < 0 ? 0 : pointerId;
        return i < MaxPointers ? pointers[i] : null;
    }

    private bool Press(PointerEventData p, Vector2 position)
    {
        if (p.pressed) Release(p, p.position);
        var hit = Raycast(position);
        if (hit is null) return false;

        p.Reset(p.pointerId);
        p.pressed = true;
        p.position = position;
        p.pressPosition = position;
        p.clickTime = Time.unscaledTime;
        p.pointerCurrentRaycast = hit;
        p.pointerPressRaycast = hit;
        p.eligibleForClick = true;

        var start = hit.gameObject;
        var press = Execute<IPointerDownHandler>(start, p, static (h, d) => h.OnPointerDown(d));
        p.clickHandlerObject = FindHandler<IPointerClickHandler>(start);
        p.pointerPress = press ?? p.clickHandlerObject;
        p.pointerDrag = FindHandler<IDragHandler>(start);
        if (p.pointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(p.pointerDrag, p, static (h, d) => h.OnInitializePotentialDrag(d), bubble: false);
        return true;
    }

    private bool Move(PointerEventData p, Vector2 position)
    {
        p.delta = position - p.position;
        p.position = position;
        p.pointerCurrentRaycast = Raycast(position);
        if (p.pointerDrag is null) return true;

        if (!p.dragging)
        {
            var moved = (position - p.pressPosition).Length();
            if (p.useDragThreshold && moved < pixelDragThreshold) return true;
            p.dragging = true;
            Execute<IBeginDragHandler>(p.pointerDrag, p, static (h, d) => h.OnBeginDrag(d), bubble: false);
            // A drag cancels the click, and a pressed element that does not drag is released.
            p.eligibleForClick = false;
            if (p.pointerPress is not null && p.pointerPress != p.pointerDrag)
            {
                Execute<IPointerUpHandler>(p.pointerPress, p, static (h, d) => h.OnPointerUp(d), bubble: false);
                p.pointerPress = null;
            }
        }
        if (p.pointerDrag is not null)
            Execute<IDragHandler>(p.pointerDrag, p, static (h, d) => h.OnDrag(d), bubble: false);
        return true;
    }

    private bool Release(PointerEventData p, Vector2 position)
    {
        p.delta = position - p.position;
        p.position = position;
        var hit = Raycast(position);
        p.pointerCurrentRaycast = hit;

        if (p.pointerPress is not null)
            Execute<IPointerUpHandler>(p.pointerPress, p, static (h, d) => h.OnPointerUp(d), bubble: false);
        if (p.eligibleForClick && p.clickHandlerObject is not null && hit is not null
            && FindHandler<IPointerClickHandler>(hit.gameObject) == p.clickHandlerObject)
            Execute<IPointerClickHandler>(p.clickHandlerObject, p, static (h, d) => h.OnPointerClick(d), bubble: false);
        if (p.dragging && p.pointerDrag is not null)
            Execute<IEndDragHandler>(p.pointerDrag, p, static (h, d) => h.OnEndDrag(d), bubble: false);

        p.Reset(p.pointerId);
        return true;
    }

    /// <summary>Ends a press without a click (the event system is turned off mid-press).</summary>
    private static void Cancel(PointerEventData p)
    {
        if (!p.pressed) return;
        if (p.pointerPress is not null)
            Execute<IPointerUpHandler>(p.pointerPress, p, static (h, d) => h.OnPointerUp(d), bubble: false);
        if (p.dragging && p.pointerDrag is not null)
            Execute<IEndDragHandler>(p.pointerDrag, p, static (h, d) => h.OnEndDrag(d), bubble: false);
        p.Reset(p.pointerId);
    }

    /// <summary>The first object from <paramref name="start"/> up its parents with an active handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (Transform? t = start.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return false;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && Usable(list[i])) return true;
        return false;
    }

    private static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls every active handler of type T on the first object (from <paramref name="start"/>, bubbling up unless told not to) that has one.</summary>
    private static GameObject? Execute<T>(GameObject start, PointerEventData data, Action<T, PointerEventData> call, bool bubble = true)
        where T : class
    {
        var target = bubble ? FindHandler<T>(start) : HasHandler<T>(start) ? start : null;
        if (target is null) return null;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T handler || !Usable(list[i])) continue;
            try { call(handler, data); }
            catch (Exception ex) { Log.Exception(ex, $"[EventSystem] {typeof(T).Name} on '{target.Path}'"); }
        }
        return target;
    }
}
