/*
 * Pins what callers of the ads manager hear, and when, for banners, interstitials and rewarded
 * videos, with network B running on the local ad SDK. A test writes its ads.json through AdsRig,
 * starts the rig, makes requests and steps the virtual clock past load delays and countdowns. It
 * then compares two records: the answers given to the caller's callback and the statuses sent to
 * listeners, which do not always agree. Start has to come before requests, since it creates the
 * manager and its adapters; the last test builds its own to pass a bad key.
 */
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Services;
using Pomvale.Services.Adsdk;
using Pomvale.UI;

namespace Pomvale.Tests.Services;

public class AdsManagerTests
{
    /// <summary>
    /// Run times in the tests follow from these numbers: 1.1 s outlasts a load, 5.1 s an
    /// interstitial's countdown and 15.1 s a rewarded one.
    /// </summary>
    private const string Quick = """{ "loadDelay": 1, "interstitialSeconds": 5, "rewardedSeconds": 15 }""";

    [Fact]
    public void An_interstitial_asked_before_its_preload_is_not_available_and_the_next_ask_shows_it_over_a_paused_app()
    {
        // Without the automatic start, nothing is loaded until the test calls Init itself.
        using var rig = new AdsRig(Quick).Start(initAtStart: false);
        var got = new List<AdsEvent>();
        AdsManager.Init();
        AdsManager.ShowInterstitial(got.Add, "");
        // No frame has been stepped, so the refusal came from within the call.
        Assert.Equal([AdsEvent.NotAvailable], got);

        rig.Run(1.1);
        Assert.Contains(AdsEvent.Load, rig.EventsOf(AdsType.Interstitial));
        AdsManager.ShowInterstitial(got.Add, "");
        // The busy flag goes up inside the call, but the app pause follows only with the next
        // frame.
        Assert.True(GameStateManager.isBusy);
        Assert.Empty(rig.Pauses);
        rig.Step();

        // Success reaches the interstitial's caller as the advert opens; the overlay is still up
        // and the countdown has yet to run.
        Assert.Equal([AdsEvent.NotAvailable, AdsEvent.Success], got);
        Assert.Equal([true], rig.Pauses);
        Assert.True(rig.World.IsPaused);
        Assert.True(rig.World.Audio.paused);
        Assert.Equal(0f, Time.timeScale);

        // Game time stands still while the advert's own countdown runs on real time.
        var gameTime = Time.time;
        // This close comes too early and is ignored: two seconds later the overlay is still there,
        // with 5 - 2 = 3 left to count.
        rig.Sdk.CloseByPlayer();
        rig.Run(2);
        Assert.True(rig.OverlayUp);
        Assert.Equal(gameTime, Time.time);
        Assert.Equal("Close in 3", rig.Sdk.CountdownText);
        // 2 + 3.1 s passes the five-second countdown, so the next close takes effect.
        rig.Run(3.1);
        rig.Sdk.CloseByPlayer();
        rig.Step();

        Assert.False(rig.OverlayUp);
        Assert.Equal([true, false], rig.Pauses);
        Assert.False(GameStateManager.isBusy);
        Assert.False(rig.World.Audio.paused);
        Assert.Equal(1f, Time.timeScale);
        var statuses = rig.EventsOf(AdsType.Interstitial);
        Assert.Equal([AdsEvent.NotAvailable, AdsEvent.Load, AdsEvent.Show, AdsEvent.Success], statuses);
        // The next interstitial is loaded after the close without being asked for, and one load
        // delay later a second Load is reported.
        rig.Run(1.1);
        Assert.Equal(AdsEvent.Load, rig.EventsOf(AdsType.Interstitial)[^1]);
    }

    [Fact]
    public void The_first_interstitial_is_preloaded_after_the_start_delay()
    {
        using var rig = new AdsRig(Quick).Start();
        // Nothing has begun at 2.4 s, yet at 2.4 + 1.2 = 3.6 s a one-second load is complete,
        // which places the start of the load shortly after 2.4 s.
        rig.Run(2.4);
        Assert.False(rig.Interstitial.isInit);
        rig.Run(1.2);
        Assert.True(rig.Interstitial.isAvailable);
        Assert.Equal([AdsEvent.Load], rig.EventsOf(AdsType.Interstitial));
    }

