/*
 * Checks which analytics events come out of ad statuses, finished levels and app pauses, and how
 * their names are formed. The name tests call pure functions. The others bring a PlayField to its
 * menu over a temporary data folder, set the user's data, call the manager or pause the world, and
 * read the events back from engine.jsonl. The data folder is declared before the field, so it is
 * disposed after it and outlasts the running game.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Services;
using Pomvale.Tests.Data;
using Pomvale.Tests.Play;

namespace Pomvale.Tests.Services;

/// <summary>The analytics façade's names, ad counters, level events and pause scenes, on the packaged field at its main screen.</summary>
public class AnalyticsManagerTests
{
    /// <summary>
    /// The cut removes characters from the end and leaves a trailing underscore: the third name
    /// loses "XYZ" since "Quit_In_VideoReward_IsFirstTime_" is already 32 long. Letters outside
    /// ASCII are lower-cased too, not dropped.
    /// </summary>
    [Theory]
    [InlineData("Init", "init")]
    [InlineData("Quit_In_IsFirstTime_LV_2X", "quit_in_isfirsttime_lv_2x")]
    [InlineData("Quit_In_VideoReward_IsFirstTime_XYZ", "quit_in_videoreward_isfirsttime_")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("level_3_complete", "level_3_complete")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("Ünlock_ÄB", "ünlock_äb")]
    public void Event_names_are_cut_to_32_characters_then_lower_cased(string name, string sent) =>
        Assert.Equal(sent, AnalyticsManager.NormalName(name));

    /// <summary>
    /// From ten on, the text is the level divided by ten without remainder, followed by X: 25 gives
    /// 2X and 101 gives 10X. Smaller levels stand as they are.
    /// </summary>
    [Theory]
    [InlineData(1, "1")]
    [InlineData(9, "9")]
    [InlineData(10, "1X")]
    [InlineData(25, "2X")]
    [InlineData(101, "10X")]
    public void The_level_step_text_groups_levels_by_ten(int level, string text) =>
        Assert.Equal(text, AnalyticsManager.LevelStep(level));

    [Fact]
    public void Ad_successes_count_by_kind_and_every_status_sends_two_events()
    {
        using var data = new TempDataFolder();
        using var field = new PlayField(data: data);
        Assert.True(field.WaitForMenu());
        var user = DataManager.UserData!;
        AnalyticsManager.OnAdsStateChanged(AdsType.VideoReward, AdsEvent.Cancel, "Reborn", "");
        AnalyticsManager.OnAdsStateChanged(AdsType.VideoReward, AdsEvent.Success, "Reborn", "");
        AnalyticsManager.OnAdsStateChanged(AdsType.Banner, AdsEvent.Success, "DefaultBanner", null);
        AnalyticsManager.OnAdsStateChanged(AdsType.Interstitial, AdsEvent.Show, "GameOver", "w3");

        // A reward after a cancel still counts; a loaded banner counts as a banner.
        Assert.Equal((1L, 1L, 0L), (user.totalAdRewarded, user.totalAdBanner, user.totalAdInterstitial));
        var ads = AnalyticsRecord.Events(data.Folder, "engine.jsonl").Where(e => e.StartsWith("ad_", StringComparison.Ordinal));
        // Each status sends the kind's general event and then one with the status added, so four
        // calls give eight names in call order.
        Assert.Equal(["ad_videoreward", "ad_videoreward_cancel", "ad_videoreward", "ad_videoreward_success",
                      "ad_banner", "ad_banner_success", "ad_interstitial", "ad_interstitial_show"], ads);
        var shown = AnalyticsRecord.Params(data.Folder, "engine.jsonl", "ad_interstitial_show");
        Assert.Equal(["testingAB", "action", "placementName", "itemId"], shown.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Show", shown.GetProperty("action").GetString());
        // The banner status was given a null item, and the parameter is left out instead of being
        // written as null.
        Assert.False(AnalyticsRecord.Params(data.Folder, "engine.jsonl", "ad_banner").TryGetProperty("itemId", out _));
    }

    /// <summary>
    /// Level 10 still reports this run's own 42 seconds and one play; level 11 reports the totals 7
    /// and 30 set below.
    /// </summary>
    [Theory]
    [InlineData(10, 10, "level_10_complete", 42, 1)]
    [InlineData(11, 11, "level_1x_complete", 7, 30)]
    public void A_level_over_ten_reports_the_players_lifetime_totals(int level, int userLevel, string name, long inTime, long inPlay)
    {
        using var data = new TempDataFolder();
        using var field = new PlayField(data: data);
        Assert.True(field.WaitForMenu());
        var user = DataManager.UserData!;
        user.level = userLevel;
        user.totalTimePlay = 7;
        user.totalPlay = 30;
        AnalyticsManager.LevelStart(level);
        // Stands for one play of the stage between start and completion, and is what makes inPlay
        // 1.
        DataManager.CurrentStage!.totalPlay++;
        // Part seconds are cut off, not rounded: 42.9 is reported as 42.
        data.clock.Advance(TimeSpan.FromSeconds(42.9));
        AnalyticsManager.LevelComplete(level);

        var p = AnalyticsRecord.Params(data.Folder, "engine.jsonl", name);
        Assert.Equal((inTime, inPlay), (p.GetProperty("inTime").GetInt64(), p.GetProperty("inPlay").GetInt64()));
        // The event without a level in its name carries the run's own figures in both rows, past
        // level ten as well.
        var complete = AnalyticsRecord.Params(data.Folder, "engine.jsonl", "level_complete");
        Assert.Equal((42, 1), (complete.GetProperty("inTime").GetInt32(), complete.GetProperty("inPlay").GetInt32()));
    }

    /// <summary>
    /// A rewarded video being shown takes precedence over the level in naming the pause; without
    /// one, level 25 is named by its step, 2x.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "quit_in_videoreward", "quit_in_not_videoreward", "Reborn")]
    [InlineData(false, 3, "quit_in_lv_3", "quit_in_not_lv_3", "Idle")]
    [InlineData(false, 25, "quit_in_lv_2x", "quit_in_not_lv_2x", "Idle")]
    public void A_pause_and_its_resume_name_what_paused_the_app(bool byAd, int level, string pause, string resume, string placement)
    {
        using var data = new TempDataFolder();
        using var field = new PlayField(data: data);
        Assert.True(field.WaitForMenu());
        DataManager.UserData!.level = level;
        // A Show with no closing status after it leaves the advert open, so the pause is put down
        // to it.
        if (byAd) AnalyticsManager.OnAdsStateChanged(AdsType.VideoReward, AdsEvent.Show, "Reborn", "");
        field.World.SetApplicationPaused(true);
        field.World.SetApplicationPaused(false);

        var quits = AnalyticsRecord.Events(data.Folder, "engine.jsonl").Where(e => e.StartsWith("quit", StringComparison.Ordinal));
        // The pause and the resume each send the plain "quit" first and then the named event, the
        // resume's with "not" in it.
        Assert.Equal(["quit", pause, "quit", resume], quits);
        var p = AnalyticsRecord.Params(data.Folder, "engine.jsonl", pause);
        // Without an advert the placement reads "Idle", while the game state below is lower-case
        // in every row.
        Assert.Equal(placement, p.GetProperty("placement").GetString());
        Assert.Equal("idle", p.GetProperty("gamestate").GetString());
        Assert.True(p.TryGetProperty("favoriteWeapon", out _));
        // The pause pushes the player's properties and a return event for attribution.
        Assert.Contains(AnalyticsRecord.Lines(data.Folder, "app.jsonl"), l => l.TryGetProperty("userProperty", out var n) && n.GetString() == "totalCoin");
        Assert.Contains("comeback", AnalyticsRecord.Events(data.Folder, "attribution.jsonl"));
    }
}
