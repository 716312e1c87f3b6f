/*
 * Exercises Slider, Toggle and Button both through their properties and through simulated pointer
 * input. UiFixture builds the canvas and turns canvas points into pixels with Px; Tap acts as a
 * whole click, while Down, Drag and Up are each followed by a Step before the result is read.
 * Listeners record what was raised, so the tests check the values and also how often a change is
 * reported.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class ControlTests
{
    [Theory]
    [InlineData(false, 3.4f, 3.4f)]
    [InlineData(true, 3.4f, 3f)]
    [InlineData(true, 3.6f, 4f)]
    [InlineData(true, -5f, 0f)]
    [InlineData(false, 20f, 10f)]
    [InlineData(false, float.NaN, 0f)]
    public void Slider_clamps_and_rounds_its_value(bool whole, float input, float expected)
    {
        var ui = new UiFixture();
        var slider = UiFixture.Add<Slider>("Volume", ui.Root, Vector2.Zero, new Vector2(200f, 20f));
        slider.maxValue = 10f;
        slider.wholeNumbers = whole;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = input;
        slider.value = input; // the same value again raises nothing
        Assert.Equal(expected, slider.value, 4);
        // The slider starts at 0, so inputs that end up there, such as -5 or NaN, change nothing
        // and raise nothing. Other inputs raise once, with the clamped and rounded value: 20 gives
        // 10.
        Assert.Equal(expected == 0f ? [] : new[] { expected }, seen);
    }

    [Fact]
    public void Slider_fill_and_handle_follow_the_value_and_a_press_sets_it_from_the_pointer()
    {
        var ui = new UiFixture();
        var slider = UiFixture.Add<Slider>("Progress", ui.Root, Vector2.Zero, new Vector2(200f, 20f));
        slider.gameObject.AddComponent<Image>();
        var fill = UiFixture.Rect("Fill", slider.transform, Vector2.Zero, Vector2.Zero);
        var handle = UiFixture.Rect("Handle", slider.transform, Vector2.Zero, new Vector2(20f, 0f));
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0f;
        slider.maxValue = 4f;

        // 1 out of a range of 0 to 4 is a quarter, so the fill's right anchor moves to 0.25 and
        // its width becomes 50 of the slider's 200.
        slider.value = 1f;
        Assert.Equal(new Vector2(0.25f, 1f), fill.anchorMax);
        Assert.Equal(new Rect(-25f, -10f, 50f, 20f), fill.rect);
        Assert.Equal(new Vector2(0.25f, 0f), handle.anchorMin);

        // The slider spans -100 to 100, so a press at 50 is (50 + 100) / 200 = 0.75 of the way,
        // and 0.75 * 4 = 3.
        ui.Down(ui.Px(new Vector2(50f, 0f))); // three quarters along
        ui.Step();
        Assert.Equal(3f, slider.value, 3);
        ui.Drag(ui.Px(new Vector2(500f, 0f))); // beyond the end
        ui.Step();
        Assert.Equal(4f, slider.value, 3);
        ui.Up(ui.Px(new Vector2(500f, 0f)));
        ui.Step();

        // The fill now grows from the right edge: the same quarter runs from 1 - 0.25 = 0.75 to 1.
        slider.direction = Slider.Direction.RightToLeft;
        slider.value = 1f;
        Assert.Equal(new Vector2(0.75f, 0f), fill.anchorMin);
        Assert.Equal(Vector2.One, fill.anchorMax);
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_mark_and_a_group_keeps_one_on()
    {
        var ui = new UiFixture();
        var group = new GameObject("Tabs").AddComponent<ToggleGroup>();
        var a = UiFixture.Add<Toggle>("A", ui.Root, new Vector2(-100f, 0f), new Vector2(80f, 80f));
        var b = UiFixture.Add<Toggle>("B", ui.Root, new Vector2(100f, 0f), new Vector2(80f, 80f));
        foreach (var t in new[] { a, b })
        {
            t.gameObject.AddComponent<Image>();
            t.graphic = UiFixture.Add<Image>("Check", t.transform, Vector2.Zero, new Vector2(40f, 40f));
        }
        var changes = new List<(string, bool)>();
        a.onValueChanged.AddListener(v => changes.Add(("A", v)));
        b.onValueChanged.AddListener(v => changes.Add(("B", v)));

        // Toggles start switched on, so the first tap turns A off and fades its mark to 0, and the
        // second brings both back.
        ui.Tap(ui.Px(new Vector2(-100f, 0f)));
        Assert.False(a.isOn);
        Assert.Equal(0f, a.graphic!.canvasRendererAlpha);
        ui.Tap(ui.Px(new Vector2(-100f, 0f)));
        Assert.True(a.isOn);
        Assert.Equal(1f, a.graphic.drawColor.a);

        // B is switched off before the group is set, so the group starts with A alone on. Clearing
        // the list then drops the changes made so far.
        b.isOn = false;
        a.group = group;
        b.group = group;
        changes.Clear();
        ui.Tap(ui.Px(new Vector2(100f, 0f)));
        // The group switches A off and reports it before B reports that it is on.
        Assert.Equal([("A", false), ("B", true)], changes);
        ui.Tap(ui.Px(new Vector2(100f, 0f))); // the only one on cannot switch itself off
        Assert.True(b.isOn);
        b.SetIsOnWithoutNotify(true);
        // Neither the refused tap nor the silent setter raised anything, so the two earlier
        // changes are still the only ones.
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void Listener_lists_can_be_cleared_and_a_failing_listener_does_not_stop_the_frame()
    {
        var ui = new UiFixture();
        var button = UiFixture.Add<Button>("Card", ui.Root, Vector2.Zero, new Vector2(100f, 100f));
        button.gameObject.AddComponent<Image>();
        int clicks = 0;
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        // The listener's exception must not escape from this tap, or the test would end here. The
        // second tap then shows that the button still works with a new listener.
        ui.Tap(ui.Px(Vector2.Zero));
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => clicks++);
        ui.Tap(ui.Px(Vector2.Zero));
        Assert.Equal(1, clicks);

        // Copies get their own, empty listener lists.
        var copy = SceneObject.Instantiate(button, ui.Root);
        Assert.Equal(0, copy.onClick.listenerCount);
        Assert.Equal(1, button.onClick.listenerCount);
    }
}
