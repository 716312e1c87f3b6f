/*
 * Logs one event several times through AttributionHelper and checks the count where it is kept and
 * where it is sent. The settings store and eventDic must hold the full count, while the
 * attribution file holds only the lines that the thinning let through.
 */
using Pomvale.Engine;
using Pomvale.Services;
using Pomvale.Tests.Data;
using Pomvale.Tests.Play;
using static Pomvale.Services.AttributionHelper;

namespace Pomvale.Tests.Services;

/// <summary>The attribution service's counted events: kept in the settings store, sent at thinning intervals.</summary>
public class AttributionTests
{
    /// <summary>
    /// Twelve interstitial shows send counts 1 to 5 and then 10, so the last line says 10 while 12
    /// is stored. Twenty-one banner clicks send 1 to 10, then one "_n" line carrying 20. Sessions
    /// go out each time, without a number in the name.
    /// </summary>
    [Theory]
    [InlineData(eventId.ad_interstitial_show, 12, 10, "ad_interstitial_show_1 ad_interstitial_show_2 ad_interstitial_show_3 ad_interstitial_show_4 ad_interstitial_show_5 ad_interstitial_show_10")]
    [InlineData(eventId.ad_banner_click, 21, 20, "ad_banner_click_1 ad_banner_click_2 ad_banner_click_3 ad_banner_click_4 ad_banner_click_5 ad_banner_click_6 ad_banner_click_7 ad_banner_click_8 ad_banner_click_9 ad_banner_click_10 ad_banner_click_n")]
    [InlineData(eventId.session, 3, 3, "session session session")]
    public void Counted_events_are_stored_and_sent_less_often_as_they_grow(eventId id, int times, int lastSent, string sent)
    {
        using var data = new TempDataFolder();
        using var field = new PlayField(data: data);
        Assert.True(field.WaitForMenu());
        for (int i = 0; i < times; i++) AttributionHelper.Log(id);

        // A "comeback" event does not come from the loop above, so it is left out of the
        // comparison.
        Assert.Equal(sent.Split(' '), AnalyticsRecord.Events(data.Folder, "attribution.jsonl").Where(e => e != "comeback"));
        Assert.Equal(times, SettingsStore.GetInt(id.ToString()));
        LoadEvent();
        Assert.Equal(times, eventDic![id]);
        // Each carries its count as text under the id's name.
        var last = AnalyticsRecord.Lines(data.Folder, "attribution.jsonl").Last().GetProperty("params");
        Assert.Equal(lastSent.ToString(System.Globalization.CultureInfo.InvariantCulture), last.GetProperty(id.ToString()).GetString());
    }
}
