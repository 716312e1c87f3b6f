using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Xna = Microsoft.Xna.Framework.Input;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Polls the devices once a frame and hands the changes to the world's input: mouse and touch as pointer events in
/// game-view pixels, keys and gamepad buttons as press and release.
/// </summary>
internal sealed class InputFeeder
{
    private readonly bool[] keyHeld = new bool[KeyMap.Keys.Length];
    private readonly bool[] buttonHeld = new bool[KeyMap.Buttons.Length];
    private bool mouseHeld;
    private Point lastMouse;
    private int? lastWheel;
    private int touchQuietFrames;
    // Indices into KeyMap.Keys, so a press finds its held flag without a second search.
    private readonly Queue<(int index, bool pressed)> keyEvents = new();
    private readonly HashSet<int> touchesDown = [];

    /// <summary>Key presses and releases as the window reports them (none is lost between two frames).</summary>
    public void OnKey(Xna.Keys device, bool pressed)
    {
        for (int i = 0; i < KeyMap.Keys.Length; i++)
            if (KeyMap.Keys[i].device == device) { keyEvents.Enqueue((i, pressed)); return; }
    }

    /// <summary>Window points of the view's size (for normalised touch positions).</summary>
    public (float width, float height) WindowPoints { get; set; } = (1, 1);

    /// <summary>Window points to back-buffer pixels (above 1 on high-density displays).</summary>
    public float PixelScale { get; set; } = 1f;
    public Letterbox View { get; set; }

    /// <summary>True on the frame F11 went down.</summary>
    public bool FullScreenToggled { get; private set; }

    /// <summary>True on the frame F12 went down.</summary>
    public bool ScreenshotRequested { get; private set; }

    public void Poll(InputSystem input, bool windowActive)
    {
        FullScreenToggled = false;
        ScreenshotRequested = false;
        while (keyEvents.TryDequeue(out var ke))
        {
            var (i, pressed) = ke;
            if (pressed && keyHeld[i]) continue; // auto-repeat
            keyHeld[i] = pressed;
            var key = KeyMap.Keys[i].key;
            input.PushKey(key, pressed);
            if (pressed && key == Key.F11) FullScreenToggled = true;
            if (pressed && key == Key.F12) ScreenshotRequested = true;
        }

        if (SdlEventWatch.Installed)
        {
            while (SdlEventWatch.TryTakeButton(out var button, out var pressed)) input.PushButton(button, pressed);
        }
        else
        {
            var pad = GamePad.GetState(PlayerIndex.One);
            for (int i = 0; i < KeyMap.Buttons.Length; i++)
            {
                var now = pad.IsConnected && pad.IsButtonDown(KeyMap.Buttons[i].device);
                if (now == buttonHeld[i]) continue;
                buttonHeld[i] = now;
                input.PushButton(KeyMap.Buttons[i].button, now);
            }
        }

        PollStick(input);

        if (SdlEventWatch.Installed)
        {
            while (SdlEventWatch.TryTake(out var e)) Deliver(input, e, windowActive);
            return;
        }
        // Polling fallback. SDL also turns touches into mouse events: while fingers are down the mouse is ignored.
        if (PollTouch(input)) touchQuietFrames = 10;
        else if (touchQuietFrames > 0) touchQuietFrames--;
        else PollMouse(input, windowActive);
    }

    // Pushed past Press the stick reads as a direction button until it falls back under Release, so a stick
    // resting near the threshold does not chatter.
    private const float StickPress = 0.6f, StickRelease = 0.35f;
    private readonly bool[] stickHeld = new bool[4];