    [Fact]
    public void A_rewarded_video_pays_only_when_its_countdown_ends_and_a_close_after_that_is_a_plain_close()
    {
        using var rig = new AdsRig(Quick).Start();
        rig.Run(1.1);
        var got = new List<AdsEvent>();
        AdsManager.ShowVideoReward(got.Add, "Reborn", "level_3");
        // The video was loaded during the 1.1 s above, as it has no start delay like the
        // interstitial's, so two frames are enough to show it.
        rig.Step(2);
        Assert.True(rig.OverlayUp);
        Assert.Equal(AdsSdkKindRewarded, rig.Sdk.Kind);
        // 14 of the 15 seconds earn nothing; the further 1.1 s carries the countdown over its end.
        rig.Run(14);
        Assert.Empty(got);
        Assert.StartsWith("Reward in ", rig.Sdk.CountdownText);
        rig.Run(1.1);
        Assert.Equal([AdsEvent.Success], got);
        Assert.Equal("Reward earned", rig.Sdk.CountdownText);
        rig.Sdk.CloseByPlayer();
        rig.Step();

        // Closing after the reward adds no second answer for the caller; only listeners hear
        // Close.
        Assert.Equal([AdsEvent.Success], got);
        // Load is left out because the preload ran before this request was made; the rest must
        // carry the request's placement and item.
        var video = rig.Statuses.Where(s => s.type == AdsType.VideoReward && s.e != AdsEvent.Load).ToList();
        Assert.Equal([AdsEvent.Show, AdsEvent.Success, AdsEvent.Close], video.Select(s => s.e));
        Assert.All(video, s => Assert.Equal(("Reborn", "level_3"), (s.placement, s.item)));
        Assert.Equal([true, false], rig.Pauses);
    }

    private const AdSdkAdKind AdsSdkKindRewarded = AdSdkAdKind.Rewarded;

    [Fact]
    public void A_rewarded_video_closed_early_cancels_and_a_reward_arriving_after_the_close_still_reaches_the_caller()
    {
        using var rig = new AdsRig(Quick).Start();
        rig.Run(1.1);
        var got = new List<AdsEvent>();
        AdsManager.ShowVideoReward(got.Add, "GetMoreCoins", "coin_weapon");
        rig.Step(2);
        rig.Run(3);
        // Only about 3 of 15 seconds have run. Unlike the interstitial, a rewarded video can be
        // closed during its countdown, at the price of a Cancel.
        rig.Sdk.CloseByPlayer();
        rig.Step();
        Assert.Equal([AdsEvent.Cancel], got);
        Assert.False(rig.OverlayUp);

        // Calls the SDK's end of countdown directly to produce a reward after the close. The
        // callback must outlive the Cancel, so a caller has to be ready for Success as a second
        // answer.
        AdSdk.CountdownEnded(AdSdkAdKind.Rewarded, "GetMoreCoins");
        Assert.Equal([AdsEvent.Cancel, AdsEvent.Success], got);
        Assert.Equal([AdsEvent.Show, AdsEvent.Cancel, AdsEvent.Success],
            rig.EventsOf(AdsType.VideoReward).Where(e => e != AdsEvent.Load));
    }

    [Fact]
    public void Of_two_rewarded_requests_in_a_row_only_the_second_caller_is_ever_called()
    {
        using var rig = new AdsRig(Quick).Start();
        rig.Run(1.1);
        var first = new List<AdsEvent>();
        var second = new List<AdsEvent>();
        AdsManager.ShowVideoReward(first.Add, "UnlockWeapon", "w1");
        // No frame passes between the two requests, so the second replaces the first one's
        // callback before anything is shown.
        AdsManager.ShowVideoReward(second.Add, "UnlockWeapon", "w2");
        rig.Step(2);
        rig.Run(15.1);
        rig.Sdk.CloseByPlayer();
        rig.Step();
        Assert.Empty(first);
        Assert.Equal([AdsEvent.Success], second);
    }

    [Fact]
    public void A_rewarded_request_waits_for_the_video_with_a_notice_and_gives_up_after_about_three_seconds()
    {
        using var rig = new AdsRig("""{ "loadDelay": 2 }""").Start();
        var got = new List<AdsEvent>();
        AdsManager.ShowVideoReward(got.Add, "SkipTime", "coin_gift_time");
        Assert.Equal(NetworkBVideoReward.CheckingMessage, rig.Toast.message!.text);
        // The two-second load ends within the wait and the video opens without a new request. The
        // caller has heard nothing because the reward is not earned yet.
        rig.Run(2.2);
        Assert.Empty(got);
        Assert.True(rig.OverlayUp);

        using var empty = new AdsRig("""{ "fillRate": 0 }""").Start();
        var refused = new List<AdsEvent>();
        AdsManager.ShowVideoReward(refused.Add, "SkipTime", "coin_gift_time");
        // 2.9 s and then 0.2 s more bracket the limit: still silent before three seconds, refused
        // by 3.1 s.
        empty.Run(2.9);
        Assert.Empty(refused);
        empty.Run(0.2);
        Assert.Equal([AdsEvent.NotAvailable], refused);
    }

