/*
 * Checks how a window size is fitted to a display, saved and brought back. The first class calls
 * WindowPlacement directly, with settings held in memory and display sizes passed as numbers, so
 * it needs no window. The second writes a settings file, runs the game as its own process on that
 * data folder, and reads the file again after it exits. Both expect an oversized window to shrink
 * to nine tenths of the display with its shape kept.
 */
using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// For 900x1600 on a display 768 high, nine tenths of the height is 691, and 691 * 900 / 1600
    /// gives a width of 389. A size or shape that cannot be used falls back to the 576x1024 passed
    /// to Fit: 972 high on a 1080 display, so 547 wide.
    /// </summary>
    [Theory]
    [InlineData(576, 1024, 1920, 1200, 576, 1024)]   // fits
    [InlineData(900, 1600, 1366, 768, 389, 691)]     // taller than a laptop's display: same shape, smaller
    [InlineData(3000, 1000, 1920, 1080, 1728, 576)]  // wider than the display
    [InlineData(0, -5, 1920, 1080, 547, 972)]        // nonsense: the default's shape, fitted
    [InlineData(100, 5000, 1920, 1080, 547, 972)]    // absurd shape
    [InlineData(576, 1024, 0, 0, 576, 1024)]         // the display does not tell
    public void A_size_that_does_not_fit_the_display_shrinks_in_its_own_shape(int w, int h, int dw, int dh, int ew, int eh) =>
        Assert.Equal((ew, eh), WindowPlacement.Fit(w, h, 576, 1024, dw, dh));

    [Fact]
    public void The_window_is_remembered_and_restored_only_when_the_command_line_left_it_open()
    {
        var settings = SettingsFile.InMemory();
        WindowPlacement.Remember(settings, fullScreen: true, 700, 1200);
        Assert.Equal(1, settings.GetInt(WindowPlacement.FullScreenKey));

        var lines = new List<string>();
        // A named function, so that the finally block can take the same handler off the static
        // event and later tests do not write into this list.
        void OnLog(LogLevel level, string line) { lines.Add(line); }
        Log.Written += OnLog;
        try
        {
            var restored = WindowPlacement.Restore(new WindowHostOptions { RestoreSavedWindow = true }, settings, 1280, 1024);
            Assert.Equal((true, 537, 921), (restored.FullScreen, restored.Width, restored.Height));
            Assert.Contains(lines, l => l.Contains("700x1200 does not fit the 1280x1024 display: opening at 537x921"));

            var asked = new WindowHostOptions { Width = 800, Height = 800 };
            Assert.Same(asked, WindowPlacement.Restore(asked, settings, 1280, 1024));
        }
        finally { Log.Written -= OnLog; }

        settings.SetInt(WindowPlacement.FullScreenKey, 0);
        var windowed = WindowPlacement.Restore(new WindowHostOptions { RestoreSavedWindow = true }, settings, 1920, 1440);
        Assert.Equal((false, 700, 1200), (windowed.FullScreen, windowed.Width, windowed.Height));
    }
}

public class WindowPlacementRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-placement").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [WindowFact]
    public void A_saved_window_too_large_for_the_display_opens_fitted_and_is_kept_at_quit()
    {
        var file = Path.Combine(dir, SettingsStore.FileName);
        var saved = new SettingsFile(file);
        saved.SetInt(WindowPlacement.WidthKey, 2000);
        saved.SetInt(WindowPlacement.HeightKey, 4000);
        saved.SetInt(WindowPlacement.FullScreenKey, 0);
        Assert.True(saved.Save());

        var (code, stderr) = DesktopProcess.RunUntil("[Platform] ", "--demo", "--mute", "--data-dir", dir);
        Assert.Equal(0, code);
        // The test display is 1280×1280: nine tenths of its height, in the saved shape.
        Assert.Contains("the window size 2000x4000 does not fit the 1280x1280 display: opening at 576x1152", stderr);
        // A second SettingsFile reads what the process wrote; the first one still holds 2000x4000
        // in memory.
        var kept = new SettingsFile(file);
        Assert.Equal((576, 1152, 0), (kept.GetInt(WindowPlacement.WidthKey), kept.GetInt(WindowPlacement.HeightKey), kept.GetInt(WindowPlacement.FullScreenKey)));
    }
}
