/*
 * Checks when the player is asked for a rating and what each answer does to the next date. The
 * question depends on the profile's level and on a stored date compared with the hand-set wall
 * clock. An answer moves that date, hides the popup and only then calls the continuation handed to
 * Show, while backing out changes nothing. PopupWorld supplies the popup, five stars and a fake
 * platform that records opened pages.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

public class PopupRatingTests
{
    [Theory]
    // level, stored next-offer date relative to now (hours; null: never stored), asked
    [InlineData(5, null, true)]
    [InlineData(5, -1.0, true)]
    [InlineData(5, 0.5, false)]
    [InlineData(4, null, false)]
    [InlineData(4, -1000.0, false)]
    [InlineData(30, -0.01, true)]
    public void The_player_is_asked_from_level_five_once_the_stored_date_has_passed(int level, double? storedHours, bool asked)
    {
        using var p = new PopupWorld(level);
        // With null the date is left unstored, which reads as DateTime.MinValue and so counts as
        // long past. The row of -0.01 hours is a date just 36 seconds old.
        if (storedHours is { } h) PopupRating.LastTimePromtRate = p.clock.Now.AddHours(h);
        Assert.Equal(asked, PopupRating.IsTimeToPromtRate);
    }

    /// <summary>
    /// Expected wait per choice, with debug mode off and on. Debug cuts "later" and "low" to one
    /// minute but leaves "high" alone, whose date is the same hour a month on: 1 June to 1 July, 30
    /// days.
    /// </summary>
    public static TheoryData<string, bool, TimeSpan> Choices => new()
    {
        { "later", false, TimeSpan.FromHours(1) },
        { "later", true, TimeSpan.FromMinutes(1) },
        { "low", false, TimeSpan.FromHours(12) },
        { "low", true, TimeSpan.FromMinutes(1) },
        { "high", false, new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Utc) - PopupWorld.Start },
        { "high", true, new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Utc) - PopupWorld.Start },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_choice_moves_the_next_offer_and_continues_after_the_popup_has_hidden(string choice, bool debug, TimeSpan next)
    {
        using var p = new PopupWorld();
        UIManager.IsDebugMode = debug;
        var continued = 0;
        PopupRating.Show(() => continued++);
        p.Settled();
        Assert.Equal(UIAnimStatus.IsShow, PopupRating.Status);

        Press(p, choice);
        // The click alone must not continue the game; that waits until the popup has hidden.
        Assert.Equal(0, continued);
        p.Settled();

        Assert.Equal(1, continued);
        Assert.Equal(UIAnimStatus.IsHide, PopupRating.Status);
        // Exact equality works because running frames leaves the wall clock at Start.
        Assert.Equal(PopupWorld.Start + next, PopupRating.LastTimePromtRate);
        Assert.Equal(choice == "high" ? ["https://store.test/pomvale"] : [], p.platform.Opened);
        Assert.Equal(choice == "later" ? "" : "Thank for your rating!", p.toastText.text);
        // Tests both sides of the date: one second before it the player is not asked, and two
        // seconds later, one second past it, the player is.
        p.clock.Advance(next - TimeSpan.FromSeconds(1));
        Assert.False(PopupRating.IsTimeToPromtRate);
        p.clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(PopupRating.IsTimeToPromtRate);
    }

    /// <summary>
    /// A failed opening must cost nothing: the popup stays for another try, the continuation waits
    /// and no date is stored. The platform's text goes into the warning.
    /// </summary>
    [Fact]
    public void A_store_page_that_does_not_open_keeps_the_popup_and_the_date()
    {
        using var p = new PopupWorld();
        p.platform.OpenResult = "no handler for https";
        var continued = 0;
        PopupRating.Show(() => continued++);
        p.Settled();

        p.stars[4].onClick.Invoke();
        p.Settled();

        Assert.Equal(UIAnimStatus.IsShow, PopupRating.Status);
        Assert.Equal(0, continued);
        Assert.Equal(DateTime.MinValue, PopupRating.LastTimePromtRate);
        Assert.Contains("Unable to open URL: no handler for https", p.w.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The null row stands for the gamepad's B button, which must behave like Escape.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(null)]
    public void Backing_out_closes_without_continuing_or_moving_the_date(Key? key)
    {
        using var p = new PopupWorld();
        var continued = 0;
        PopupRating.Show(() => continued++);
        p.Settled();

        if (key is { } k) p.Press(k);
        else
        {
            p.w.World.Input.PushButton(GamepadButton.B, true);
            p.w.Step();
        }
        p.Settled();

        Assert.Equal(UIAnimStatus.IsHide, PopupRating.Status);
        Assert.Equal(0, continued);
        // Looks for the key itself, since a date read back as the minimum would not tell an absent
        // value from a stored one.
        Assert.False(SettingsStore.HasKey(PopupRating.LastTimeKey));
    }

    [Fact]
    public void A_second_show_while_animating_is_ignored_and_each_show_replaces_the_buttons_actions()
    {
        using var p = new PopupWorld();
        var calls = new List<string>();
        // No frame passes between the two shows, so the second meets a popup still animating and
        // its continuation is dropped.
        PopupRating.Show(() => calls.Add("first"));
        PopupRating.Show(() => calls.Add("ignored"));
        p.Settled();
        p.rating.laterButton!.onClick.Invoke();
        p.Settled();
        Assert.Equal(["first"], calls);

        PopupRating.Show(() => calls.Add("second"));
        p.Settled();
        p.rating.laterButton.onClick.Invoke();
        p.Settled();
        Assert.Equal(["first", "second"], calls);
        // One listener after two completed rounds shows that a show replaces the old one. If
        // listeners piled up, the first continuation would run again.
        Assert.Equal(1, p.rating.laterButton.onClick.listenerCount);
    }

    [Fact]
    public void Without_star_buttons_only_later_is_prepared_and_nothing_shows()
    {
        using var p = new PopupWorld();
        // The Later button still gets its listener although the popup stays hidden, so a missing
        // star list stops the show only after that button is prepared.
        p.rating.highButtons = null;
        PopupRating.Show(null);
        p.Settled();
        Assert.Equal(UIAnimStatus.IsHide, PopupRating.Status);
        Assert.Equal(1, p.rating.laterButton!.onClick.listenerCount);
    }

    /// <summary>
    /// The first star stands for a low rating and the fifth for a high one, which is also what any
    /// other word gives.
    /// </summary>
    private static void Press(PopupWorld p, string choice)
    {
        var button = choice switch
        {
            "later" => p.rating.laterButton!,
            "low" => p.stars[0],
            _ => p.stars[4],
        };
        button.onClick.Invoke();
    }
}
