using System.Numerics;

namespace Pomvale.Engine;

/// <summary>The state of one pointer as the event system sees it; one instance per pointer, reused.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }

    /// <summary>Screen pixels, origin lower-left, y up.</summary>
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The graphic under the pointer at the last event.</summary>
    public Graphic? pointerCurrentRaycast { get; internal set; }

    /// <summary>The graphic the press landed on.</summary>
    public Graphic? pointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (down or click handler), if any.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that takes drags from this press, if any.</summary>
    public GameObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }

    /// <summary>Drags start only once the pointer moved past the event system's threshold; a handler may turn this off.</summary>
    public bool useDragThreshold { get; set; } = true;

    public float clickTime { get; internal set; }
    public bool used { get; private set; }
    public void Use() => used = true;

    internal bool pressed;
    internal GameObject? clickHandlerObject;

    internal void Reset(int id)
    {
        pointerId = id;
        delta = default;
        pointerCurrentRaycast = null;
        pointerPressRaycast = null;
        pointerPress = null;
        pointerDrag = null;
        clickHandlerObject = null;
        dragging = false;
        eligibleForClick = false;
        useDragThreshold = true;
        pressed = false;
        used = false;
    }
}