    [Fact]
    public void The_banner_is_asked_for_once_per_run_and_stays_away_after_it_is_hidden()
    {
        using var rig = new AdsRig(Quick).Start();
        // Asked before anything is loaded; the request is remembered and the banner appears by
        // itself once its load ends.
        AdsManager.ShowBanner(AdsManager.BannerPosition.Bottom, "DefaultBanner");
        rig.Run(1.1);
        Assert.True(AdsManager.bannerIsLoaded);
        Assert.True(AdSdk.BannerShown);
        Assert.Equal([AdsEvent.Success], rig.EventsOf(AdsType.Banner));
        // Single throws unless there is exactly one banner status.
        Assert.Equal("DefaultBanner", rig.Statuses.Single(s => s.type == AdsType.Banner).placement);

        AdsManager.HideBanner();
        Assert.False(AdSdk.BannerShown);
        AdsManager.ShowBanner(AdsManager.BannerPosition.Top, "OnMain");
        // Twice the load delay passes with no banner and no new status, so the second request has
        // started nothing.
        rig.Run(2);
        Assert.False(AdSdk.BannerShown);
        Assert.Equal([AdsEvent.Success], rig.EventsOf(AdsType.Banner));
        Assert.Empty(rig.Pauses);
    }

    [Fact]
    public void A_banner_that_finds_no_ad_is_tried_again_every_five_seconds_and_stops_at_the_first_that_loads()
    {
        using var rig = new AdsRig("""{ "fillRate": 0, "loadDelay": 0.5 }""").Start();
        AdsManager.ShowBanner(AdsManager.BannerPosition.Bottom, "DefaultBanner");
        rig.Run(12);
        Assert.False(AdsManager.bannerIsLoaded);
        // With 0.5 s per failed load and five seconds between tries, about three tries fit into 12
        // s; the wide range keeps the test independent of exact frame timing.
        Assert.True(rig.Banner.tryLoadCurrent is >= 2 and <= 5);
        // Changes the settings in use, not the file, so the next try, at most about 5.5 s away,
        // finds an advert inside the 6 s run.
        AdSdk.Settings.fillRate = 1;
        rig.Run(6);
        Assert.True(AdsManager.bannerIsLoaded);
        var tries = rig.Banner.tryLoadCurrent;
        // Room for about four more tries; an unchanged count shows that the retry loop has ended.
        rig.Run(20);
        Assert.Equal(tries, rig.Banner.tryLoadCurrent);
        Assert.Equal([AdsEvent.Success], rig.EventsOf(AdsType.Banner));
    }

    [Fact]
    public void A_request_without_a_callback_still_reports_every_status()
    {
        using var rig = new AdsRig(Quick).Start();
        // Long enough for the start delay and first load of the interstitial, so it can be shown
        // at once.
        rig.Run(3.6);
        AdsManager.ShowInterstitial(null, "");
        AdsManager.ShowVideoReward(null, "", "");
        rig.Step(2);
        rig.Run(5.1);
        rig.Sdk.CloseByPlayer();
        rig.Step();
        // One frame after the close is too short for the next load, so there is no second Load in
        // the list.
        Assert.Equal([AdsEvent.Load, AdsEvent.Show, AdsEvent.Success], rig.EventsOf(AdsType.Interstitial));
        Assert.Contains(AdsEvent.Show, rig.EventsOf(AdsType.VideoReward));
    }

    [Fact]
    public void Offline_a_rewarded_request_shows_the_notice_and_never_calls_back_and_an_interstitial_answers_no_internet()
    {
        using var rig = new AdsRig(Quick, online: false).Start();
        rig.Run(4);
        var video = new List<AdsEvent>();
        var inter = new List<AdsEvent>();
        AdsManager.ShowVideoReward(video.Add, "Reborn", "level_1");
        Assert.Equal(AdsManager.NoConnectionMessage, rig.Toast.message!.text);
        AdsManager.ShowInterstitial(inter.Add, "");
        rig.Run(5);
        Assert.Empty(video);
        Assert.Equal([AdsEvent.NotInternet], inter);
        // This is the whole status list: the rewarded request reports nothing, neither to its
        // caller nor to listeners.
        Assert.Equal([(AdsType.Interstitial, AdsEvent.NotInternet)], rig.Statuses.Select(s => (s.type, s.e)));
        Assert.False(NetworkBBase.isInit);
    }

