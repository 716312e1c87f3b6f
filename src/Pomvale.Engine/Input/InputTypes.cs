using System.Numerics;

namespace Pomvale.Engine;

public enum PointerPhase : byte { Down, Drag, Up }

/// <summary>A pointer event in screen pixels, origin at the lower-left corner of the game view, y up.</summary>
public readonly record struct PointerEvent(PointerPhase phase, Vector2 position, int pointerId = 0);

/// <summary>The keys the game and the window host react to.</summary>
public enum Key : byte
{
    None, Space, Enter, Escape, Backspace, Tab, Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, LeftShift, RightShift, LeftControl, RightControl, Count,
}

/// <summary>Gamepad buttons; the left stick pushed past its dead zone reads as four more buttons.</summary>
public enum GamepadButton : byte
{
    A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight, Count,
}

/// <summary>Receives pointer events; returns true when it took the event so that later receivers do not see it.</summary>
public interface IPointerReceiver
{
    bool OnPointer(in PointerEvent e);
}

/// <summary>Sees the frame's keys and buttons after the pointer events and before any Update (the UI's keyboard navigation).</summary>
public interface IKeyReceiver
{
    void OnKeys(InputSystem input);
}
