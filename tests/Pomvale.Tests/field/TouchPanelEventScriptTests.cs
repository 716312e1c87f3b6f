/*
 * Tests how TouchPanelEventScript turns pointer, key and gamepad input into its static down, drag
 * and up events. The constructor makes a panel and subscribes recorders that append to one list;
 * each test pushes input into the world, steps it and compares the list. xUnit makes a new
 * instance for every test case and disposes it afterwards, so the list starts empty and the static
 * events do not keep old recorders.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.Field;

namespace Pomvale.Tests.Field;

public sealed class TouchPanelEventScriptTests : IDisposable
{
    private readonly World world = new();
    private readonly TouchPanelEventScript panel;
    private readonly List<(string, Vector3)> seen = [];
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate that was added; a lambda
    /// written again in Dispose would not match.
    /// </summary>
    private readonly Action<Vector3> down, drag, up;

    public TouchPanelEventScriptTests()
    {
        panel = new GameObject("Panel").AddComponent<TouchPanelEventScript>();
        down = p => seen.Add(("down", p));
        drag = p => seen.Add(("drag", p));
        up = p => seen.Add(("up", p));
        TouchPanelEventScript.OnPointerDownHandle += down;
        TouchPanelEventScript.OnDragHandle += drag;
        TouchPanelEventScript.OnDragEndHandle += up;
    }

    public void Dispose()
    {
        TouchPanelEventScript.OnPointerDownHandle -= down;
        TouchPanelEventScript.OnDragHandle -= drag;
        TouchPanelEventScript.OnDragEndHandle -= up;
    }

    [Fact]
    public void Pointer_events_the_interface_leaves_become_panel_events_in_screen_pixels()
    {
        world.Input.PushPointer(new PointerEvent(PointerPhase.Down, new Vector2(10f, 20f)));
        world.Input.PushPointer(new PointerEvent(PointerPhase.Drag, new Vector2(15f, 25f)));
        world.Input.PushPointer(new PointerEvent(PointerPhase.Up, new Vector2(16f, 26f)));
        world.Step(1 / 60.0);
        // The list keeps the order of pushing, and each position keeps its pixel values with Z set
        // to 0.
        Assert.Equal([("down", new Vector3(10f, 20f, 0f)), ("drag", new Vector3(15f, 25f, 0f)), ("up", new Vector3(16f, 26f, 0f))], seen);
    }

    [Fact]
    public void A_disabled_panel_hears_nothing()
    {
        panel.enabled = false;
        // Disabling the panel also withdraws it as the input's receiver, and enabling it registers
        // the same instance again.
        Assert.Null(world.Input.PlayPanelReceiver);
        world.Input.PushPointer(new PointerEvent(PointerPhase.Down, Vector2.One));
        world.Input.PushKey(Key.Space, true);
        world.Step(1 / 60.0);
        Assert.Empty(seen);

        panel.enabled = true;
        Assert.Same(panel, world.Input.PlayPanelReceiver);
    }

    [Theory]
    [InlineData(Key.Space, null)]
    [InlineData(Key.Enter, null)]
    [InlineData(Key.None, GamepadButton.A)]
    public void Action_keys_press_once_at_the_screen_centre(Key key, GamepadButton? button)
    {
        // A row with a button uses the gamepad; a null button means the key is pressed instead.
        void Push(bool pressed)
        {
            if (button is { } b) world.Input.PushButton(b, pressed);
            else world.Input.PushKey(key, pressed);
        }
        Push(true);
        world.Step(1 / 60.0);
        world.Step(1 / 60.0); // held: no second press
        Push(false);
        world.Step(1 / 60.0);
        // One entry in all: the held frame adds no second press, and the release adds no "up".
        Assert.Equal([("down", new Vector3(Screen.width / 2f, Screen.height / 2f, 0f))], seen);
    }

    private sealed class FirstUpdate : Behaviour
    {
        public Func<int>? count;
        /// <summary>
        /// Stays at -1 if Update never runs, which keeps that case apart from an Update that saw no
        /// events.
        /// </summary>
        public int seenBeforeUpdate = -1;
        protected override void Update() => seenBeforeUpdate = count!();
    }

    [Theory]
    [InlineData("click")]
    [InlineData("space")]
    [InlineData("pad")]
    public void Every_throw_reaches_the_panel_before_any_update_of_its_frame(string how)
    {
        // The first behaviour to update, ahead of a panel made after it.
        var probe = new GameObject("Probe").AddComponent<FirstUpdate>();
        probe.count = () => seen.Count;
        // The constructor's panel is older than the probe and would update before it, so it is
        // replaced by a newer one.
        SceneObject.DestroyImmediate(panel.gameObject);
        new GameObject("Panel again").AddComponent<TouchPanelEventScript>();

        // The click is aimed at the screen centre, where keys and buttons press, so all three ways
        // share one expected result.
        if (how == "click") world.Input.PushPointer(new PointerEvent(PointerPhase.Down, new Vector2(Screen.width / 2f, Screen.height / 2f)));
        else if (how == "space") world.Input.PushKey(Key.Space, true);
        else world.Input.PushButton(GamepadButton.A, true);
        world.Step(1 / 60.0);

        // A count of 1 means the press was already recorded when the probe updated; 0 would mean
        // that it came later in the frame.
        Assert.Equal(1, probe.seenBeforeUpdate);
        Assert.Equal([("down", new Vector3(Screen.width / 2f, Screen.height / 2f, 0f))], seen);
    }
}
