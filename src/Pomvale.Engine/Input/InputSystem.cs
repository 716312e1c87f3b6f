namespace Pomvale.Engine;

/// <summary>
/// Queues what the host read from the devices and hands it out at the start of a frame: pointer events go to the
/// UI receiver first and to the play-panel receiver when the UI does not take them; key and button states are
/// readable through <see cref="Input"/> for the rest of the frame. A UI receiver that also reads keys gets them
/// after the pointer events and may take presses it used.
/// </summary>
public sealed class InputSystem
{
    private readonly List<PointerEvent> pending = [];
    private readonly List<PointerEvent> delivering = [];
    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly bool[] down = new bool[(int)Key.Count];
    private readonly bool[] up = new bool[(int)Key.Count];
    private readonly List<(Key key, bool pressed)> pendingKeys = [];
    private readonly bool[] padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] padDown = new bool[(int)GamepadButton.Count];
    private readonly List<(GamepadButton button, bool pressed)> pendingPad = [];

    /// <summary>The UI event system: first to see every pointer event.</summary>
    public IPointerReceiver? UIReceiver { get; set; }

    /// <summary>The play field's touch panel: sees the pointer events the UI did not take.</summary>
    public IPointerReceiver? PlayPanelReceiver { get; set; }

    public System.Numerics.Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    public void PushPointer(in PointerEvent e) { lock (pending) pending.Add(e); }
    public void PushKey(Key key, bool pressed) { lock (pendingKeys) pendingKeys.Add((key, pressed)); }
    public void PushButton(GamepadButton button, bool pressed) { lock (pendingPad) pendingPad.Add((button, pressed)); }

    internal void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(padDown);
        lock (pendingKeys)
        {
            foreach (var (k, p) in pendingKeys)
            {
                if (p && !held[(int)k]) down[(int)k] = true;
                if (!p && held[(int)k]) up[(int)k] = true;
                held[(int)k] = p;
            }
            pendingKeys.Clear();
        }
        lock (pendingPad)
        {
            foreach (var (b, p) in pendingPad)
            {
                if (p && !padHeld[(int)b]) padDown[(int)b] = true;
                padHeld[(int)b] = p;
            }
            pendingPad.Clear();
        }
    }

    internal void Deliver()
    {
        lock (pending)
        {
            delivering.AddRange(pending);
            pending.Clear();
        }
        foreach (var e in delivering)
        {
            PointerPosition = e.position;
            PointerHeld = e.phase != PointerPhase.Up;
            if (UIReceiver?.OnPointer(e) == true) continue;
            PlayPanelReceiver?.OnPointer(e);
        }
        delivering.Clear();
        // The interface takes its keys first (a focused button's Enter is not also a throw).
        if (UIReceiver is IKeyReceiver keys) keys.OnKeys(this);
        // A throw from the keyboard or gamepad is the same press on the play panel as a click the interface did not
        // take, at the screen's centre and at this same moment of the frame: one road for every throw.
        if (down[(int)Key.Space] || down[(int)Key.Enter] || padDown[(int)GamepadButton.A])
            PlayPanelReceiver?.OnPointer(new PointerEvent(PointerPhase.Down, new System.Numerics.Vector2(Screen.width * 0.5f, Screen.height * 0.5f), ActionPointerId));
    }

    /// <summary>The pointer id of a press made by Space, Enter or the gamepad's A.</summary>
    public const int ActionPointerId = -1;

    /// <summary>Takes this frame's press of a key, so that later readers (a throw) do not see it; the key stays held.</summary>
    public void Consume(Key k) => down[(int)k] = false;

    public void Consume(GamepadButton b) => padDown[(int)b] = false;

    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyDown(Key k) => down[(int)k];
    public bool GetKeyUp(Key k) => up[(int)k];
    public bool GetButton(GamepadButton b) => padHeld[(int)b];
    public bool GetButtonDown(GamepadButton b) => padDown[(int)b];
}
