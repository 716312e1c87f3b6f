/*
 * Checks the profile records in memory and the JSON document made from them, without touching the
 * disk. The first tests drive a UserData through its setters and watch the spending total, the
 * coin event and the drawn group. The later ones pass a GameData through GameDataJson.ToJson and
 * TryParse, and pin key order, number forms, defaults for absent keys and refusal of malformed
 * text. OnCoinChanged is static, so a handler added here outlives its test unless it is removed.
 */
using System.Text.Json;
using Pomvale.Data;

namespace Pomvale.Tests.Data;

public sealed class ProfileRecordTests
{
    [Fact]
    public void Coin_balance_counts_spending_and_raises_on_change()
    {
        var u = new UserData();
        u.totalCoin = 500;
        // The opening balance of 500 is set before the handler is attached, so it leaves no entry
        // in this list.
        var raised = new List<(int, int)>();
        Action<int, int> h = (a, b) => raised.Add((a, b));
        UserData.OnCoinChanged += h;
        try
        {
            // Spending is measured from this baseline. Going from 500 to 300 adds 200 to it, while
            // rising from 300 to 800 must leave it alone, since income does not undo spending.
            var spend = u.totalCoinSpend;
            u.totalCoin = 300;
            Assert.Equal(spend + 200, u.totalCoinSpend);
            u.totalCoin = 800;
            Assert.Equal(spend + 200, u.totalCoinSpend);
            // Setting the same balance again must raise nothing, which is why two entries are
            // expected after three assignments. Both event arguments carry the new balance here.
            u.totalCoin = 800;
            Assert.Equal([(300, 300), (800, 800)], raised);
        }
        finally
        {
            // Removal needs the same delegate that was added, hence the local h. Left attached to
            // the static event, it would go on recording changes made by other tests.
            UserData.OnCoinChanged -= h;
        }
    }

    [Fact]
    public void AB_group_is_drawn_once_and_the_first_group_wins()
    {
        var u = new UserData();
        // Reading the property draws the group, and the next read must give the same one back.
        var g = u.ABTesting;
        Assert.Contains(g, new[] { "A", "B", "C" });
        Assert.Equal(g, u.ABTesting);
        // The value assigned is chosen to differ from g, so the check below would fail if the
        // setter overwrote a group already drawn.
        u.ABTesting = g == "B" ? "C" : "B";
        Assert.Equal(g, u.ABTesting);

        var fresh = new UserData();
        fresh.ABTesting = "";
        fresh.ABTesting = "B";
        Assert.Equal("B", fresh.ABTesting);
        // A hundred fresh users are enough to see each group: with even draws, the chance of
        // missing one is about 1 in 10^17. The set is sorted before comparing because a HashSet
        // promises no order.
        var seen = Enumerable.Range(0, 100).Select(_ => new UserData().ABTesting).ToHashSet();
        Assert.Equal(["A", "B", "C"], seen.Order());
    }

    [Fact]
    public void A_new_user_has_its_defaults()
    {
        var u = new UserData();
        Assert.Equal((15, 1, new DateTime(1999, 1, 1), new DateTime(1999, 1, 1)), (u.live, u.level, u.LastTimeUpdate, u.FistTimeOpen));
        var d = new GameData();
        Assert.Equal((45, 15, 30, 1, 6.5f, RebornType.Continue, RebornBy.Ads),
            (d.config!.timeBetweenRebornByAds, d.config.timePlayToShowAds, d.config.timePlayRedueToShowAds, d.config.rebornTypeCheck,
             d.config.gameLevelSpeed, d.config.rebornType, d.config.rebornBy));
    }

