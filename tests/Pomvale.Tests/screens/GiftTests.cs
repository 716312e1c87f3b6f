/*
 * Drives a gift box, wired by hand, through waiting, claimable, paid and too late. The constructor
 * builds the box, a fresh profile and a stored due time for each test, because xUnit makes a new
 * instance per test. Two times run side by side: the wall clock, moved by hand through Later,
 * decides what may be claimed, while the world's frames carry the labels and the payout. A test
 * therefore moves the wall clock or claims, runs frames, and then reads labels, toast and coins.
 * The clock and the profile are static, so Dispose puts them back.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.Services;
using Pomvale.Tests.Audio;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

/// <summary>The gift box on a hand-set wall clock: the countdown, the claim window of a day and the one-off gift.</summary>
public sealed class GiftTests : IDisposable
{
    /// <summary>
    /// An hour before midnight, so the two-hour wait ends at 01:00 on the next date and the
    /// countdown has to cross the change of day.
    /// </summary>
    private static readonly DateTime Start = new(2026, 6, 1, 23, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Read by the field initializer, before the constructor body replaces the static clock.
    /// </summary>
    private readonly IClock savedClock = Clock.Current;
    private readonly ManualClock clock = new(Start);
    private readonly AudioWorld w = new();
    private readonly UIGift gift;
    private readonly Text status, title, description, skipLabel, xLabel;
    private readonly Text toast;

    public GiftTests()
    {
        Clock.Current = clock;
        DataManager.gameData = new GameData();
        var ui = ToastCanvas.Make(out toast);

        var box = new GameObject("Gift", ui.transform, rect: true);
        gift = box.AddComponent<UIGift>();
        var panel = new GameObject("Panel", box.transform, rect: true);
        panel.AddComponent<CanvasGroup>();
        gift.animGiftCanvas = panel.AddComponent<UIAnimation>();
        gift.showButton = Button(box, "Show");
        status = gift.showButtonStatus = Label(gift.showButton.gameObject, "Status");
        gift.clampButton = Button(panel, "Claim");
        gift.clampXButton = Button(panel, "ClaimX");
        xLabel = gift.clampXButtonContent = Label(gift.clampXButton.gameObject, "Text");
        gift.clampSkipButton = Button(panel, "Skip");
        skipLabel = gift.clampSkipButtonContent = Label(gift.clampSkipButton.gameObject, "Text");
        gift.giftGroup = new GameObject("Group", panel.transform, rect: true).transform;
        gift.giftImage = new GameObject("Image", gift.giftGroup, rect: true).transform;
        title = gift.giftTitle = Label(panel, "Title");
        description = gift.giftDescription = Label(panel, "Description");
        // The two-hour wait belongs to the gift itself. The due time is stored under "Timer"
        // before the first frames run, so the box starts in the middle of a wait instead of
        // without a date.
        gift.giftData = new NotiData { id = NotifiId.Timer, hour = 2, title = "Free coins", message = "Your coins are ready" };
        SettingsStore.SetString("Timer", DateTimeConverter.ToText(Start.AddHours(2)));
        w.Step(2);
    }

    private static Text Label(GameObject parent, string name) => new GameObject(name, parent.transform, rect: true).AddComponent<Text>();

    private static Button Button(GameObject parent, string name) => new GameObject(name, parent.transform, rect: true).AddComponent<Button>();

    private int Coins => DataManager.UserData!.totalCoin;

    /// <summary>
    /// Running frames does not move the wall clock, so it is advanced first and the world then runs
    /// a little over a second, for the labels to show the new time.
    /// </summary>
    private void Later(TimeSpan by)
    {
        clock.Advance(by);
        w.RunFor(1.1);
    }

    /// <summary>
    /// Follows one wait in order: 23:00 with two hours left, 00:56 with four minutes left, then
    /// 01:01, a minute past due.
    /// </summary>
    [Fact]
    public void The_timed_gift_counts_down_across_midnight_pays_once_and_starts_again_from_the_claim()
    {
        Assert.Equal("02:00:00", status.text);
        Assert.Equal("Clamp in 02:00:00", description.text);
        Assert.Equal("CLAMP NOW!", skipLabel.text);
        Assert.True(gift.clampSkipButton!.gameObject.activeSelf);
        Assert.False(gift.clampXButton!.gameObject.activeSelf);

        // A claim before the due time is answered by a toast. The 1.5 seconds are as long as a
        // real claim gets below, so a wrong payment would show in the coins.
        gift.ClaimOnce();
        w.RunFor(1.5);
        Assert.Equal(0, Coins);
        Assert.Equal(UIGift.NotTime, toast.text);

        Later(TimeSpan.FromMinutes(116));  // 00:56, four minutes left: no skip
        Assert.Equal("04:00", status.text);
        Assert.False(gift.clampSkipButton.gameObject.activeSelf);
        Assert.Equal("30 Coins", skipLabel.text);

        Later(TimeSpan.FromMinutes(5));
        Assert.Equal("GET NOW!", status.text);
        Assert.Equal("30 Coins", title.text);
        Assert.Equal("X3 Value", xLabel.text);
        Assert.True(gift.clampXButton.gameObject.activeSelf);

        // The claim comes at 01:01, so the next due time must be 03:01. Counting from the old due
        // time would give 03:00.
        var claimedAt = clock.Now;
        gift.ClaimOnce();
        gift.ClaimOnce();  // a second tap while the first claim shakes
        w.RunFor(1.5);
        Assert.Equal(30, Coins);
        Assert.Equal(claimedAt.AddHours(2), gift.giftData!.TimeClamp);
        // The new due time must also reach the settings, or a restart would bring the old one
        // back.
        Assert.Equal(claimedAt.AddHours(2), DateTimeConverter.ToDateTime(SettingsStore.GetString("Timer")));
    }

    /// <summary>
    /// Only a video watched to success counts. The skip happens at 23:30, so the new due time is
    /// 01:30, not the 01:00 that was stored.
    /// </summary>
    [Fact]
    public void Skipping_the_wait_by_video_pays_once_now_and_restarts_the_timer_from_that_moment()
    {
        Later(TimeSpan.FromMinutes(30));
        gift.OnSkipVideo(AdsEvent.Cancel);
        w.RunFor(1.5);
        Assert.Equal(0, Coins);

        var skippedAt = clock.Now;
        gift.OnSkipVideo(AdsEvent.Success);
        w.RunFor(1.5);
        Assert.Equal(30, Coins);
        Assert.Equal(UIGift.TimeIsGold, toast.text);
        Assert.Equal(skippedAt.AddHours(2), gift.giftData!.TimeClamp);
        // Compares just "02:0", so the seconds and the last minute digit are free to differ.
        Assert.Equal("02:00:00"[..4], status.text[..4]);

        // A multiplied claim before the time: nothing, not even the video.
        gift.ClaimMultiplied();
        w.RunFor(0.5);
        Assert.Equal(30, Coins);
    }

    /// <summary>
    /// 27 hours after 23:00 is 25 hours past the 01:00 due time, which is outside the one-day
    /// window. The label then shows dashes and both extra buttons are gone.
    /// </summary>
    [Fact]
    public void A_gift_left_unclaimed_for_more_than_a_day_can_no_longer_be_claimed()
    {
        Later(TimeSpan.FromHours(27));
        Assert.Equal("--", status.text);
        Assert.False(gift.clampXButton!.gameObject.activeSelf);
        Assert.False(gift.clampSkipButton!.gameObject.activeSelf);
        gift.ClaimOnce();
        w.RunFor(1.5);
        Assert.Equal(0, Coins);
    }

    /// <summary>
    /// The one-off gift is due at the current time, so it can be claimed at once although the timed
    /// gift still has two hours to wait. Its 30 coins times 3 make 90.
    /// </summary>
    [Fact]
    public void A_one_off_gift_shows_its_multiplied_reward_and_pays_it_scaled_once()
    {
        var cloud = new NotiData(NotifiId.Cloud, RewardType.Coin, 30, clock.Now, "Thanks for playing", "Let's play!");
        gift.Show(cloud, null, null);
        w.RunFor(0.5);
        Assert.Equal("X3 = 90 Coins", xLabel.text);
        Assert.Equal("GET NOW!", status.text);
        gift.Clamp(gift.clampXValue);
        w.RunFor(1.5);
        Assert.Equal(90, Coins);
        // The paid one-off gift is dropped, which is what prevents a second payment and lets the
        // timed gift show again.
        Assert.Null(gift.notiData);
        Assert.Equal("02:00:00"[..2], status.text[..2]);  // back to the timed gift's countdown
    }

    /// <summary>
    /// The texts are read without running a frame, so setting the static gift data must refresh the
    /// box immediately.
    /// </summary>
    [Fact]
    public void Without_any_gift_the_panel_says_to_come_back_later()
    {
        UIGift.GiftData = null;
        Assert.Equal("COMBACK LARTER", title.text);
        Assert.Equal("!?", status.text);
        Assert.Equal("!?", description.text);
    }

    public void Dispose()
    {
        w.Dispose();
        Clock.Current = savedClock;
        DataManager.gameData = null;
    }
}