    /// <summary>The left stick as four direction buttons (menus move with it as with the d-pad).</summary>
    private void PollStick(InputSystem input)
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        var s = pad.IsConnected ? pad.ThumbSticks.Left : Vector2.Zero;
        // Up is positive on the stick, as in the game view.
        Stick(input, 0, GamepadButton.LeftStickUp, s.Y);
        Stick(input, 1, GamepadButton.LeftStickDown, -s.Y);
        Stick(input, 2, GamepadButton.LeftStickLeft, -s.X);
        Stick(input, 3, GamepadButton.LeftStickRight, s.X);
    }

    private void Stick(InputSystem input, int i, GamepadButton button, float amount)
    {
        var now = stickHeld[i] ? amount > StickRelease : amount > StickPress;
        if (now == stickHeld[i]) return;
        stickHeld[i] = now;
        input.PushButton(button, now);
    }

    private void Deliver(InputSystem input, in PointerSample e, bool windowActive)
    {
        var bx = (e.Normalized ? e.X * WindowPoints.width : e.X) * PixelScale;
        var by = (e.Normalized ? e.Y * WindowPoints.height : e.Y) * PixelScale;
        var pos = View.ToView(bx, by);
        if (e.Id == 0)
        {
            switch (e.Phase)
            {
                // A press on a bar beside the view, or while the window is not ours, is not a touch of the game.
                case PointerPhase.Down when !mouseHeld && windowActive && View.Contains(bx, by):
                    mouseHeld = true;
                    input.PushPointer(new PointerEvent(PointerPhase.Down, pos));
                    break;
                case PointerPhase.Drag when mouseHeld:
                    input.PushPointer(new PointerEvent(PointerPhase.Drag, pos));
                    break;
                case PointerPhase.Up when mouseHeld:
                    mouseHeld = false;
                    input.PushPointer(new PointerEvent(PointerPhase.Up, pos));
                    break;
            }
            lastMouse = new Point((int)e.X, (int)e.Y);
            return;
        }
        switch (e.Phase)
        {
            case PointerPhase.Down when View.Contains(bx, by) && touchesDown.Add(e.Id):
                input.PushPointer(new PointerEvent(PointerPhase.Down, pos, e.Id));
                break;
            case PointerPhase.Drag when touchesDown.Contains(e.Id):
                input.PushPointer(new PointerEvent(PointerPhase.Drag, pos, e.Id));
                break;
            case PointerPhase.Up when touchesDown.Remove(e.Id):
                input.PushPointer(new PointerEvent(PointerPhase.Up, pos, e.Id));
                break;
        }
    }

    private void PollMouse(InputSystem input, bool windowActive)
    {
        var m = Mouse.GetState();
        var down = m.LeftButton == ButtonState.Pressed;
        var p = new Point(m.X, m.Y);
        var bx = p.X * PixelScale;
        var by = p.Y * PixelScale;
        // The wheel reports 120 per notch, summed since start.
        if (lastWheel is { } wheel && m.ScrollWheelValue != wheel && windowActive && View.Contains(bx, by))
            input.PushScroll(View.ToView(bx, by), (m.ScrollWheelValue - wheel) / 120f);
        lastWheel = m.ScrollWheelValue;
        if (down && !mouseHeld)
        {
            // A press outside the game view (on a bar) or while the window is not ours is not a touch of the game.
            if (!windowActive || !View.Contains(bx, by)) return;
            mouseHeld = true;
            input.PushPointer(new PointerEvent(PointerPhase.Down, View.ToView(bx, by)));
        }
        else if (down && mouseHeld && p != lastMouse)
        {
            input.PushPointer(new PointerEvent(PointerPhase.Drag, View.ToView(bx, by)));
        }
        else if (!down && mouseHeld)
        {
            mouseHeld = false;
            input.PushPointer(new PointerEvent(PointerPhase.Up, View.ToView(bx, by)));
        }
        lastMouse = p;
    }

    private bool PollTouch(InputSystem input)
    {
        var touches = TouchPanel.GetState();
        var any = false;
        foreach (var t in touches)
        {
            any = true;
            var bx = t.Position.X * PixelScale;
            var by = t.Position.Y * PixelScale;
            var id = t.Id + 1; // 0 is the mouse
            switch (t.State)
            {
                case TouchLocationState.Pressed when View.Contains(bx, by):
                    input.PushPointer(new PointerEvent(PointerPhase.Down, View.ToView(bx, by), id));
                    break;
                case TouchLocationState.Moved:
                    input.PushPointer(new PointerEvent(PointerPhase.Drag, View.ToView(bx, by), id));
                    break;
                case TouchLocationState.Released:
                    input.PushPointer(new PointerEvent(PointerPhase.Up, View.ToView(bx, by), id));
                    break;
            }
        }
        return any;
    }

    /// <summary>Releases everything held, so that focus lost mid-press leaves no stuck key, button or pointer.</summary>
    public void ReleaseAll(InputSystem input)
    {
        for (int i = 0; i < keyHeld.Length; i++)
            if (keyHeld[i]) { keyHeld[i] = false; input.PushKey(KeyMap.Keys[i].key, false); }
        // The window hears no gamepad while it is in the background: a release then would be lost, and the
        // next press taken for the same hold.
        Array.Clear(buttonHeld);
        Array.Clear(stickHeld);
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
            if (input.GetButton(b)) input.PushButton(b, false);
        if (mouseHeld)
        {
            mouseHeld = false;
            input.PushPointer(new PointerEvent(PointerPhase.Up, View.ToView(lastMouse.X * PixelScale, lastMouse.Y * PixelScale)));
        }
        foreach (var id in touchesDown) input.PushPointer(new PointerEvent(PointerPhase.Up, View.ToView(lastMouse.X * PixelScale, lastMouse.Y * PixelScale), id));
        touchesDown.Clear();
    }
}
