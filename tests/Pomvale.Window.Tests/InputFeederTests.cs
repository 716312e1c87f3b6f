/*
 * Checks that ReleaseAll lets go of a held gamepad button in the world's input, each change being
 * read after a step.
 */
using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class InputFeederTests
{
    [Fact]
    public void Losing_focus_releases_held_gamepad_buttons_so_the_next_press_counts()
    {
        var world = new World();
        world.Input.PushButton(GamepadButton.A, true);
        world.Step(1 / 60.0);
        Assert.True(world.Input.GetButton(GamepadButton.A));

        new InputFeeder().ReleaseAll(world.Input);
        world.Step(1 / 60.0);
        Assert.False(world.Input.GetButton(GamepadButton.A));

        // Without the release in between, A would still be held and this would not count as a new
        // press.
        world.Input.PushButton(GamepadButton.A, true);
        world.Step(1 / 60.0);
        Assert.True(world.Input.GetButtonDown(GamepadButton.A));
    }
}
