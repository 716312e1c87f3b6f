/*
 * Checks keyboard and gamepad navigation: which control gets selected, what submit does to it, and
 * when the same key counts as a throw in the game instead. The constructor lays out four buttons
 * and a ThrowProbe for each test. Press feeds named keys into the world's input and steps frames,
 * after which tests read Selected, the click counts and probe.throws. Clicks and throws are
 * compared together because one submit must reach either the UI or the game, not both.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

/// <summary>Reads, as the play field does, whether this frame's keys make a throw.</summary>
public sealed class ThrowProbe : Behaviour
{
    public int throws;

    /// <summary>
    /// Adds one for a frame in which ActionPressed is true. A submit used by the UI must no longer
    /// be visible here.
    /// </summary>
    protected internal override void Update()
    {
        if (Input.ActionPressed) throws++;
    }
}

public class NavigationTests
{
    // Top (0, 200); Left (-100, 0) and Right (200, 0) on one row; Bottom (0, -200).
    private readonly UiFixture ui = new();
    private readonly Dictionary<string, int> clicks = [];
    private readonly ThrowProbe probe;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the selection, counters and world start
    /// fresh. The closing step runs one frame with the controls in place before keys are sent.
    /// </summary>
    public NavigationTests()
    {
        foreach (var (name, at) in new[] { ("Top", new Vector2(0, 200)), ("Left", new Vector2(-100, 0)), ("Right", new Vector2(200, 0)), ("Bottom", new Vector2(0, -200)) })
            AddButton(ui.Root, name, at);
        probe = new GameObject("Probe").AddComponent<ThrowProbe>();
        ui.Step();
    }

    private Button AddButton(Transform parent, string name, Vector2 at)
    {
        var b = UiFixture.Add<Button>(name, parent, at, new Vector2(120, 60));
        b.gameObject.AddComponent<Image>();
        // The entry must exist before the button can be clicked, since the increment reads it
        // first. Names are keys, so a repeated name would share a counter.
        clicks[name] = 0;
        b.onClick.AddListener(() => clicks[name]++);
        return b;
    }

    private string? Selected => ui.events.currentSelectedGameObject?.name;

    /// <summary>Presses and releases each named key ("Shift+Tab") or gamepad button ("Pad.A"), a frame each.</summary>
    private void Press(string keys)
    {
        // An empty string yields no keys, so the case "" checks that nothing is selected at the
        // start.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = k.StartsWith("Shift+", StringComparison.Ordinal);
            var name = shift ? k[6..] : k;
            void Push(bool down)
            {
                // The text after "Pad." or "Shift+" must be the exact enum member name. Enum.Parse
                // throws on a misspelt one.
                if (name.StartsWith("Pad.", StringComparison.Ordinal)) ui.world.Input.PushButton(Enum.Parse<GamepadButton>(name[4..]), down);
                else ui.world.Input.PushKey(Enum.Parse<Key>(name), down);
            }
            // Shift goes down before the key and comes up after it, so the frame that sees the key
            // also sees Shift held.
            if (shift) ui.world.Input.PushKey(Key.LeftShift, true);
            Push(true);
            ui.Step();
            Push(false);
            if (shift) ui.world.Input.PushKey(Key.LeftShift, false);
            // This frame sees the key up, so a repeat such as "Tab Tab" counts as two presses.
            ui.Step();
        }
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("Tab", "Top")]
    [InlineData("Tab Tab Tab", "Right")]
    [InlineData("Tab Tab Tab Tab Tab", "Top")]
    [InlineData("Shift+Tab", "Bottom")]
    [InlineData("Tab Shift+Tab", "Bottom")]
    [InlineData("Down", "Top")]
    [InlineData("Down Down", "Left")]
    [InlineData("Down Down Right", "Right")]
    [InlineData("Down Down Right Down", "Bottom")]
    [InlineData("Down Down Right Down Down", "Bottom")]
    [InlineData("Up Up", "Top")]
    [InlineData("Down Down Left", "Left")]
    [InlineData("Pad.DPadDown Pad.DPadDown Pad.LeftStickRight", "Right")]
    [InlineData("Tab Tab Escape", "Left")]
    public void Tab_cycles_in_reading_order_and_arrows_move_to_the_nearest_control_that_way(string keys, string? expected)
    {
        // The first key only picks a starting control: Top for Tab or Down, Bottom for Shift+Tab.
        // From Top, Down prefers Left, 100 off to the side, over Right at 200. Tab wraps after
        // Bottom, but arrows stop at the edge, so "Up Up" stays on Top. Escape leaves the
        // selection alone.
        Press(keys);
        Assert.Equal(expected, Selected);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("Pad.A")]
    public void Submit_presses_the_selected_button_and_is_no_throw_while_with_nothing_selected_it_throws(string submit)
    {
        Press(submit);
        Assert.Equal(1, probe.throws);
        Assert.All(clicks.Values, c => Assert.Equal(0, c));

        // Two Tabs reach Left, which takes the submit. The throw count stays at 1 from the press
        // made with nothing selected.
        Press("Tab Tab " + submit);
        Assert.Equal(1, clicks["Left"]);
        Assert.Equal(1, probe.throws);

        // A press on the field ends the keyboard selection; the key throws again.
        ui.Tap(ui.Px(new Vector2(0, -450)));
        Assert.Null(Selected);
        Press(submit);
        Assert.Equal((1, 2), (clicks["Left"], probe.throws));
    }

    [Fact]
    public void A_toggle_flips_and_a_slider_steps_along_its_axis_while_the_other_arrows_move_on()
    {
        var toggle = UiFixture.Add<Toggle>("Switch", ui.Root, new Vector2(0, -300), new Vector2(120, 60));
        toggle.gameObject.AddComponent<Image>();
        var slider = UiFixture.Add<Slider>("Volume", ui.Root, new Vector2(0, -400), new Vector2(300, 40));
        slider.gameObject.AddComponent<Image>();
        slider.maxValue = 2f;
        slider.value = 1f;
        ui.Step();

        // Both new controls lie below Bottom, so they come last in reading order. Shift+Tab twice
        // goes to Volume and then Switch, and the submit turns the toggle off.
        Press("Shift+Tab Shift+Tab Pad.A");
        Assert.Equal("Switch", Selected);
        Assert.False(toggle.isOn);

        // Down moves on to the slider, then each Right adds 0.2: 1 to 1.2 to 1.4.
        Press("Down Right Right");
        Assert.Equal("Volume", Selected);
        Assert.Equal(1.4f, slider.value, 4);
        slider.wholeNumbers = true;
        // In a right-to-left slider Right lowers the value. Up lies across its axis, so it moves
        // the selection and leaves the value at 0.
        slider.direction = Slider.Direction.RightToLeft;
        Press("Right");
        Assert.Equal(0f, slider.value, 4);
        Press("Up");
        Assert.Equal("Switch", Selected);
        Assert.Equal(0f, slider.value, 4);
    }

    [Fact]
    public void A_popup_keeps_the_selection_inside_it_and_once_closed_the_next_key_picks_the_nearest_control()
    {
        Press("Tab Tab Tab");
        Assert.Equal("Right", Selected);

        var popup = ui.NewCanvas("Popup", 10);
        popup.gameObject.AddComponent<Image>(); // the dim overlay over the whole screen
        AddButton(popup.transform, "Ok", new Vector2(-80, 0));
        AddButton(popup.transform, "Cancel", new Vector2(80, 0));
        ui.Step();
        Assert.Null(Selected); // under the overlay now

        // The lost selection was at x 200. Cancel at 80 is 120 away and Ok at -80 is 280 away.
        Press("Tab");
        Assert.Equal("Cancel", Selected); // nearest to where the selection was
        // The Tabs wrap inside the popup, from Cancel to Ok and back. Down finds nothing there and
        // does not escape to the buttons below, then Left reaches Ok.
        Press("Tab Tab Down Left Enter");
        Assert.Equal("Ok", Selected);
        Assert.Equal(1, clicks["Ok"]);

        popup.gameObject.SetActive(false);
        ui.Step();
        Assert.Null(Selected);
        // Ok was at (-80, 0), and Left at (-100, 0) is only 20 away. The first key picks that
        // control and does not also move up from it.
        Press("Up");
        Assert.Equal("Left", Selected); // nearest to where Ok was
        Assert.Equal(0, probe.throws);
    }

    [Theory]
    [InlineData("interactable")]
    [InlineData("group interactable")]
    [InlineData("group blocks raycasts")]
    [InlineData("group alpha")]
    [InlineData("inactive")]
    [InlineData("covered")]
    public void Controls_a_pointer_could_not_reach_are_skipped(string how)
    {
        var top = ui.Root.Find("Top")!.gameObject;
        switch (how)
        {
            case "interactable": top.GetComponent<Button>()!.interactable = false; break;
            case "inactive": top.SetActive(false); break;
            case "covered":
                // The cover is smaller than the 120 by 60 button but lies over its centre, which
                // is enough to make it unreachable.
                UiFixture.Add<Image>("Cover", ui.Root, new Vector2(0, 200), new Vector2(40, 40));
                break;
            default:
                var g = top.AddComponent<CanvasGroup>();
                if (how == "group interactable") g.interactable = false;
                if (how == "group blocks raycasts") g.blocksRaycasts = false;
                if (how == "group alpha") g.alpha = 0f;
                break;
        }
        ui.Step();
        Press("Tab");
        Assert.Equal("Left", Selected);
        // Top is the only button above Left, so with Top skipped the selection has nowhere to go.
        Press("Up");
        Assert.Equal("Left", Selected);
    }

    [Fact]
    public void A_selected_control_that_goes_away_is_dropped()
    {
        Press("Tab");
        Assert.Equal("Top", Selected);
        ui.Root.Find("Top")!.GetComponent<Button>()!.interactable = false;
        ui.Step();
        Assert.Null(Selected);
        // The dropped button gets no click and the key becomes a throw, as with no selection at
        // all.
        Press("Enter");
        Assert.Equal((0, 1), (clicks["Top"], probe.throws));
    }
}
