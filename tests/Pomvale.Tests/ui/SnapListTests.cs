using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public class SnapListTests
{
    [Theory]
    // drag along the list (units, negative pulls later entries in), the entry that ends up in the centre
    [InlineData(false, -60f, 0)]   // less than half an entry: back
    [InlineData(false, -100f, 1)]
    [InlineData(false, -280f, 2)]  // well past one and a half: the nearest, not one step
    [InlineData(false, 120f, 0)]   // before the first: the first
    [InlineData(false, -1400f, 4)] // past the last: the last
    [InlineData(true, 100f, 1)]    // a column: dragging up brings the next entry in
    [InlineData(true, 50f, 0)]
    [InlineData(true, -300f, 0)]
    public void Drag_and_release_lands_on_the_nearest_entry(bool vertical, float by, int expected)
    {
        using var w = new SnapWorld();
        UIScrollSnap list = vertical ? w.Column(5) : w.Row(5);
        w.Drag(vertical ? new Vector2(0f, by) : new Vector2(by, 0f));
        w.Step(180);

        Assert.Equal(expected, list.currentIndex);
        Assert.InRange(SnapWorld.OffCentre(list, expected, vertical), -0.5f, 0.5f);
        Assert.False(list.isChanging);
    }

    [Fact]
    public void The_wheel_over_the_list_and_the_arrows_on_its_entries_step_one_entry_within_its_ends()
    {
        using var w = new SnapWorld();
        var list = w.Row(3);
        var changes = new List<int>();
        list.OnChanged += changes.Add;

        w.Wheel(1f, Vector2.Zero); // up: towards the first, already there
        w.Step(60);
        Assert.Equal(0, list.currentIndex);
        w.Wheel(-1f, new Vector2(0f, 300f)); // not over the list
        w.Step(60);
        Assert.Equal(0, list.currentIndex);
        w.Wheel(-1f, Vector2.Zero);
        w.Step(60);
        Assert.Equal(1, list.currentIndex);

        // Keyboard selection on the centred entry: the arrows walk the list and the selection comes along.
        w.events.SetSelectedGameObject(list.items[1].child);
        w.Press(Key.Right);
        w.Step(60);
        Assert.Equal(2, list.currentIndex);
        Assert.Same(list.items[2].child, w.events.currentSelectedGameObject);
        w.Press(Key.Right);
        w.Step(60);
        Assert.Equal(2, list.currentIndex);
        Assert.InRange(SnapWorld.OffCentre(list, 2, false), -0.5f, 0.5f);
        w.world.Input.PushButton(GamepadButton.DPadLeft, true);
        w.Step();
        w.world.Input.PushButton(GamepadButton.DPadLeft, false);
        w.Step(60);
        Assert.Equal(1, list.currentIndex);
        Assert.Equal([1, 2, 1], changes);
    }

    [Fact]
    public void The_dots_follow_the_list_and_a_dot_switched_on_brings_its_entry()
    {
        using var w = new SnapWorld();
        var dots = w.Dots();
        var list = w.Row(4, dots);
        Assert.Equal(4, dots.itemsLength);

        list.ScrollTo(3);
        w.Step(90);
        Assert.Equal([false, false, false, true], Enumerable.Range(0, 4).Select(i => dots.Dot(i)!.isOn));

        dots.Dot(1)!.isOn = true;
        w.Step(90);
        Assert.Equal(1, list.currentIndex);
        Assert.Equal([false, true, false, false], Enumerable.Range(0, 4).Select(i => dots.Dot(i)!.isOn));

        list.RemoveChild(0, true);
        Assert.Equal(3, dots.itemsLength);
    }
}
