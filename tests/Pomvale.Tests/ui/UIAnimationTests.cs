/*
 * Checks how animated interface elements show and hide, and the free-standing scale, alpha, depth
 * and number effects. An element goes from IsHide through IsAnimationShow to IsShow and back, and
 * the tests read its Status and the order of callbacks while stepping a UIWorld by frames or
 * seconds. Screens and popups also register with UIManager's static state, such as CurScreen and
 * CurPopup. A fresh UIWorld is made for each case and disposed after it.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;
using static Pomvale.UI.UIAnimation;

namespace Pomvale.Tests.UI;

public sealed class UIAnimationTests : IDisposable
{
    private readonly UIWorld ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Of_two_screens_asked_to_show_in_the_same_frame_only_the_first_shows()
    {
        var a = ui.Animated("Main", navigation: NavigationType.Screen);
        var b = ui.Animated("Shop", navigation: NavigationType.Screen);
        ui.Step();
        int doneA = 0, doneB = 0;

        // Both requests arrive before a frame has run, so the first is still under way when the
        // second is made. The second is dropped, not queued: a full second later its callback has
        // not run.
        a.Show(null, () => doneA++);
        b.Show(null, () => doneB++);
        ui.Run(1);

        Assert.Equal(UIAnimStatus.IsShow, a.Status);
        Assert.Equal(UIAnimStatus.IsHide, b.Status);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal((1, 0), (doneA, doneB));
        Assert.Same(a, UIManager.CurScreen);
        // The refused screen must leave no trace in the list either.
        Assert.Equal([a], UIManager.listScreen);

        // Once the first has shown, another screen's request goes through.
        b.Show();
        ui.Run(1);
        Assert.Equal(UIAnimStatus.IsShow, b.Status);
        Assert.Same(b, UIManager.CurScreen);
    }

    [Fact]
    public void Only_the_last_animated_child_completes_the_parent_and_a_child_kept_apart_keeps_its_state()
    {
        var parent = ui.Animated("Panel", timeIn: 0.1f, timeOut: 0.1f);
        // The last child is the quickest: the parent waits for it, not for the slowest.
        var children = new[]
        {
            ui.Animated("A", parent.transform, timeIn: 0.5f, timeOut: 0.5f),
            ui.Animated("B", parent.transform, timeIn: 0.4f, timeOut: 0.4f),
            ui.Animated("C", parent.transform, timeIn: 0.2f, timeOut: 0.2f),
        };
        // Added after C, so it is the last child in the hierarchy; the parent must pass over it
        // when it picks the child to wait for.
        var apart = ui.Animated("Apart", parent.transform);
        apart.dontPlayWithParent = true;
        ui.Step();
        var order = new List<string>();
        foreach (var c in children) c.OnShowCompleted.AddListener(() => order.Add(c.name));
        var parentDone = -1.0;
        var clock = 0.0;

        // The clock is advanced after each step, so the recorded time is that of the frame's start
        // and reads up to a frame early.
        parent.Show(null, () => { parentDone = clock; order.Add("parent"); });
        while (clock < 1.5) { ui.Step(); clock += UIWorld.Dt; }

        // The last child's own completion runs the parent's before the child's event is raised.
        Assert.Equal(["parent", "C", "B", "A"], order);
        // The parent's own 0.1 s comes first, then C's 0.2 s, about 0.3 s in all. Waiting for the
        // slowest child would give 0.6 s.
        Assert.InRange(parentDone, 0.1 + 0.2 - 0.02, 0.1 + 0.2 + 0.03);
        Assert.All(children, c => Assert.Equal(UIAnimStatus.IsShow, c.Status));
        Assert.Equal(UIAnimStatus.IsHide, apart.Status);
        Assert.False(apart.gameObject.activeSelf);

        var hidden = 0;
        // Hiding goes down to the children as well, and the element kept apart, already hidden,
        // stays as it was.
        parent.Hide(() => hidden++);
        ui.Run(1);
        Assert.Equal(1, hidden);
        Assert.All(children, c => Assert.Equal(UIAnimStatus.IsHide, c.Status));
        Assert.All(children, c => Assert.False(c.gameObject.activeSelf));
        Assert.Equal(UIAnimStatus.IsHide, apart.Status);
    }

    [Fact]
    public void An_element_without_animated_children_completes_with_its_own_animation()
    {
        var e = ui.Animated("Lone", timeIn: 0.2f);
        ui.Step();
        var statusAtDone = UIAnimStatus.IsHide;
        // Reads the status inside the callback, to show that it is already IsShow when the
        // callback runs and not set afterwards.
        e.Show(null, () => statusAtDone = e.Status);
        // The two runs stand on either side of the 0.2 s: still animating at 0.19, shown by 0.22.
        ui.Run(0.19);
        Assert.Equal(UIAnimStatus.IsAnimationShow, e.Status);
        ui.Run(0.03);
        Assert.Equal(UIAnimStatus.IsShow, statusAtDone);
    }

    [Fact]
    public void Hide_while_showing_waits_for_the_show_and_repeated_requests_call_nothing()
    {
        var e = ui.Animated("Popup", navigation: NavigationType.Popup, timeIn: 0.3f, timeOut: 0.2f);
        ui.Step();
        var calls = new List<string>();
        e.OnHideCompleted.AddListener(() => calls.Add("event"));

        e.Show(null, () => calls.Add("shown"), () => calls.Add("onHide"), true);
        ui.Run(0.1);
        e.Hide(() => calls.Add("hidden"));
        // At 0.25 s the hide has been pending for 0.15 s, yet the show, which takes 0.3 s, is
        // still running and has not been cut short.
        ui.Run(0.15);
        Assert.Equal(UIAnimStatus.IsAnimationShow, e.Status);
        ui.Run(1);

        // On hiding, the callback given to Hide comes first, then the element's event, then the
        // onHide handed to Show.
        Assert.Equal(["shown", "hidden", "event", "onHide"], calls);
        Assert.Equal(UIAnimStatus.IsHide, e.Status);
        Assert.False(e.gameObject.activeSelf);

        // Hidden: a hide calls nothing; the one-shot onHide is gone.
        calls.Clear();
        e.Hide(() => calls.Add("hidden again"));
        ui.Run(0.5);
        Assert.Empty(calls);

        // Shown: a second show calls nothing.
        e.Show();
        ui.Run(0.5);
        e.Show(() => calls.Add("start"), () => calls.Add("shown again"));
        ui.Run(0.5);
        Assert.Empty(calls);
        Assert.Same(e, UIManager.CurPopup);
    }

    [Fact]
    public void Requests_made_while_one_waits_wait_on_their_own_and_later_cycles_run_alike()
    {
        var e = ui.Animated("Popup", navigation: NavigationType.Popup, timeIn: 0.3f, timeOut: 0.2f);
        ui.Step();
        var calls = new List<string>();
        // Repeating the cycle shows that no waiting request or callback is carried over; a
        // leftover would appear as an extra entry in a later round.
        for (int cycle = 0; cycle < 3; cycle++)
        {
            e.Show(null, () => calls.Add("shown"));
            ui.Run(0.1);
            // Both wait for the show; the first hides, the second then finds the element hidden and calls nothing.
            e.Hide(() => calls.Add("first"));
            e.Hide(() => calls.Add("second"));
            // About 0.2 s of showing and 0.2 s of hiding remain, so a second leaves ample time for
            // the second request to act if it wrongly could.
            ui.Run(1);
            Assert.Equal(UIAnimStatus.IsHide, e.Status);
        }
        Assert.Equal([.. Enumerable.Repeat(new[] { "shown", "first" }, 3).SelectMany(x => x)], calls);
    }

    [Fact]
    public void A_plain_show_slides_in_from_where_it_left_and_a_parent_shows_it_from_its_start_edge()
    {
        // The parent's show is almost instant, so the card starts at once, while the card's own
        // full second keeps it near its starting edge when it is read.
        var parent = ui.Animated("Holder", timeIn: 0.01f);
        parent.animationIn = UIAnimation.Type.FadeIn;
        var e = ui.Animated("Card", parent.transform, timeIn: 1f);
        e.animationIn = UIAnimation.Type.SlideIn;
        e.startPos = MovePosition.BottomScreenEdge;
        e.endPos = MovePosition.TopScreenEdge;
        ui.Step();
        var rect = (RectTransform)e.transform;
        var canvas = ((RectTransform)ui.Root.transform).rect;
        // Half the canvas plus the share of the card below its pivot puts the card wholly past the
        // top edge.
        var edgeY = canvas.height / 2f + rect.height * rect.pivot.Y;

        e.Show();
        ui.Step();
        // Half the edge distance is a loose bound: it tells top from bottom without depending on
        // the easing curve.
        Assert.True(rect.anchoredPosition.Y > edgeY * 0.5f, "a plain show comes in from the top");
        ui.Run(1.1);
        Assert.Equal(Vector2.Zero, rect.anchoredPosition);
        e.Hide();
        ui.Run(0.5);

        parent.Show();
        ui.Run(0.05);
        Assert.True(rect.anchoredPosition.Y < -edgeY * 0.5f, "shown by its parent it comes in from the bottom");
    }

    /// <summary>
    /// The signs pick the side, and the distance is half the canvas plus the pivot's share of the
    /// element: a canvas 1000 wide and an element 200 wide with a central pivot give 500 + 100 =
    /// 600. LocalPosition gives zero here.
    /// </summary>
    [Theory]
    [InlineData(MovePosition.TopScreenEdge, 0f, 1f)]
    [InlineData(MovePosition.BottomScreenEdge, 0f, -1f)]
    [InlineData(MovePosition.RightScreenEdge, 1f, 0f)]
    [InlineData(MovePosition.LeftScreenEdge, -1f, 0f)]
    [InlineData(MovePosition.LocalPosition, 0f, 0f)]
    public void Edge_positions_lie_just_beyond_the_canvas(MovePosition where, float sx, float sy)
    {
        var e = ui.Animated("Edge");
        var rect = (RectTransform)e.transform;
        var canvas = ((RectTransform)ui.Root.transform).rect;
        var x = canvas.width / 2f + rect.width * rect.pivot.X;
        var y = canvas.height / 2f + rect.height * rect.pivot.Y;
        Assert.Equal(new Vector2(sx * x, sy * y), e.GetPosition(where));
        // The cast goes by number, so MovePosition and UIManager.Position must keep the same
        // values for the same places; reordering one alone breaks this.
        Assert.Equal(e.GetPosition(where), UIManager.GetPosition(rect, (UIManager.Position)where));
    }

    [Fact]
    public void Hiding_everything_hides_shown_elements_and_answers_at_once()
    {
        var screen = ui.Animated("Main", navigation: NavigationType.Screen);
        var popup = ui.Animated("Ask", navigation: NavigationType.Popup);
        ui.Step();
        screen.Show();
        ui.Run(0.5);
        popup.Show();
        ui.Run(0.5);

        var done = 0;
        UIManager.ResetAllUIAnimaion(() => done++);
        // The answer comes inside the call, before a frame has run, so a caller cannot take it to
        // mean that the hide animations have finished.
        Assert.Equal(1, done);
        ui.Run(0.5);
        Assert.Equal((UIAnimStatus.IsHide, UIAnimStatus.IsHide), (screen.Status, popup.Status));

        // With everything hidden there is nothing to wait for, and the callback still runs.
        UIManager.ResetAllUIAnimaion(() => done++);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// The end divided by 100 gives the seconds, kept between 0.25 and 1.5: 10 is raised to 0.25,
    /// 1000 is cut to 1.5 and 60 takes 0.6.
    /// </summary>
    [Theory]
    [InlineData(10, 0.25)]
    [InlineData(1000, 1.5)]
    [InlineData(60, 0.6)]
    public void A_count_lasts_its_clamped_time_and_ticks_once_per_integer_shown(int end, double seconds)
    {
        var label = ui.Element("Score").AddComponent<Text>();
        var shown = new List<string>();
        var done = 0;
        DoNumber(label, 0, end, "{0} pts", () => done++);
        // The start value is shown at the call and without the format; the "pts" arrives with the
        // count's later updates.
        Assert.Equal("0", label.text);

        var last = label.text;
        var elapsed = 0.0;
        // The limit of 3 s ends the loop if the callback never comes, so the test fails on its
        // range check and does not hang.
        while (done == 0 && elapsed < 3)
        {
            ui.Step();
            elapsed += UIWorld.Dt;
            if (label.text != last) shown.Add(last = label.text);
        }

        Assert.InRange(elapsed, seconds - 0.005, seconds + 0.015);
        Assert.Equal(end + " pts", label.text);
        var ticks = ui.Sounds.Count(s => s == "sfx_score_loop");
        // One tick for every change of the shown number, never one for a number shown again.
        Assert.Equal(shown.Count, ticks);
        Assert.Equal(shown.Distinct().Count(), shown.Count);
        // The stop sound is played exactly once, whatever the number of ticks.
        Assert.Equal(["sfx_score_stop"], ui.Sounds.Where(s => s == "sfx_score_stop"));
    }

    [Fact]
    public void Effects_without_a_target_log_and_do_nothing()
    {
        DoScale(null, 1.2f, 0.3f, 0f, true);
        DoAlpha(null, 0f, 1f, 0.3f, 0f, false, null);
        DoNumber(null, 0, 5, "{0}", null);
        // One error line per call; the missing target must not throw.
        Assert.Equal(3, ui.Lines(LogLevel.Error).Count(l => l.StartsWith("[UIAnimation] Do", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_depth_move_and_an_alpha_pulse_go_out_and_back_before_calling_back()
    {
        var t = ui.Element("Mover").transform;
        var img = ui.Element("Glow").AddComponent<Image>();
        int moved = 0, faded = 0;
        DoMoveZ(t, 0f, 5f, 1f, 0f, true, () => moved++);
        DoAlpha(img, 1f, 0f, 1f, 0f, true, () => faded++);
        ui.Run(0.7);
        // At 0.7 s both are near their far ends, and by 1.05 s both are back and have called once,
        // so the one second given covers the way out and the way home together.
        Assert.InRange(t.localPosition.Z, 4.5f, 5f);
        Assert.InRange(img.color.a, 0f, 0.1f);
        ui.Run(0.35);
        Assert.Equal((1, 1), (moved, faded));
        Assert.Equal(0f, t.localPosition.Z);
        Assert.Equal(1f, img.color.a);
    }
}
