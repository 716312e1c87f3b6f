/*
 * Pairs MonoGame's key and gamepad button values with the engine's own, so input code can walk the
 * pairs and translate between the two. Both tables are filled once, when the type is initialised:
 * the buttons from a literal, the keys by Build, which lists the irregular ones and generates the
 * runs.
 */
using Xna = Microsoft.Xna.Framework.Input;

namespace Pomvale.Engine.MonoGame;

/// <summary>The device keys and gamepad buttons the engine knows, as pairs.</summary>
internal static class KeyMap
{
    public static readonly (Xna.Keys device, Key key)[] Keys = Build();

    public static readonly (Xna.Buttons device, GamepadButton button)[] Buttons =
    [
        (Xna.Buttons.A, GamepadButton.A), (Xna.Buttons.B, GamepadButton.B), (Xna.Buttons.X, GamepadButton.X),
        (Xna.Buttons.Y, GamepadButton.Y), (Xna.Buttons.Start, GamepadButton.Start), (Xna.Buttons.Back, GamepadButton.Back),
        (Xna.Buttons.LeftShoulder, GamepadButton.LeftShoulder), (Xna.Buttons.RightShoulder, GamepadButton.RightShoulder),
        (Xna.Buttons.DPadUp, GamepadButton.DPadUp), (Xna.Buttons.DPadDown, GamepadButton.DPadDown),
        (Xna.Buttons.DPadLeft, GamepadButton.DPadLeft), (Xna.Buttons.DPadRight, GamepadButton.DPadRight),
    ];

    private static (Xna.Keys, Key)[] Build()
    {
        var list = new List<(Xna.Keys, Key)>
        {
            (Xna.Keys.Space, Key.Space), (Xna.Keys.Enter, Key.Enter), (Xna.Keys.Escape, Key.Escape),
            (Xna.Keys.Back, Key.Backspace), (Xna.Keys.Tab, Key.Tab), (Xna.Keys.Up, Key.Up), (Xna.Keys.Down, Key.Down),
            (Xna.Keys.Left, Key.Left), (Xna.Keys.Right, Key.Right),
            (Xna.Keys.LeftShift, Key.LeftShift), (Xna.Keys.RightShift, Key.RightShift),
            (Xna.Keys.LeftControl, Key.LeftControl), (Xna.Keys.RightControl, Key.RightControl),
        };
        // Adding i to both sides needs F1 to F12 to be consecutive in both enums: i = 11 pairs
        // device F12 with Key.F1 + 11. Reordering Key would mispair keys without a compile error;
        // the letter and digit runs rely on the same rule.
        for (int i = 0; i < 12; i++) list.Add((Xna.Keys.F1 + i, (Key)((int)Key.F1 + i)));
        for (int i = 0; i < 26; i++) list.Add((Xna.Keys.A + i, (Key)((int)Key.A + i)));
        for (int i = 0; i < 10; i++) list.Add((Xna.Keys.D0 + i, (Key)((int)Key.D0 + i)));
        return [.. list];
    }
}
