/*
 * Drives a whole PlayField through start-up with remote settings from a file in the data folder,
 * from a local HTTP server, or with the services reported missing, and checks the resulting
 * DataManager.GameConfig and the recorded analytics events. Each test prepares its document, URL,
 * time-out or dependency check before it constructs the field, because start-up is what reads
 * them. Started then runs frames until the interface reports that it has started. Expected local
 * values come from Authored, and Hooks resets the static settings that would otherwise carry over
 * into the next test.
 */
using System.Diagnostics;
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.Services;
using Pomvale.Tests.Data;
using Pomvale.Tests.Play;
using Pomvale.Tests.Screens;
using Pomvale.UI;

namespace Pomvale.Tests.Services;

/// <summary>Remote settings at start-up: a document in the data folder or at a URL, its guards, bad documents and a silent server.</summary>
public class RemoteStartTests
{
    /// <summary>Puts back what a test changed of the remote settings' process-wide hooks.</summary>
    private sealed class Hooks : IDisposable
    {
        /// <summary>
        /// Writes fixed values rather than ones captured earlier, so a new hook changed by a test
        /// needs its own line here. The tests declare Hooks before the field, and using variables
        /// are disposed in reverse, so the field is gone before the hooks change back.
        /// </summary>
        public void Dispose()
        {
            RemoteSettings.CommandLineUrl = null;
            RemoteSettings.FetchTimeOutSeconds = 3;
            RemoteServiceHelper.DependencyCheck = static () => DependencyStatus.Available;
        }
    }

    /// <summary>
    /// Loads the asset separately from DataManager, so the expected values are not touched by what
    /// start-up applies to the live configuration.
    /// </summary>
    private static GameConfig Authored() => CatalogueJson.LoadConfig(ConfigLinks.AssetPath)!.config;

    private static void Started(PlayField field) => Assert.True(field.RunUntil(() => field.Interface.ui.IsStarted, 10), "start-up ended");

    /// <summary>
    /// Reads the record anew on each call, which lets a test poll it while frames run.
    /// </summary>
    private static List<string> Events(TempDataFolder data) => AnalyticsRecord.Events(data.Folder, "engine.jsonl");

    [Fact]
    public void A_document_in_the_data_folder_changes_the_configuration_where_its_guards_allow()
    {
        using var data = new TempDataFolder();
        using var hooks = new Hooks();
        // Guards differ by key: 0 for timePlayToShowAds and -3 for timeBetweenRebornByAds leave
        // the authored numbers, while 44 is taken, and so is 0 for rebornTypeCheck. The unknown
        // key must not stop the others from being applied.
        File.WriteAllText(data.File(RemoteSettings.LocalFileName), """
            { "timePlayToShowAds": 0, "timePlayRedueToShowAds": 44, "timeBetweenRebornByAds": -3,
              "rebornTypeCheck": 0, "playAtFirstInstall": 1, "somethingElse": "kept" }
            """);
        var authored = Authored();
        using var field = new PlayField(data: data);
        Started(field);

        var c = DataManager.GameConfig!;
        Assert.Equal((authored.timePlayToShowAds, 44, authored.timeBetweenRebornByAds, 0, 1, authored.gameLevelSpeed),
            (c.timePlayToShowAds, c.timePlayRedueToShowAds, c.timeBetweenRebornByAds, c.rebornTypeCheck, c.playAtFirstInstall, c.gameLevelSpeed));
        // "gameLevelSpeed" is in neither the document nor the defaults.
        Assert.Equal(RemoteServiceHelper.MissingNumber, RemoteServiceHelper.RemoteGetValueFloat("gameLevelSpeed"));
        // The remote first-install switch is heeded at once: the first game starts without the main screen.
        Assert.True(field.RunUntil(() => GameStateManager.CurrentState == GameState.Play, 5));
        Assert.Contains("remotedata_completed", Events(data));
    }

