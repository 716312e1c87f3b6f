/*
 * Checks that settings survive restarts, interrupted saves and damaged files. A restart is played
 * by opening a second SettingsFile on the same path, which can only know what reached the disk.
 * StepHook stops a save at a chosen step, Clock.Current fixes the time used in file names, and
 * LogProbe gathers log lines to be counted. The hook, the clock and the SettingsStore are static,
 * so Dispose resets them before it deletes the folder.
 */
using System.Text;
using Pomvale.Engine;
using Pomvale.Engine.Tests.Audio;

namespace Pomvale.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-settings-").FullName;
    private string FilePath => Path.Combine(dir, SettingsStore.FileName);

    public void Dispose()
    {
        AtomicFile.StepHook = null;
        Clock.Current = new SystemClock();
        SettingsStore.Reset();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Puts level 1 on disk, the old state that an interrupted or repeated save is compared with.
    /// </summary>
    private SettingsFile WithOld()
    {
        var s = new SettingsFile(FilePath);
        s.SetInt("level", 1);
        Assert.True(s.Save());
        return s;
    }

    [Fact]
    public void Values_of_each_kind_survive_a_restart()
    {
        var s = new SettingsFile(FilePath);
        s.SetInt("music", 1);
        s.SetInt("min", int.MinValue);
        s.SetFloat("latency", 0.1f);
        s.SetFloat("big", float.MaxValue);
        // JSON has no number form for NaN or the infinities, so these values need another form in
        // the file and must still come back as floats.
        s.SetFloat("odd", float.NaN);
        s.SetFloat("down", float.NegativeInfinity);
        s.SetString("localize", "pt-BR");
        s.SetString("quote", "a \"b\"\n\u00e9\u4e2d");
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        // Setting and deleting keys changes memory only; the file first appears with Save.
        Assert.False(File.Exists(FilePath));
        Assert.True(s.Save());

        var back = new SettingsFile(FilePath);
        Assert.Equal((1, int.MinValue), (back.GetInt("music"), back.GetInt("min")));
        Assert.Equal((0.1f, float.MaxValue, float.NegativeInfinity), (back.GetFloat("latency"), back.GetFloat("big"), back.GetFloat("down")));
        Assert.True(float.IsNaN(back.GetFloat("odd")));
        Assert.Equal(("pt-BR", "a \"b\"\n\u00e9\u4e2d"), (back.GetString("localize"), back.GetString("quote")));
        Assert.False(back.HasKey("gone"));
        // A key holds one kind: reading it as another gives the default.
        Assert.Equal((7, 2f, "d"), (back.GetInt("latency", 7), back.GetFloat("music", 2f), back.GetString("music", "d")));

        // Clearing the keys also needs a Save before a newly opened file shows it.
        back.DeleteAll();
        back.Save();
        Assert.False(new SettingsFile(FilePath).HasKey("music"));
    }

    [Fact]
    public void The_facade_saves_on_request_and_when_the_app_quits()
    {
        SettingsStore.Instance = new SettingsFile(FilePath);
        SettingsStore.SetFloat("latency", 0.2f);
        SettingsStore.Save();
        Assert.Equal(0.2f, new SettingsFile(FilePath).GetFloat("latency"));

        SettingsStore.SetInt("isDebugMode", 1);
        // No Save follows the SetInt above, so the value can reach the file only through Quit.
        var world = new World();
        world.Quit();
        Assert.Equal(1, new SettingsFile(FilePath).GetInt("isDebugMode"));
    }

    /// <summary>
    /// Up to and including TempFlushed the real file is untouched and still gives level 1. At
    /// Replaced the new file is already in place, so level 2 is read although Save reports failure.
    /// </summary>
    [Theory]
    [InlineData("TempCreated", 1)]
    [InlineData("TempWritten", 1)]
    [InlineData("TempFlushed", 1)]
    [InlineData("Replaced", 2)]
    public void A_write_stopped_at_any_step_leaves_the_old_or_the_new_file(string stepName, int expectedLevel)
    {
        var step = Enum.Parse<AtomicWriteStep>(stepName);
        var s = WithOld();
        s.SetInt("level", 2);
        // The exception is thrown from inside the write, so Save meets it as it would a disk error
        // and has to turn it into false and one log line.
        AtomicFile.StepHook = (at, _) => { if (at == step) throw new IOException("simulated crash"); };
        using (var log = new AudioTestKit.LogProbe())
        {
            Assert.False(s.Save());
            Assert.Single(log.Lines);
        }
        AtomicFile.StepHook = null;

        Assert.Equal(expectedLevel, new SettingsFile(FilePath).GetInt("level"));
        // The temporary file must be gone after a stop at any of the steps, not just after a
        // completed save.
        Assert.False(File.Exists(FilePath + AtomicFile.TempSuffix));
        // This holds for the Replaced case as well: the file has level 2, but the failed Save
        // leaves the changes marked as unsaved, so the next one writes them again.
        Assert.True(s.HasUnsavedChanges);
        Assert.True(s.Save());
        Assert.Equal(2, new SettingsFile(FilePath).GetInt("level"));
    }

    [Fact]
    public void A_stray_temp_file_from_a_crash_is_ignored_and_replaced()
    {
        WithOld();
        // JSON cut off in the middle, as a crash during writing would leave it. Loading must
        // neither use it nor log anything about it, and the next save must get past it.
        File.WriteAllText(FilePath + AtomicFile.TempSuffix, "{\"ints\": {\"lev");
        using var log = new AudioTestKit.LogProbe();
        var s = new SettingsFile(FilePath);
        Assert.Equal(1, s.GetInt("level"));
        s.SetInt("level", 3);
        Assert.True(s.Save());
        Assert.False(File.Exists(FilePath + AtomicFile.TempSuffix));
        Assert.Equal(3, new SettingsFile(FilePath).GetInt("level"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The cases are cut-off JSON, an empty file, a list at the top level, a number where a group
    /// of values belongs, and NUL characters. Valid JSON of the wrong shape counts as corrupt too.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"level\": 4")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": 5}")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_corrupt_file_gives_defaults_one_log_line_and_is_kept_aside(string content)
    {
        // Fixes the time so the name of the set-aside file is known: 09:30:05 on 23 December 2026
        // becomes "20261223T093005Z".
        Clock.Current = new ManualClock(new DateTime(2026, 12, 23, 9, 30, 5, DateTimeKind.Utc));
        // Writes no byte order mark, so the file holds the content alone and the empty case has a
        // length of zero.
        File.WriteAllText(FilePath, content, new UTF8Encoding(false));
        SettingsFile s;
        using (var log = new AudioTestKit.LogProbe())
        {
            s = new SettingsFile(FilePath);
            Assert.Single(log.Lines);
        }
        Assert.False(s.HasKey("level"));
        var aside = Path.Combine(dir, "settings.corrupt-20261223T093005Z.json");
        Assert.Equal(content, File.ReadAllText(aside));

        // The store must stay usable after a corrupt load, and saving new values must leave the
        // set-aside copy as it was.
        s.SetInt("level", 5);
        Assert.True(s.Save());
        Assert.Equal(5, new SettingsFile(FilePath).GetInt("level"));
        Assert.Equal(content, File.ReadAllText(aside));

        // A second corrupt file in the same second does not replace the first one set aside.
        File.WriteAllText(FilePath, "{{");
        // Loading happens in the constructor, so creating the object is enough to have the file
        // set aside. The clock still shows the same second, which leads to the "-1" in the next
        // name.
        _ = new SettingsFile(FilePath);
        Assert.Equal("{{", File.ReadAllText(Path.Combine(dir, "settings.corrupt-20261223T093005Z-1.json")));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Values_of_the_wrong_kind_are_skipped_with_one_line_and_the_rest_kept()
    {
        // "a" is text and "c" a fraction among the ints, and "g" is a boolean among the floats.
        // These three bad values share one log line, while "b" and "f" are kept.
        File.WriteAllText(FilePath, """{ "ints": { "a": "x", "b": 2, "c": 1.5 }, "floats": { "f": 0.5, "g": true }, "extra": [] }""");
        using var log = new AudioTestKit.LogProbe();
        var s = new SettingsFile(FilePath);
        Assert.Equal((2, 0.5f), (s.GetInt("b"), s.GetFloat("f")));
        Assert.False(s.HasKey("a") || s.HasKey("c") || s.HasKey("g"));
        Assert.Single(log.Lines);
        // Still one file in the folder: wrong values inside a well-formed file do not cause it to
        // be set aside.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_failed_save_is_reported_and_keeps_the_changes()
    {
        // A regular file stands where the path needs a folder, so the save fails whatever
        // permissions the test runs with.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var s = new SettingsFile(Path.Combine(blocker, SettingsStore.FileName));
        s.SetInt("level", 9);
        using var log = new AudioTestKit.LogProbe();
        Assert.False(s.Save());
        Assert.Single(log.Lines);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(9, s.GetInt("level"));
    }
}
