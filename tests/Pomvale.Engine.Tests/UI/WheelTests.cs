/*
 * Checks that wheel notches pushed between frames are summed, here 1 + 2 = 3, and last one frame.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class WheelTests
{
    [Fact]
    public void Wheel_notches_turned_between_frames_are_read_in_the_next_frame_only_with_the_last_position()
    {
        var world = new World();
        world.Input.PushScroll(new Vector2(10f, 20f), 1f);
        world.Input.PushScroll(new Vector2(30f, 40f), 2f);
        // Pushes stay pending until a step takes them in.
        Assert.Equal(0f, world.Input.ScrollDelta);
        world.Step(1f / 60f);
        Assert.Equal((3f, new Vector2(30f, 40f)), (Pomvale.Engine.Input.mouseScrollDelta, Pomvale.Engine.Input.mouseScrollPosition));
        // A step without new pushes clears the delta.
        world.Step(1f / 60f);
        Assert.Equal(0f, world.Input.ScrollDelta);
    }
}