    /// <summary>
    /// The first two rows fail as whole documents, so the event is faulted and no key is used. The
    /// third is a valid object: the fetch completes, its mistyped keys are passed over one by one,
    /// and rebornTypeCheck still becomes 2.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "remotedata_faulted", "are not JSON")]
    [InlineData("[1, 2, 3]", "remotedata_faulted", "are not a JSON object of keys")]
    [InlineData("""{ "timePlayToShowAds": "ten", "gameLevelSpeed": { "x": 1 }, "testingAB": 5, "rebornTypeCheck": 2 }""",
        "remotedata_completed", "\"timePlayToShowAds\" has the wrong type")]
    public void A_bad_document_leaves_the_local_values_with_a_log_line(string document, string answer, string logged)
    {
        using var data = new TempDataFolder();
        using var hooks = new Hooks();
        File.WriteAllText(data.File(RemoteSettings.LocalFileName), document);
        var authored = Authored();
        using var field = new PlayField(data: data);
        Started(field);

        var c = DataManager.GameConfig!;
        Assert.Equal((authored.timePlayToShowAds, authored.gameLevelSpeed), (c.timePlayToShowAds, c.gameLevelSpeed));
        // Only the well-typed value of the last document is taken.
        Assert.Equal(answer == "remotedata_completed" ? 2 : authored.rebornTypeCheck, c.rebornTypeCheck);
        Assert.Contains(answer, Events(data));
        Assert.Contains(data.Logs, l => l.level == LogLevel.Warning && l.text.Contains(logged));
        if (answer == "remotedata_completed")
            Assert.Contains(data.Logs, l => l.text.Contains("\"gameLevelSpeed\" is an object"));
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_on_within_the_wait_and_the_game_starts_on_its_local_values()
    {
        using var data = new TempDataFolder();
        using var hooks = new Hooks();
        using var server = new LocalHttpServer();
        // The 20 second delay outlasts both the 1 second fetch time-out and the 15 second polling
        // limit below, so the 99 cannot arrive while the test is waiting.
        server.Add("/slow", new LocalHttpServer.Route(200, "application/json", "{\"timePlayToShowAds\": 99}"u8.ToArray(), delayMs: 20_000));
        RemoteSettings.CommandLineUrl = server.Url("/slow");
        RemoteSettings.FetchTimeOutSeconds = 1;
        var authored = Authored();
        using var field = new PlayField(data: data);
        Started(field);

        // The splash waited at most the start-up's wait for the answer (plus the check's frame and its own hide).
        var hidden = Time.unscaledTime;
        Assert.InRange(hidden, 0f, GameUIManager.RemoteFetchWait + 1.5f);
        Assert.Equal(authored.timePlayToShowAds, DataManager.GameConfig!.timePlayToShowAds);

        // The request gives up on the real clock; frames go on until it has.
        var watch = Stopwatch.StartNew();
        // The limit of 1e6 is far out of reach, which leaves the stopwatch to end the loop. Any
        // remotedata_ event stops it, so a wrong answer fails at the next assertion instead of
        // after 15 seconds.
        field.RunUntil(() => Events(data).Any(e => e.StartsWith("remotedata_", StringComparison.Ordinal)) || watch.Elapsed.TotalSeconds > 15, 1e6);
        Assert.Contains("remotedata_timeout", Events(data));
        Assert.Equal(authored.timePlayToShowAds, DataManager.GameConfig!.timePlayToShowAds);
    }

    [Fact]
    public void A_url_answer_is_cached_for_the_expiry_and_fetched_again_in_debug_mode()
    {
        using var data = new TempDataFolder();
        using var hooks = new Hooks();
        using var server = new LocalHttpServer();
        server.Add("/rc", new LocalHttpServer.Route(200, "application/json", Encoding.UTF8.GetBytes("{\"timePlayRedueToShowAds\": 61}")));
        RemoteSettings.CommandLineUrl = server.Url("/rc");

        // Plays one complete start and quit. Launches share the data folder and its clock, which
        // is how an answer fetched by one can be reused by a later one.
        void Launch(bool debug)
        {
            using var field = new PlayField(data: data, beforeFirstFrame: () => UIManager.IsDebugMode = debug);
            var watch = Stopwatch.StartNew();
            // The answer comes in real time while frames run much faster, so the wait is bounded
            // by the stopwatch. GameConfig may still be null in the first frames.
            field.RunUntil(() => DataManager.GameConfig?.timePlayRedueToShowAds == 61 || watch.Elapsed.TotalSeconds > 10, 1e6);
            Started(field);
            Assert.Equal(61, DataManager.GameConfig!.timePlayRedueToShowAds);
            // Replaces the 61 before quitting, so the next launch has to get it from the remote
            // settings and cannot pass on a value left in the static configuration.
            DataManager.GameConfig.timePlayRedueToShowAds = 30;
            field.World.Quit();
        }

        // Hits by clock time: the launch at 0 h fetches (1), at 11 h the cached answer serves, and
        // a debug launch at 11 h fetches regardless (2). The last comes at 24 h, 13 h after the
        // debug fetch, and fetches again (3). It also passes false, which matters because Hooks
        // does not reset IsDebugMode.
        Launch(false);
        data.clock.Advance(TimeSpan.FromHours(11));
        Launch(false);
        Assert.Equal(1, server.hits["/rc"]);
        Launch(true);
        Assert.Equal(2, server.hits["/rc"]);
        data.clock.Advance(TimeSpan.FromHours(13));
        Launch(false);
        Assert.Equal(3, server.hits["/rc"]);
    }

    [Fact]
    public void Missing_app_services_show_the_error_toast_and_every_fetch_answers_unavailable()
    {
        using var data = new TempDataFolder();
        using var hooks = new Hooks();
        RemoteServiceHelper.DependencyCheck = static () => DependencyStatus.UnavailableMissing;
        using var field = new PlayField(data: data);
        // Recording has to begin before Started runs the frames in which the error toast appears.
        var toasts = TestInterface.RecordToasts([]);
        Started(field);

        Assert.Equal(RemoteServiceStatus.Faulted, RemoteServiceHelper.Status);
        Assert.Contains(toasts, t => t.Contains("UnavailableMissing"));
        Assert.Contains("remotedata_unavailable", Events(data));
        // Without the services nothing reaches the app-analytics record.
        Assert.Empty(AnalyticsRecord.Lines(data.Folder, "app.jsonl"));
        // Starts as null to tell a callback that never ran from one that answered. No frame runs
        // in between, so the answer must come during the call itself.
        RemoteServiceStatus? answer = null;
        RemoteServiceHelper.FetchAsync(s => answer = s, 12);
        Assert.Equal(RemoteServiceStatus.UnAvailable, answer);
    }
}
