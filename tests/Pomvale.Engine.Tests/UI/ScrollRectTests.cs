using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400×400 view at the canvas centre over a 1000-unit tall column whose top starts at the view's top.</summary>
    private static (UiFixture ui, ScrollRect scroll, RectTransform content) Column(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var (ui, scroll, content) = List(vertical: true);
        scroll.movementType = movement;
        return (ui, scroll, content);
    }

    /// <summary>A 400×400 view over a 1000-unit column (top at the view's top) or row (left end at the view's left).</summary>
    private static (UiFixture ui, ScrollRect scroll, RectTransform content) List(bool vertical)
    {
        var ui = new UiFixture();
        var scroll = UiFixture.Add<ScrollRect>("Scroll", ui.Root, Vector2.Zero, new Vector2(400f, 400f));
        scroll.gameObject.AddComponent<Image>();
        scroll.gameObject.AddComponent<Mask>().showMaskGraphic = false; // hidden, yet it catches the drags
        var content = UiFixture.Rect("Content", scroll.transform, Vector2.Zero, Vector2.Zero);
        if (vertical) content.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 1000f));
        else content.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(1000f, 0f));
        scroll.content = content;
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        ui.Step();
        return (ui, scroll, content);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the game is paused: lists still coast
    public void Drag_moves_the_content_and_release_coasts_to_rest(float timeScale)
    {
        var (ui, scroll, content) = Column();
        Time.timeScale = timeScale;
        var p = ui.Px(Vector2.Zero);
        ui.Down(p);
        ui.Step();
        for (int i = 1; i <= 10; i++)
        {
            ui.Drag(p + new Vector2(0f, 15f * i));
            ui.Step();
        }
        // The drag starts where the pointer passed the threshold (15 px), then follows it one to one.
        Assert.Equal(135f, content.anchoredPosition.Y, 3);
        Assert.True(scroll.velocity.Y > 500f, $"velocity {scroll.velocity.Y}");

        ui.Up(p + new Vector2(0f, 150f));
        ui.Step();
        var afterRelease = content.anchoredPosition.Y;
        ui.Step(10);
        Assert.True(content.anchoredPosition.Y > afterRelease + 20f, "coasts on after release");
        ui.Step(600);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        var rest = content.anchoredPosition.Y;
        Assert.InRange(rest, 200f, 600f);
        ui.Step(10);
        Assert.Equal(rest, content.anchoredPosition.Y);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pulled_past_the_edge_the_content_stretches_then_springs_back(bool vertical)
    {
        var (ui, scroll, content) = List(vertical);
        // Past the top of a column is downwards; past the left end of a row is rightwards.
        var pull = vertical ? new Vector2(0f, -1f) : new Vector2(1f, 0f);
        float Along() => Vector2.Dot(content.anchoredPosition, pull);
        var p = ui.Px(Vector2.Zero);
        ui.Down(p);
        ui.Drag(p + pull * 20f);
        ui.Drag(p + pull * 220f);
        ui.Step();
        var stretched = Along();
        Assert.InRange(stretched, 50f, 199f); // less than the pointer's 200 units
        Assert.Equal(0f, Vector2.Dot(content.anchoredPosition, new Vector2(pull.Y, pull.X))); // the other axis is locked

        ui.Up(p + pull * 220f);
        ui.Step();
        ui.Step(5);
        Assert.InRange(Along(), 0f, stretched - 1f);
        ui.Step(60);
        Assert.InRange(Along(), 0f, 0.05f); // within a twentieth of a unit after a second
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Clamped_content_never_leaves_the_edges()
    {
        var (ui, _, content) = Column(ScrollRect.MovementType.Clamped);
        var p = ui.Px(Vector2.Zero);
        ui.Down(p);
        ui.Drag(p - new Vector2(0f, 20f));
        ui.Drag(p - new Vector2(0f, 220f));
        ui.Step();
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        ui.Drag(p + new Vector2(0f, 900f));
        ui.Step();
        Assert.Equal(600f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Drag_events_reach_listeners_and_normalised_position_maps_both_ways()
    {
        var (ui, scroll, content) = Column();
        var sibling = scroll.gameObject.AddComponent<HandlerProbe>();
        var log = new List<string>();
        scroll.BeginDrag += _ => log.Add("begin");
        scroll.EndDrag += _ => log.Add("end");
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);

        var p = ui.Px(Vector2.Zero);
        ui.Down(p);
        ui.Drag(p + new Vector2(0f, 50f));
        ui.Drag(p + new Vector2(0f, 100f));
        ui.Up(p + new Vector2(0f, 100f));
        ui.Step();
        Assert.Equal(["begin", "end"], log);
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], sibling.calls);
        Assert.NotEmpty(values);

        scroll.StopMovement();
        scroll.verticalNormalizedPosition = 0f; // bottom of the content in view
        Assert.Equal(600f, content.anchoredPosition.Y, 2);
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, content.anchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.normalizedPosition.Y, 3);
    }

    /// <summary>Wheel notches turned with the pointer at a canvas point, read in the next frame.</summary>
    private static void Wheel(UiFixture ui, float notches, Vector2 at = default)
    {
        ui.world.Input.PushScroll(ui.Px(at), notches);
        ui.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_wheel_scrolls_a_row_a_notch_down_or_right_and_stops_at_the_edges(bool vertical)
    {
        var (ui, _, content) = List(vertical);
        // A first row 100 units along the list sets the step; the others need not be there.
        UiFixture.Rect("Row", content, Vector2.Zero, new Vector2(100f, 100f));
        float Along() => vertical ? content.anchoredPosition.Y : -content.anchoredPosition.X;
        foreach (var (notches, expected) in new[] { (-1f, 100f), (-2f, 300f), (-10f, 600f), (1f, 500f), (20f, 0f) })
        {
            Wheel(ui, notches);
            Assert.Equal(expected, Along(), 3);
        }
        ui.Step(60);
        Assert.Equal(0f, Along(), 3);
    }

    [Fact]
    public void The_wheel_is_left_alone_outside_the_view_over_a_locked_group_or_when_turned_off_and_its_step_can_be_set()
    {
        var (ui, scroll, content) = Column();
        Wheel(ui, -1f, new Vector2(0f, 300f));
        Assert.Equal(0f, content.anchoredPosition.Y);

        var group = scroll.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Wheel(ui, -1f);
        Assert.Equal(0f, content.anchoredPosition.Y);
        group.interactable = true;

        scroll.scrollWheel = false;
        Wheel(ui, -1f);
        Assert.Equal(0f, content.anchoredPosition.Y);

        scroll.scrollWheel = true;
        Wheel(ui, -1f);
        Assert.Equal(40f, content.anchoredPosition.Y, 3); // no rows: a tenth of the 400-unit view
        scroll.scrollSensitivity = 250f;
        Wheel(ui, -0.5f); // a touchpad's part of a notch
        Assert.Equal(165f, content.anchoredPosition.Y, 3);
    }
}
