/*
 * Covers the file that analytics events are written to as JSON lines by a background writer. Each
 * test works in its own Folder, which owns one AnalyticsFile and restores the static size limits.
 * Events are noted with WriteEvent and read back through AnalyticsRecord; Flush is called where a
 * test looks at the disk or the log directly. The last tests use the static BeforeWrite hook to
 * hold or observe the writer, and must clear it, since it would act on later tests too.
 */
using Pomvale.Engine;
using Pomvale.Services;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Services;

/// <summary>One service's JSON-lines file: what a line holds, rotation at the cap, and writes that never throw.</summary>
public class AnalyticsFileTests
{
    /// <summary>
    /// A temporary data folder together with the file under test. Dispose closes the file first, so
    /// the writer has finished before the limits change back and the base class cleans up.
    /// </summary>
    private sealed class Folder : TempDataFolder
    {
        /// <summary>
        /// Read when the fixture is created, before a test lowers the static limits, so these are
        /// the values to restore.
        /// </summary>
        private readonly long cap = AnalyticsFile.MaxBytes;
        private readonly int keep = AnalyticsFile.KeepOld;
        public readonly AnalyticsFile file = new("test.jsonl");

        public string Analytics => File(AnalyticsFile.FolderName);

        public override void Dispose()
        {
            file.Close();
            AnalyticsFile.MaxBytes = cap;
            AnalyticsFile.KeepOld = keep;
            base.Dispose();
        }
    }

    [Fact]
    public void A_line_keeps_each_parameters_type_and_text_that_needs_escaping()
    {
        using var f = new Folder();
        // The values are chosen for their type: 1L << 40 does not fit an int, 0.5 is exact in both
        // float and double, and NaN has no JSON number and is therefore written as text.
        f.file.WriteEvent("e", new EventData().Add("i", 3).Add("l", 1L << 40).Add("f", 0.5f).Add("b", true)
            .Add("t", "a \"quoted\"\nline ünïcode").Add("nan", float.NaN));
        f.file.WriteUserProperty("ABTesting", "B");
        f.file.WriteScreen("Main", "None");

        var lines = AnalyticsRecord.Lines(f.Folder, "test.jsonl");
        Assert.Equal(3, lines.Count);
        var p = lines[0].GetProperty("params");
        Assert.Equal(3, p.GetProperty("i").GetInt32());
        Assert.Equal(1L << 40, p.GetProperty("l").GetInt64());
        Assert.Equal(0.5, p.GetProperty("f").GetDouble());
        Assert.True(p.GetProperty("b").GetBoolean());
        Assert.Equal("a \"quoted\"\nline ünïcode", p.GetProperty("t").GetString());
        Assert.Equal("NaN", p.GetProperty("nan").GetString());
        Assert.Equal("B", lines[1].GetProperty("value").GetString());
        Assert.Equal("None", lines[2].GetProperty("class").GetString());
    }

