/*
 * Lets the bot play level 1 headlessly until level 2 is in play, then reads the engine's and the
 * app's analytics files back through AnalyticsRecord and compares them with the game's own
 * counters. The same run is made with debug mode off and on: the counters must change both times,
 * but with debug on the files stay almost empty. CallerEvents holds the expected order, which
 * AssertInOrder walks through each file.
 */
using Pomvale.Bot;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Tests.Data;
using Pomvale.Tests.Play;
using Pomvale.UI;

namespace Pomvale.Tests.Services;

/// <summary>What a headless run played by the bot leaves in the analytics files.</summary>
public class AnalyticsRunTests
{
    /// <summary>
    /// "level_start" stands here twice because the run ends with level 2 started. The order check
    /// uses both entries, the comparison of names only the distinct ones.
    /// </summary>
    private static readonly string[] CallerEvents =
        ["remotedata_completed", "loadgame", "init", "level_start", "play", "level_complete", "level_1_complete", "complete", "level_start"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_played_level_is_recorded_in_order_with_its_figures_and_the_debug_switch_only_silences_it(bool debug)
    {
        // The data folder is declared before the field, so it is disposed after the field that
        // writes into it.
        using var data = new TempDataFolder();
        using var field = new PlayField(data: data, beforeFirstFrame: () => UIManager.IsDebugMode = debug);
        new GameObject("Bot").AddComponent<AutoplayBot>().mode = AutoplayMode.Hit;
        // Both conditions matter: the last expected "level_start" belongs to level 2, so the run
        // must go on until that level is in play.
        Assert.True(field.RunUntil(() => DataManager.UserData is { level: 2 } && GameStateManager.CurrentState == GameState.Play, 600));

        // The counters change either way.
        var stage = DataManager.CurrentStage!;
        Assert.Equal((1, 1, 0, 0), (stage.totalPlay, stage.totalComplete, stage.totalFail, stage.totalRestart));
        Assert.Equal(1, DataManager.UserData!.totalPlay);

        var engine = AnalyticsRecord.Events(data.Folder, "engine.jsonl");
        var app = AnalyticsRecord.Events(data.Folder, "app.jsonl");
        if (debug)
        {
            // The switch goes on after the scene was made: what the screen manager logged at its creation is all.
            Assert.Equal(["isnottv"], engine);
            Assert.Empty(AnalyticsRecord.Lines(data.Folder, "app.jsonl"));
            return;
        }
        foreach (var events in new[] { engine, app })
        {
            // Keeps the first appearance of each expected name, so this compares which names occur
            // and in what order they first appear. It cannot notice a missing second
            // "level_start"; AssertInOrder does.
            var seen = events.Where(CallerEvents.Contains).Distinct().ToList();
            Assert.Equal(CallerEvents.Distinct(), seen);
            AssertInOrder(CallerEvents, events);
        }
        // The device event comes before the app services are up: the engine's service alone has it.
        Assert.Contains("isnottv", engine);
        Assert.DoesNotContain("isnottv", app);

        var init = AnalyticsRecord.Params(data.Folder, "engine.jsonl", "init");
        Assert.Equal(1, init.GetProperty("totalPlay").GetInt32());
        Assert.Equal("default", init.GetProperty("stageId").GetString());
        Assert.Equal(DataManager.UserData.ABTesting, init.GetProperty("testingAB").GetString());
        Assert.Equal(1, AnalyticsRecord.Params(data.Folder, "engine.jsonl", "complete").GetProperty("totalComplete").GetInt32());
        var done = AnalyticsRecord.Params(data.Folder, "app.jsonl", "level_complete");
        Assert.Equal(1, done.GetProperty("level_index").GetInt32());
        Assert.Equal(0, done.GetProperty("inPlay").GetInt32());
        // The closing 1 skips level 1's "level_start", so these parameters are those of level 2.
        Assert.Equal(2, AnalyticsRecord.Params(data.Folder, "engine.jsonl", "level_start", 1).GetProperty("level_index").GetInt32());
        // Each line carries its moment in UTC.
        var time = AnalyticsRecord.Lines(data.Folder, "engine.jsonl")[0].GetProperty("time").GetDateTime();
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        // The test clock stands still during the run, so the first line's time still equals the
        // clock's present moment.
        Assert.Equal(data.clock.UtcNow, time);
        // Screen views go to the app service.
        Assert.Contains(AnalyticsRecord.Lines(data.Folder, "app.jsonl"), l => l.TryGetProperty("screen", out var s) && s.GetString() == "InGame");
    }

    private static void AssertInOrder(string[] expected, List<string> events)
    {
        // Each search starts one past the last hit, so a repeated name needs its own later entry:
        // "level_start", "play", "level_start" must be found at rising positions such as 0, 1, 2.
        // A missing name gives -1, which is never above the last position and fails with the whole
        // list in the message.
        var at = -1;
        foreach (var name in expected)
        {
            var next = events.FindIndex(at + 1, e => e == name);
            Assert.True(next > at, name + " after position " + at + " in: " + string.Join(" ", events));
            at = next;
        }
    }
}