    [Fact]
    public void Cloud_document_has_the_keys_in_order_and_value_forms()
    {
        var d = new GameData();
        d.skins!.Add(new ItemSave { id = "apple", isUnlocked = true });
        d.stages!.Add(new StageData { id = "s", rarity = Rarity.Rare, trackDatas = [new TrackData { urlMp3 = "x" }] });
        d.user!.totalCoin = 12;
        using var doc = JsonDocument.Parse(GameDataJson.ToJson(d));
        var root = doc.RootElement;
        // EnumerateObject yields properties in document order and Assert.Equal compares sequences
        // by position, so a key that is moved, renamed, added or dropped fails here.
        Assert.Equal(["config", "user", "stages", "skins", "themes", "weapons", "cocktails"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["timeBetweenRebornByAds", "timePlayToShowAds", "timePlayRedueToShowAds", "rebornTypeCheck", "gameLevelSpeed",
            "playAtFirstInstall", "testingAB", "rebornType", "rebornBy"], root.GetProperty("config").EnumerateObject().Select(p => p.Name));
        Assert.Equal(["id", "email", "name", "versionInstall", "versionCurrent", "session", "totalPlay", "totalTimePlay",
            "totalAdInterstitial", "totalAdRewarded", "totalAdBanner", "live", "liveCountDown", "latencyUser", "level", "coin",
            "totalCoinSpend", "diamond", "totalDiamondSpend"], root.GetProperty("user").EnumerateObject().Select(p => p.Name));
        // The item was given just an id and an unlocked flag, yet its six keys are expected: unset
        // members are written too.
        Assert.Equal(["name", "id", "isUnlocked", "isSelected", "unlockPay", "count"], root.GetProperty("skins")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["name", "id", "isUnlocked", "isSelected", "unlockPay", "count", "unlockPrice", "index", "description",
            "isSuggestion", "rarity", "unlockType", "score", "star", "totalPlay", "totalTimePlay", "totalRestart", "totalReborn",
            "totalPass", "totalFail", "totalComplete", "trackDatas"], root.GetProperty("stages")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal("", root.GetProperty("user").GetProperty("id").GetString());
        // The property totalCoin travels under the key "coin", so renaming one must not change the
        // other.
        Assert.Equal(12, root.GetProperty("user").GetProperty("coin").GetInt32());
        // Enums are written as their numbers: the default RebornBy.Ads is 3 and Rarity.Rare is 1.
        // Renumbering a member would change the meaning of documents already written.
        Assert.Equal(3, root.GetProperty("config").GetProperty("rebornBy").GetInt32());
        Assert.Equal(1, root.GetProperty("stages")[0].GetProperty("rarity").GetInt32());
        Assert.Equal(JsonValueKind.True, root.GetProperty("skins")[0].GetProperty("isUnlocked").ValueKind);
        Assert.Equal(["urlMid", "urlMp3"], root.GetProperty("stages")[0].GetProperty("trackDatas")[0].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Cloud_document_round_trips_and_absent_keys_keep_defaults()
    {
        var full = ProfileFixtures.Full();
        Assert.True(GameDataJson.TryParse(GameDataJson.ToJson(full), out var back, out var error), error);
        // The two texts are compared instead of the objects, which covers every value that ToJson
        // writes in one check.
        Assert.Equal(GameDataJson.ToJson(full), GameDataJson.ToJson(back!));
        Assert.Equal(1234, back!.user!.totalCoin);
        // The spent total has to come back as stored, and not be worked out again from the balance
        // of 1234.
        Assert.Equal(777, back.user.totalCoinSpend);

        // The level is 4 from the text, while live stays 15 and the speed 6.5 from the
        // constructors. The unknown key "extra" is passed over without an error.
        Assert.True(GameDataJson.TryParse("""{ "user": { "level": 4 }, "extra": 1 }""", out var partial, out _));
        Assert.Equal((4, 15, 6.5f), (partial!.user!.level, partial.user.live, partial.config!.gameLevelSpeed));
        Assert.NotNull(partial.skins);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "user": [] }""")]
    [InlineData("""{ "user": { "level": "4" } }""")]
    [InlineData("""{ "user": { "level": 4.5 } }""")]
    [InlineData("""{ "user": { "coin": 99999999999 } }""")]
    [InlineData("""{ "config": { "rebornType": 7 } }""")]
    [InlineData("""{ "skins": [ 1 ] }""")]
    [InlineData("""{ "skins": [ { "isUnlocked": "yes" } ] }""")]
    [InlineData("""{ "stages": [ { "trackDatas": {} } ] }""")]
    [InlineData("""{ "user": { "level": 1 }""")]
    public void Malformed_cloud_documents_are_refused_with_a_reason(string json)
    {
        // Wrong types are not converted: "4" and 4.5 are no level, 99999999999 exceeds the Int32
        // maximum of 2147483647, and 7 is no RebornType. The last case lacks its closing brace.
        // TryParse reports these by its result and the error text, and hands out no half-filled
        // data.
        Assert.False(GameDataJson.TryParse(json, out var data, out var error));
        Assert.Null(data);
        Assert.NotEmpty(error);
    }
}
