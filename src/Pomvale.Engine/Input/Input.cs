namespace Pomvale.Engine;

/// <summary>Key and button states of the current frame of the current world.</summary>
public static class Input
{
    public static bool GetKey(Key k) => World.Current?.Input.GetKey(k) ?? false;
    public static bool GetKeyDown(Key k) => World.Current?.Input.GetKeyDown(k) ?? false;
    public static bool GetKeyUp(Key k) => World.Current?.Input.GetKeyUp(k) ?? false;
    public static bool GetButton(GamepadButton b) => World.Current?.Input.GetButton(b) ?? false;
    public static bool GetButtonDown(GamepadButton b) => World.Current?.Input.GetButtonDown(b) ?? false;

    /// <summary>The game's back key: Escape or the gamepad's B.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape) || GetButtonDown(GamepadButton.B);

    /// <summary>A throw from the keyboard or gamepad: Space, Enter or the gamepad's A.</summary>
    public static bool ActionPressed => GetKeyDown(Key.Space) || GetKeyDown(Key.Enter) || GetButtonDown(GamepadButton.A);

    /// <summary>Wheel notches this frame; positive is up.</summary>
    public static float mouseScrollDelta => World.Current?.Input.ScrollDelta ?? 0f;

    public static System.Numerics.Vector2 mouseScrollPosition => World.Current?.Input.ScrollPosition ?? default;

    public static System.Numerics.Vector2 mousePosition => World.Current?.Input.PointerPosition ?? default;
}
