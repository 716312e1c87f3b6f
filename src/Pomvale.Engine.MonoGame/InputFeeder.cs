using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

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
    private int touchQuietFrames;

    /// <summary>Window points to back-buffer pixels (above 1 on high-density displays).</summary>
    public float PixelScale { get; set; } = 1f;
    public Letterbox View { get; set; }

    /// <summary>True on the frame F11 went down.</summary>
    public bool FullScreenToggled { get; private set; }

    public void Poll(InputSystem input, bool windowActive)
    {
        FullScreenToggled = false;
        var kb = Keyboard.GetState();
        for (int i = 0; i < KeyMap.Keys.Length; i++)
        {
            var now = windowActive && kb.IsKeyDown(KeyMap.Keys[i].device);
            if (now == keyHeld[i]) continue;
            keyHeld[i] = now;
            input.PushKey(KeyMap.Keys[i].key, now);
            if (now && KeyMap.Keys[i].key == Key.F11) FullScreenToggled = true;
        }

        var pad = GamePad.GetState(PlayerIndex.One);
        for (int i = 0; i < KeyMap.Buttons.Length; i++)
        {
            var now = pad.IsConnected && pad.IsButtonDown(KeyMap.Buttons[i].device);
            if (now == buttonHeld[i]) continue;
            buttonHeld[i] = now;
            input.PushButton(KeyMap.Buttons[i].button, now);
        }

        // SDL also turns touches into mouse events: while fingers are down (and a little after) the mouse is ignored.
        if (PollTouch(input)) touchQuietFrames = 10;
        else if (touchQuietFrames > 0) touchQuietFrames--;
        else PollMouse(input, windowActive);
    }

    private void PollMouse(InputSystem input, bool windowActive)
    {
        var m = Mouse.GetState();
        var down = m.LeftButton == ButtonState.Pressed;
        var p = new Point(m.X, m.Y);
        var bx = p.X * PixelScale;
        var by = p.Y * PixelScale;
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

    /// <summary>Releases everything held, so that focus lost mid-press leaves no stuck key or pointer.</summary>
    public void ReleaseAll(InputSystem input)
    {
        for (int i = 0; i < keyHeld.Length; i++)
            if (keyHeld[i]) { keyHeld[i] = false; input.PushKey(KeyMap.Keys[i].key, false); }
        if (mouseHeld)
        {
            mouseHeld = false;
            input.PushPointer(new PointerEvent(PointerPhase.Up, View.ToView(lastMouse.X * PixelScale, lastMouse.Y * PixelScale)));
        }
    }
}
