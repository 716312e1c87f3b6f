/*
 * Exercises how the local ad SDK reads ads.json and how the failure rates set there come out at
 * the callers. An AdsRig writes the given text into its own data folder and captures the log, so
 * the first two tests need only call Load on that folder. The last test starts the whole rig and
 * steps its virtual clock until an advert has had time to load or be shown. Disposing a rig puts
 * the process-wide ad state back.
 */
using Pomvale.Engine;
using Pomvale.Services.Adsdk;

namespace Pomvale.Tests.Services;

public class AdSdkSettingsTests
{
    /// <summary>
    /// The second value in a row is only a fragment of the warning, so a row pins the setting's
    /// name and range and not the whole line.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "is not JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("""{ "fillRate": 2 }""", "fillRate must be a number from 0 to 1, not 2; using 1")]
    [InlineData("""{ "fillRate": "half" }""", "fillRate must be a number from 0 to 1, not \"half\"")]
    [InlineData("""{ "loadDelay": -3 }""", "loadDelay must be a number from 0 to 60")]
    [InlineData("""{ "rewardedSeconds": 1e9 }""", "rewardedSeconds must be a number from 0 to 300")]
    [InlineData("""{ "retrySeconds": 0 }""", "retrySeconds must be a number from 0.1 to 3600")]
    [InlineData("""{ "seed": 1.5 }""", "seed must be a whole number")]
    [InlineData("""{ "fill": 0.5 }""", "unknown setting 'fill'")]
    public void Nonsense_in_ads_json_is_logged_and_the_defaults_are_kept(string json, string logged)
    {
        using var rig = new AdsRig(json);
        var s = AdSdkSettings.Load(rig.DataPath);
        var d = new AdSdkSettings();
        // Compared with a fresh instance instead of literals, so a changed default does not break
        // the rows.
        Assert.Equal((d.fillRate, d.loadDelay, d.loadFailRate, d.showFailRate, d.interstitialSeconds, d.rewardedSeconds, d.retrySeconds, d.seed),
            (s.fillRate, s.loadDelay, s.loadFailRate, s.showFailRate, s.interstitialSeconds, s.rewardedSeconds, s.retrySeconds, s.seed));
        Assert.Contains(rig.Lines(LogLevel.Warning), l => l.Contains("ads.json") && l.Contains(logged));
    }

    [Fact]
    public void Good_values_are_taken_beside_a_bad_one()
    {
        using var rig = new AdsRig("""{ "fillRate": 0.25, "loadDelay": "soon", "showFailRate": 1, "seed": 7 }""");
        var s = AdSdkSettings.Load(rig.DataPath);
        // The text "soon" costs only loadDelay its value: it falls back to 1.0 while the three
        // settings around it are taken.
        Assert.Equal((0.25, 1.0, 1.0, 7), (s.fillRate, s.loadDelay, s.showFailRate, s.seed!.Value));
    }

    [Fact]
    public void Failed_loads_and_shows_reach_the_adapters_with_their_codes()
    {
        using var rig = new AdsRig("""{ "loadFailRate": 1, "loadDelay": 0.5 }""").Start();
        // The first interstitial load starts only after a delay of a little over 2.4 s; 3.2 s
        // covers that and the 0.5 s load.
        rig.Run(3.2);
        Assert.Contains(rig.Lines(LogLevel.Warning), l => l.Contains("[NetworkBInterstitial] failed: " + AdSdkError.LoadFailed));

        // Building a second rig resets the ad state again, so the first rig's failing loads do not
        // carry over.
        using var broken = new AdsRig("""{ "showFailRate": 1, "loadDelay": 0.5 }""").Start();
        broken.Run(3.2);
        var got = new List<Pomvale.Services.AdsEvent>();
        Pomvale.Services.AdsManager.ShowInterstitial(got.Add, "");
        broken.Step(2);
        Assert.Equal(Pomvale.Services.AdsEvent.Fail, got[0]);
        // A show that fails must leave no overlay and must release the busy flag, or the game
        // would stay blocked.
        Assert.False(broken.OverlayUp);
        Assert.False(Pomvale.Flow.GameStateManager.isBusy);
        Assert.Contains(broken.Lines(LogLevel.Warning), l => l.Contains("failed: " + AdSdkError.ShowFailed));
    }
}
