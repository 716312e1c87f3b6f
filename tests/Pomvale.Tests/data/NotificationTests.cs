/*
 * Tests when local notifications fall due, how they are stored on leaving and read back at the
 * next start, and how they reach the desktop while the game is in the background. The constructor
 * sets the clock to 21:00 on 4 May 2026 and gives a NotifiHelper six records; the tests then move
 * the clock, pause or quit the world, and look at the store or at a fake desktop. NotifiHelper
 * keeps its gift source and desktop in static members, and GameStateManager its busy flag, so
 * tests that change them put them back in a finally block.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Tests.Data;

/// <summary>Local notifications on the desktop: claim times, scheduling across midnight, the notification file and the background path.</summary>
public sealed class NotificationTests : TempDataFolder
{
    /// <summary>
    /// Stands in for the desktop service: Locate reports a program as present, and Show records the
    /// texts and reports success without starting anything.
    /// </summary>
    private sealed class FakeDesktop : DesktopNotifier
    {
        public readonly List<(string title, string message)> Shown = [];
        public override string? Locate() => "/usr/bin/notify-send";
        public override bool Show(string title, string message)
        {
            Shown.Add((title, message));
            return true;
        }
    }

    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly NotifiHelper helper;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. Replacing the
    /// static settings store keeps a "Timer" text saved by one case from reaching the next.
    /// </summary>
    public NotificationTests()
    {
        SettingsStore.Instance = SettingsFile.InMemory();
        // The expected times below are worked out from this moment: a stored 20:00 is 60 minutes
        // late, and the 19:00 record is next due tomorrow.
        clock.Now = new DateTime(2026, 5, 4, 21, 0, 0, DateTimeKind.Local);
        host = new HeadlessHost(world, 1.0 / 60.0);
        helper = new GameObject("Notifications").AddComponent<NotifiHelper>();
        // Six records, which is the count the leaving test expects in the store.
        helper.notiList =
        [
            Record(NotifiId.HappyTimeAfternoon, 13, 0), Record(NotifiId.HappyTimeEvening, 19, 0),
            Record(NotifiId.RemiderOne, 10, 0), Record(NotifiId.RemiderTwo, 10, 0), Record(NotifiId.RemiderThree, 10, 0),
            Record(NotifiId.Timer, 2, 0),
        ];
        host.Step();
    }

    /// <summary>
    /// Title and message are built from the id, so an assertion can tell which record was shown:
    /// Timer gives "Timer title".
    /// </summary>
    private static NotiData Record(NotifiId id, int hour, int minute) =>
        new() { id = id, hour = hour, minute = minute, title = id + " title", message = id + " message" };

    /// <summary>
    /// Days count from 4 May, so Day(1, 19) is 5 May at 19:00.
    /// </summary>
    private DateTime Day(int day, int hour, int minute = 0) => new DateTime(2026, 5, 4 + day, hour, minute, 0, DateTimeKind.Local);

    /// <summary>
    /// With 0 days ahead the result is the next time the clock shows that hour: 19:00 asked for at
    /// 21:00 gives tomorrow. With 1 or more, the days are added to today's midnight: at 00:01,
    /// 10:00 three days ahead is 7 May.
    /// </summary>
    [Theory]
    // now, record time of day, days ahead, expected
    [InlineData("21:00", 19, 0, 0, 1, 19)]  // evening already past: tomorrow
    [InlineData("21:00", 13, 0, 0, 1, 13)]
    [InlineData("18:59", 19, 0, 0, 0, 19)]  // still ahead today
    [InlineData("23:59", 0, 30, 0, 1, 0)]   // just after midnight is tomorrow's
    [InlineData("00:10", 0, 5, 0, 1, 0)]    // five past midnight passed ten minutes ago: the next night's
    [InlineData("23:59", 10, 0, 1, 1, 10)]  // a reminder counts days from today's midnight
    [InlineData("00:01", 10, 0, 3, 3, 10)]
    public void Notification_times_fall_on_the_right_day_across_midnight(string now, int hour, int minute, int days, int expectDay, int expectHour)
    {
        var at = TimeSpan.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        clock.Now = Day(0, at.Hours, at.Minutes);
        Assert.Equal(Day(expectDay, expectHour, minute), NotifiHelper.NextTime(Record(NotifiId.RemiderOne, hour, minute), days));
    }

    /// <summary>
    /// Offsets count from 21:00 on 4 May. The entry of 2 May at 20:00 is 49 hours old and is
    /// replaced, while the one from an hour ago keeps its past time and so gives -60.
    /// </summary>
    public static TheoryData<string?, int, bool> StoredTimers => new()
    {
        // stored text, expected minutes from now, a warning logged
        { null, 5, false },                                            // first read: five minutes ahead
        { "2026-05-04T20:00:00", -60, false },                         // an hour late: still claimable, kept
        { "2026-05-02T20:00:00", 120, false },                         // more than a day old: a new timer
        { "not a date at all", 120, true },                            // unreadable
        { "2090-01-01T00:00:00", 120, true },                          // far ahead: a set-back clock would lock it away
    };

    [Theory, MemberData(nameof(StoredTimers))]
    public void The_timed_gift_restores_its_claim_time_from_the_store(string? stored, int minutes, bool warned)
    {
        // For null the key stays unset, which is the first-read case.
        if (stored is not null) SettingsStore.SetString("Timer", stored);
        var timer = Record(NotifiId.Timer, 2, 0);
        // Reading TimeClamp is what restores or renews the time; the next assertion checks that
        // the store then holds the same time, so a renewed timer is written back.
        Assert.Equal(clock.Now.AddMinutes(minutes), timer.TimeClamp);
        Assert.Equal(timer.TimeClamp, DateTimeConverter.ToDateTime(SettingsStore.GetString("Timer")));
        Assert.Equal(warned, Logs.Any(l => l.level == LogLevel.Warning && l.text.Contains("gift time")));
    }

    /// <summary>
    /// The gift falls due at 21:30 and the clock moves to 22:00, so it is the one record to come
    /// back; the evening one waits for 19:00 the next day.
    /// </summary>
    [Fact]
    public void Leaving_schedules_every_record_and_the_next_start_gets_back_only_those_that_came_due()
    {
        var gift = Record(NotifiId.Timer, 2, 0);
        gift.TimeClamp = clock.Now.AddMinutes(30);
        NotifiHelper.timedGift = () => gift;
        try
        {
            world.Quit();
        }
        finally { NotifiHelper.timedGift = null; }
        Assert.Equal(6, NotifiHelper.Store.Entries.Count);

        // The next start, an hour later in another process: the gift is due, the evening notification is not.
        clock.Advance(TimeSpan.FromHours(1));
        // A new store on the same folder has to take its entries from the file, as another process
        // would.
        var fresh = new NotifiStore(Folder);
        Assert.Equal(6, fresh.Entries.Count);
        List<NotiData>? got = null;
        NotifiHelper.CheckNotifiData(l => got = l, true, true, true);
        var record = Assert.Single(got!);
        Assert.Equal(NotifiId.Timer, record.id);
        Assert.Equal(Day(0, 21, 30), record.TimeClamp);
        Assert.True(record.IsCanClamp);
        // Read through yet another store, so the file itself must be empty and not just the
        // helper's list.
        Assert.Empty(new NotifiStore(Folder).Entries);  // read, cleared and cancelled
    }

    [Fact]
    public void A_pause_caused_by_the_games_own_overlay_schedules_nothing()
    {
        GameStateManager.isBusy = true;
        try
        {
            world.SetApplicationPaused(true);
            // A step after the pause gives the helper a frame to react in, so that an empty store
            // means it held back.
            host.Step();
        }
        finally { GameStateManager.isBusy = false; }
        Assert.Empty(NotifiHelper.Store.Entries);
    }

    /// <summary>
    /// Three kinds of damage: broken syntax, a number where the list belongs, and a text where an
    /// id belongs.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"notifications\": 7}")]
    [InlineData("{\"notifications\": [{\"name\": \"Timer\", \"id\": \"six\"}]}")]
    public void A_damaged_notification_file_is_logged_read_as_empty_and_replaced(string content)
    {
        System.IO.File.WriteAllText(this.File(NotifiStore.FileName), content);
        List<NotiData>? got = null;
        NotifiHelper.CheckNotifiData(l => got = l, true, true, true);
        Assert.Empty(got!);
        Assert.Contains(Logs, l => l.level == LogLevel.Warning && l.text.Contains("damaged"));

        // A save after the damaged read must work and leave a readable file with just the new
        // entry.
        NotifiHelper.SetData(NotifiHelper.Get(NotifiId.RemiderOne), 1);
        Assert.Single(new NotifiStore(Folder).Entries);
    }

    [Fact]
    public void A_planted_link_is_neither_read_nor_written_through()
    {
        var outside = this.File("elsewhere.json");
        System.IO.File.WriteAllText(outside, "{\"notifications\": [{\"id\": 6, \"name\": \"Timer\", \"due\": \"2026-05-04T20:00:00\", \"data\": \"{}\"}]}");
        // The store's file name now leads to a valid file elsewhere, so following the link would
        // show its Timer entry.
        System.IO.File.CreateSymbolicLink(this.File(NotifiStore.FileName), outside);
        NotifiHelper.Store.Forget();
        Assert.Empty(NotifiHelper.Store.Entries);

        NotifiHelper.SetData(NotifiHelper.Get(NotifiId.RemiderOne), 1);
        // The outside file still holds its entry, so the save did not go through the link. A null
        // LinkTarget then shows that the link is gone from the store's path.
        Assert.Contains("\"Timer\"", System.IO.File.ReadAllText(outside));
        Assert.Null(new FileInfo(this.File(NotifiStore.FileName)).LinkTarget);
    }

    [Fact]
    public void While_in_the_background_a_notification_that_comes_due_goes_to_the_desktop_once()
    {
        var desktop = new FakeDesktop();
        var saved = NotifiHelper.Desktop;
        NotifiHelper.Desktop = desktop;
        try
        {
            var gift = Record(NotifiId.Timer, 2, 0);
            // Due at 21:10. The first run ends with nothing shown; the clock then jumps 11
            // minutes, past the due time.
            gift.TimeClamp = clock.Now.AddMinutes(10);
            NotifiHelper.timedGift = () => gift;
            world.SetApplicationPaused(true);
            host.RunFor(2);
            Assert.Empty(desktop.Shown);
            clock.Advance(TimeSpan.FromMinutes(11));
            host.RunFor(3);
            // The run goes on for many frames after the due time, so a single entry also proves
            // that the notification is not repeated.
            Assert.Equal([("Timer title", "Timer message")], desktop.Shown);
        }
        finally
        {
            NotifiHelper.Desktop = saved;
            NotifiHelper.timedGift = null;
        }
    }

    [Fact]
    public void The_desktop_service_gets_the_texts_as_arguments_after_the_option_end()
    {
        // After "--" a title that starts with a dash is taken as text and not as an option. Title
        // and message stay separate arguments, and the line break becomes a space.
        Assert.Equal(["--app-name=Pomvale", "--", "-x; rm -rf ~", "a b"], DesktopNotifier.Arguments("-x; rm -rf ~", "a\nb"));
    }

    public override void Dispose()
    {
        // ToArray takes a copy, so destroying a root cannot disturb the list being walked.
        foreach (var root in world.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        base.Dispose();
    }
}