    /// <summary>
    /// The rows vary the placement and item, empty ones included, because the refusal must not
    /// depend on them.
    /// </summary>
    [Theory]
    [InlineData("Reborn", "level_4")]
    [InlineData("UnlockWeaponOnGameOver", "knife_2")]
    [InlineData("GetMoreCoinOnGameOver", "coin_game_over")]
    [InlineData("GetMoreCoins", "coin_weapon")]
    [InlineData("UnlockWeapon", "knife_3")]
    [InlineData("x2Value", "coin_gift_x")]
    [InlineData("SkipTime", "coin_gift_time")]
    [InlineData("", "")]
    public void With_no_fill_every_rewarded_caller_gets_not_available(string placement, string item)
    {
        using var rig = new AdsRig("""{ "fillRate": 0 }""").Start();
        rig.Run(4);
        var got = new List<AdsEvent>();
        AdsManager.ShowVideoReward(got.Add, placement, item);
        // Outlasts the roughly three seconds for which a rewarded request waits for a video.
        rig.Run(3.5);
        Assert.Equal([AdsEvent.NotAvailable], got);
        Assert.False(rig.OverlayUp);
    }

    [Fact]
    public void With_no_fill_the_interstitial_caller_gets_not_available()
    {
        using var rig = new AdsRig("""{ "fillRate": 0 }""").Start();
        rig.Run(4);
        var got = new List<AdsEvent>();
        AdsManager.ShowInterstitial(got.Add, "");
        rig.Run(3);
        // Only the first answer is pinned; after it, anything but Success is accepted.
        Assert.Equal(AdsEvent.NotAvailable, got[0]);
        Assert.DoesNotContain(AdsEvent.Success, got);
        Assert.False(rig.OverlayUp);
    }

    [Fact]
    public void On_the_development_host_every_show_succeeds_at_once_and_reports_nothing()
    {
        using var rig = new AdsRig(Quick).Start();
        AdsManager.IsDesktopDevelopmentHost = true;
        rig.Run(4);
        // The rig started normally before the flag was set, so statuses reported by preloads are
        // cleared first.
        rig.Statuses.Clear();
        var got = new List<AdsEvent>();
        AdsManager.ShowInterstitial(got.Add, "");
        AdsManager.ShowVideoReward(got.Add, "Reborn", "level_1");
        // Both answers arrive inside the calls, before a frame is stepped.
        Assert.Equal([AdsEvent.Success, AdsEvent.Success], got);
        rig.Step(3);
        Assert.Empty(rig.Statuses);
        Assert.False(rig.OverlayUp);
    }

    /// <summary>
    /// The third key differs from the rig's accepted one only in letter case, so case counts. The
    /// second value is the key as the error line must quote it.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("not a key", "not a key")]
    [InlineData("3FA9C2E1", "3FA9C2E1")]
    public void Without_a_valid_application_key_the_sdk_does_not_start_and_requests_are_refused(string key, string shown)
    {
        using var rig = new AdsRig(Quick);
        var go = new GameObject("Ads");
        // Set up by hand since the rig's Start would fill in its own key. The object stays
        // inactive until the key and adapters are in place, so the components do not start with
        // half their fields.
        go.SetActive(false);
        var m = go.AddComponent<AdsManager>();
        m.adType = AdNetwork.NetworkB;
        var b = go.AddComponent<NetworkBBase>();
        b.appIdDesktop = key;
        m.networkBBase = b;
        m.networkBInterstitial = go.AddComponent<NetworkBInterstitial>();
        go.SetActive(true);
        rig.Run(4);
        Assert.False(AdSdk.IsInitialised);
        var got = new List<AdsEvent>();
        AdsManager.ShowInterstitial(got.Add, "");
        // A missing SDK start answers Fail, which sets it apart from the NotAvailable of an empty
        // stock.
        Assert.Equal([AdsEvent.Fail], got);
        Assert.Contains(rig.Lines(LogLevel.Error), l => l.Contains("'" + shown + "'"));
    }
}