    [Fact]
    public void At_the_size_cap_the_file_rotates_and_only_the_newest_old_files_stay()
    {
        using var f = new Folder();
        // 400 bytes hold only a few events, so 40 of them force several rotations; two old files
        // beside the current one make three.
        AnalyticsFile.MaxBytes = 400;
        AnalyticsFile.KeepOld = 2;
        for (int i = 0; i < 40; i++) f.file.WriteEvent("event_" + i, new EventData().Add("n", i));
        f.file.Flush();

        var names = Directory.GetFiles(f.Analytics).Select(p => Path.GetFileName(p)).Order().ToArray();
        Assert.Equal(["test.1.jsonl", "test.2.jsonl", "test.jsonl"], names);
        // The lower bound of 1 also rules out an empty file left behind by a rotation.
        foreach (var name in names) Assert.InRange(new FileInfo(Path.Combine(f.Analytics, name)).Length, 1, 400);
        // No line is split or lost across a rotation: the newest files hold the last events in order.
        var kept = new[] { "test.2.jsonl", "test.1.jsonl", "test.jsonl" }.SelectMany(n => AnalyticsRecord.Events(f.Folder, n)).ToList();
        // Files are read oldest first, with test.2 before test.1. If 12 events survived, they
        // would have to be event_28 to event_39, without a gap.
        Assert.Equal(Enumerable.Range(40 - kept.Count, kept.Count).Select(i => "event_" + i), kept);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    public void A_link_planted_for_the_folder_or_the_file_is_refused_with_one_log_line(string planted)
    {
        using var f = new Folder();
        var elsewhere = f.File("elsewhere");
        Directory.CreateDirectory(elsewhere);
        if (planted == "folder") Directory.CreateSymbolicLink(f.Analytics, elsewhere);
        else
        {
            Directory.CreateDirectory(f.Analytics);
            // The link's target does not exist yet, so a write that followed the link would create
            // it and be caught by the empty-folder check.
            System.IO.File.CreateSymbolicLink(Path.Combine(f.Analytics, "test.jsonl"), Path.Combine(elsewhere, "target"));
        }
        // Five attempts, yet a single warning is expected: the refusal is not logged for each
        // event.
        for (int i = 0; i < 5; i++) f.file.WriteEvent("e", null);
        f.file.Flush();

        Assert.Empty(Directory.GetFiles(elsewhere));
        Assert.Single(f.Logs, l => l.level == LogLevel.Warning && l.text.Contains("is a link"));
    }

    [Fact]
    public void A_write_that_fails_is_one_log_line_until_writing_works_again()
    {
        using var f = new Folder();
        // The analytics folder's place is taken by a file: nothing can be written.
        System.IO.File.WriteAllText(f.Analytics, "x");
        for (int i = 0; i < 5; i++) f.file.WriteEvent("e", null);
        f.file.Flush();
        Assert.Single(f.Logs, l => l.text.StartsWith("[Analytics] cannot write", StringComparison.Ordinal));

        System.IO.File.Delete(f.Analytics);
        // With the obstacle gone, the next write creates the folder and succeeds. The five failed
        // events are lost, not queued, so "back" stands alone.
        f.file.WriteEvent("back", null);
        Assert.Equal(["back"], AnalyticsRecord.Events(f.Folder, "test.jsonl"));
    }

    [Fact]
    public void Lines_land_in_the_data_folder_they_were_made_in_though_it_changes_before_they_are_written()
    {
        using var f = new Folder();
        var other = f.File("other");
        Directory.CreateDirectory(other);
        using var held = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        // Runs on the writer's thread: it signals that a write has begun, then holds it there. The
        // ten-second limit keeps a failed test from blocking the writer for good.
        AnalyticsFile.BeforeWrite = _ =>
        {
            held.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };
        try
        {
            f.file.WriteEvent("first", null);
            Assert.True(held.Wait(TimeSpan.FromSeconds(10)));
            // The writer holds "first"; these wait for it, and the frame thread did not.
            f.file.WriteEvent("second", null);
            Pomvale.Data.DataFolder.Path = other;
            // Noted on a thread of its own because this call may have to wait for the held writer;
            // the test's thread must stay free to release it.
            var third = new Thread(() => f.file.WriteEvent("third", null));
            third.Start();
            release.Set();
            third.Join();
        }
        finally
        {
            // The hook and the data folder are process-wide, and a writer still waiting must be
            // let go before the events are disposed.
            AnalyticsFile.BeforeWrite = null;
            release.Set();
            Pomvale.Data.DataFolder.Path = f.Folder;
        }

        // Each event went to the folder current when it was noted, even though the first two
        // reached the disk after the change.
        Assert.Equal(["first", "second"], AnalyticsRecord.Events(f.Folder, "test.jsonl"));
        Assert.Equal(["third"], AnalyticsRecord.Events(other, "test.jsonl"));
    }

    [Fact]
    public void Noted_entries_are_written_though_nobody_flushes()
    {
        using var f = new Folder();
        // The writer is running and has nothing left to do.
        f.file.WriteEvent("first", null);
        f.file.Flush();
        using var writing = new ManualResetEventSlim(false);
        // Set only after the flush, so the signal can come from no entry but "e".
        AnalyticsFile.BeforeWrite = _ => writing.Set();
        try
        {
            f.file.WriteEvent("e", null);
            // Nothing wakes the writer for one entry; it must find it by itself.
            Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            AnalyticsFile.BeforeWrite = null;
        }
    }
}
