/*
 * Drives pointer input through UiFixture and checks who receives it: a UI element, the handler
 * above it in the hierarchy, or the play panel behind the UI. Tests lay out rectangles around the
 * canvas centre and turn canvas points into pointer positions with ui.Px. They then either ask
 * EventSystem.Raycast directly or send Down, Drag and Up and let ui.Step run a frame before
 * looking at results. Outcomes are read from click counters, HandlerProbe.calls and
 * playPanel.received, so a pointer the UI took shows up as an empty panel list.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Pointer_goes_to_the_top_most_target_by_canvas_order_and_sibling_order()
    {
        var ui = new UiFixture();
        // Back spans -150 to 150 on both axes and Front spans 0 to 100 across, so (50, 0) lies in
        // both while (-100, 0) lies in Back alone.
        var back = UiFixture.Add<Image>("Back", ui.Root, Vector2.Zero, new Vector2(300f, 300f));
        var front = UiFixture.Add<Image>("Front", ui.Root, new Vector2(50f, 0f), new Vector2(100f, 100f));
        Assert.Same(front, EventSystem.Raycast(ui.Px(new Vector2(50f, 0f))));
        Assert.Same(back, EventSystem.Raycast(ui.Px(new Vector2(-100f, 0f))));

        // Within one canvas the later sibling wins. Moving Front to first place leaves Back on top
        // at the very point Front won before.
        front.transform.SetAsFirstSibling();
        Assert.Same(back, EventSystem.Raycast(ui.Px(new Vector2(50f, 0f))));

        // A canvas made later but sorted below stays below; raising its order puts it on top.
        var popup = ui.NewCanvas("Popup", -1);
        var cover = UiFixture.Add<Image>("Cover", popup.transform, Vector2.Zero, new Vector2(576f, 1024f));
        Assert.Same(back, EventSystem.Raycast(ui.Px(Vector2.Zero)));
        popup.sortingOrder = 5;
        Assert.Same(cover, EventSystem.Raycast(ui.Px(Vector2.Zero)));
        // The list runs from the bottom canvas to the top one, so the popup, now at order 5, comes
        // last.
        Assert.Equal([ui.canvas, popup], Canvas.allCanvases);
    }

    [Fact]
    public void Click_bubbles_from_a_child_graphic_to_the_button_and_misses_go_to_the_play_panel()
    {
        var ui = new UiFixture();
        var button = UiFixture.Add<Button>("Play", ui.Root, new Vector2(0f, -300f), new Vector2(200f, 80f));
        button.gameObject.AddComponent<Image>();
        // The caption covers x -90 to 90 of the button, so the tap at x 10 lands on this child
        // graphic, which has no click handler. The click counts only if it climbs to the parent
        // button.
        UiFixture.Add<Text>("Caption", button.transform, Vector2.Zero, new Vector2(180f, 60f)).text = "PLAY";
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Tap(ui.Px(new Vector2(10f, -300f)));
        Assert.Equal(1, clicks);
        Assert.Empty(ui.playPanel.received);

        // The button covers y -340 to -260, so y 200 hits no graphic and the whole gesture, drag
        // included, belongs to the play panel.
        var empty = ui.Px(new Vector2(0f, 200f));
        ui.Down(empty);
        ui.Drag(empty + new Vector2(0f, 40f));
        ui.Up(empty + new Vector2(0f, 40f));
        ui.Step();
        Assert.Equal([PointerPhase.Down, PointerPhase.Drag, PointerPhase.Up], ui.playPanel.received.Select(e => e.phase));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("group blocks no raycasts")]
    [InlineData("not a raycast target")]
    [InlineData("inactive")]
    [InlineData("disabled graphic")]
    [InlineData("outside its mask")]
    public void Elements_that_cannot_be_hit_let_the_pointer_through(string why)
    {
        var ui = new UiFixture();
        var panel = UiFixture.Rect("Panel", ui.Root, Vector2.Zero, new Vector2(400f, 400f));
        var blocker = UiFixture.Add<Image>("Blocker", panel, Vector2.Zero, new Vector2(400f, 400f));
        // The probe sits on the blocker itself, so a callback delivered there would be recorded.
        // Its empty list plus two panel events shows the tap went past it.
        var probe = blocker.gameObject.AddComponent<HandlerProbe>();
        var at = ui.Px(Vector2.Zero);
        switch (why)
        {
            // The group is on the parent panel, so the flag has to reach the blocker through the
            // hierarchy.
            case "group blocks no raycasts": panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "not a raycast target": blocker.raycastTarget = false; break;
            case "inactive": blocker.gameObject.SetActive(false); break;
            case "disabled graphic": blocker.enabled = false; break;
            case "outside its mask":
                // The mask now spans x -50 to 50 while the blocker still reaches 200. The point at
                // x 150 is therefore inside the blocker's rectangle but clipped away.
                panel.sizeDelta = new Vector2(100f, 100f);
                panel.gameObject.AddComponent<RectMask2D>();
                at = ui.Px(new Vector2(150f, 0f));
                break;
        }

        ui.Tap(at);
        Assert.Empty(probe.calls);
        Assert.Equal(2, ui.playPanel.received.Count);
    }

    [Fact]
    public void A_non_interactable_group_still_blocks_but_its_button_neither_clicks_nor_tints_as_pressed()
    {
        var ui = new UiFixture();
        var button = UiFixture.Add<Button>("Buy", ui.Root, Vector2.Zero, new Vector2(200f, 80f));
        var image = button.gameObject.AddComponent<Image>();
        button.targetGraphic = image;
        // The group starts out interactable, so the first half proves that press, tint and click
        // work with it present. Only the flag changes for the second half.
        var group = button.gameObject.AddComponent<CanvasGroup>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Down(ui.Px(Vector2.Zero));
        ui.Step();
        Assert.Equal(ColorBlock.defaultColorBlock.pressedColor, image.tintColor);
        ui.Up(ui.Px(Vector2.Zero));
        ui.Step();
        Assert.Equal(1, clicks);

        // The step lets the button take on its disabled tint. The tap that follows adds no click,
        // yet the play panel stays empty because the button's image still catches the pointer.
        group.interactable = false;
        ui.Step();
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, image.tintColor);
        ui.Tap(ui.Px(Vector2.Zero));
        Assert.Equal(1, clicks);
        Assert.Empty(ui.playPanel.received);
    }

    [Fact]
    public void Dragging_past_the_threshold_cancels_the_click_and_hands_the_drag_to_the_parent()
    {
        var ui = new UiFixture();
        // The list's probe could also record down, up and click. The exact sequence expected at
        // the end thus shows that the button kept the press and that the cancelled click did not
        // pass to the list.
        var list = UiFixture.Add<HandlerProbe>("List", ui.Root, Vector2.Zero, new Vector2(400f, 400f));
        list.gameObject.AddComponent<Image>();
        var item = UiFixture.Add<Button>("Item", list.transform, Vector2.Zero, new Vector2(100f, 100f));
        item.gameObject.AddComponent<Image>();
        int clicks = 0;
        item.onClick.AddListener(() => clicks++);

        var p = ui.Px(Vector2.Zero);
        ui.Down(p);
        ui.Drag(p + new Vector2(4f, 0f)); // under the threshold: still a tap
        ui.Step();
        Assert.Empty(list.calls);
        Assert.True(item.isPressed);
        // The move that crosses the threshold yields both "begin" and "drag", and the next yields
        // one more "drag". The earlier 4 pixel move is not replayed.
        ui.Drag(p + new Vector2(30f, 0f));
        ui.Drag(p + new Vector2(60f, 0f));
        ui.Step();
        Assert.False(item.isPressed); // released when the drag began
        ui.Up(p + new Vector2(60f, 0f));
        ui.Step();

        Assert.Equal(["begin", "drag", "drag", "end"], list.calls);
        Assert.Equal(0, clicks);
        Assert.Empty(ui.playPanel.received);
    }

    [Fact]
    public void Without_an_event_system_everything_reaches_the_play_panel()
    {
        var ui = new UiFixture();
        UiFixture.Add<Image>("Cover", ui.Root, Vector2.Zero, new Vector2(576f, 1024f));
        // Disabling the event system takes away the world's UIReceiver. The full-size cover is
        // still there but can no longer catch the tap.
        ui.events.enabled = false;
        Assert.Null(ui.world.Input.UIReceiver);
        ui.Tap(ui.Px(Vector2.Zero));
        Assert.Equal(2, ui.playPanel.received.Count);
    }

    [Fact]
    public void Each_pointer_keeps_its_own_press_and_a_release_off_the_button_is_no_click()
    {
        var ui = new UiFixture();
        var button = UiFixture.Add<Button>("Pause", ui.Root, new Vector2(0f, 400f), new Vector2(100f, 100f));
        button.gameObject.AddComponent<Image>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var onButton = ui.Px(new Vector2(0f, 400f));
        var onField = ui.Px(new Vector2(0f, -200f));
        // Pointer 0 presses the button and pointer 1 the field. Both lift over the field, but the
        // panel sees only pointer 1, because pointer 0 stays with the UI where its press began.
        ui.Down(onButton, id: 0);
        ui.Down(onField, id: 1);
        ui.Up(onField, id: 1);
        ui.Up(onField, id: 0); // the first finger slid off the button before lifting
        ui.Step();

        Assert.Equal(0, clicks);
        Assert.False(button.isPressed);
        Assert.Equal([(PointerPhase.Down, 1), (PointerPhase.Up, 1)], ui.playPanel.received.Select(e => (e.phase, e.pointerId)));
    }

    [Fact]
    public void The_current_event_system_belongs_to_the_running_world()
    {
        var first = new UiFixture();
        Assert.Same(first.events, EventSystem.current);
        first.events.enabled = false;
        Assert.Null(EventSystem.current);
        // Enabled again so that the first world has a live event system when the next world
        // replaces it. Otherwise the final null would prove nothing.
        first.events.enabled = true;

        // A new world left with no event system of its own does not answer with the abandoned world's.
        _ = new World();
        Assert.Null(EventSystem.current);
    }
}
