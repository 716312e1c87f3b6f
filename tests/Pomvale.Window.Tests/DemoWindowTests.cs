namespace Pomvale.Window.Tests;

/// <summary>
/// The demo under the real window host, through <c>--screenshot</c>: what a player would see, checked pixel by pixel
/// (the fruit's colour at its centre and the sharpness of its outline, the title's and the button's text, the
/// button's face) and against a reference image.
/// </summary>
public class DemoWindowTests : IDisposable
{
    private static readonly (int r, int g, int b) Background = (59, 42, 110);
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-window").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private Picture Shoot(string name, params string[] extra)
    {
        var file = Path.Combine(dir, name + ".png");
        var (code, _, stderr) = DesktopProcess.Run([.. extra, "--demo", "--mute", "--data-dir", dir, "--screenshot", file]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.True(File.Exists(file), stderr);
        Assert.Contains("[Screenshot] saved", stderr);
        return Picture.Load(file);
    }

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    [WindowFact]
    public void The_demo_shows_the_fruit_the_title_and_the_button_sharp_and_as_the_reference()
    {
        var pic = Shoot("demo");
        Assert.Equal((576, 1024), (pic.Width, pic.Height));
        Assert.True(Near(pic.At(6, 500), Background, 3), $"background {pic.At(6, 500)}");

        // The fruit sits 0.9 units above the centre of a 10-unit-tall camera: view (288, 604).
        var centre = pic.At(288, 590);
        Assert.True(centre.r > 180 && centre.g < 110 && centre.b < 110, $"fruit centre {centre}");
        Assert.True(pic.SteepestStep(590, 150, 240, p => p.r) > 60, "the fruit's outline is blurred");

        // Title: white bold text in the top band.
        var title = pic.Count(20, 814, 556, 964, p => Picture.Luma(p) > 200);
        Assert.True(title > 1500, $"{title} title pixels");
        Assert.True(pic.SteepestStep(910, 150, 430, Picture.Luma) > 120, "the title is blurred");

        // Button: candy face with dark text in the middle.
        var face = pic.At(170, 215);
        Assert.True(face.r > 200 && face.g > 140 && face.b < 110, $"button face {face}");
        var ink = pic.Count(180, 180, 400, 240, p => Picture.Luma(p) < 110);
        Assert.True(ink > 400, $"{ink} label pixels");
        Assert.True(Near(pic.At(132, 152), Background, 12), $"button corner is not round: {pic.At(132, 152)}");

        ImageComparison.AssertMatches(pic, "demo");
    }

    [WindowFact]
    public void A_square_window_keeps_the_portrait_layout_between_bars()
    {
        var pic = Shoot("square", "--size", "800x800");
        Assert.Equal((450, 800), (pic.Width, pic.Height));
        // 80 pixels a unit now: the fruit's centre is at (225, 472).
        var centre = pic.At(225, 462);
        Assert.True(centre.r > 180 && centre.g < 110, $"fruit centre {centre}");
        Assert.True(Near(pic.At(3, 400), Background, 3), $"background {pic.At(3, 400)}");
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_one_error_line_and_a_failed_exit()
    {
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var (code, _, stderr) = DesktopProcess.Run("--demo", "--mute", "--data-dir", dir, "--screenshot", Path.Combine(blocker, "shot.png"));
        Assert.Equal(1, code);
        var errors = stderr.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("error: [Screenshot] cannot save", Assert.Single(errors));
    }

    [WindowFact]
    public void A_window_twice_the_size_draws_the_art_crisp_at_its_density()
    {
        var pic = Shoot("large", "--size", "1152x2048");
        Assert.Equal((1152, 2048), (pic.Width, pic.Height));
        var centre = pic.At(576, 1180);
        Assert.True(centre.r > 180 && centre.g < 110, $"fruit centre {centre}");
        // The outline still steps within a pixel or two: the picture was rasterised for this size, not stretched.
        Assert.True(pic.SteepestStep(1180, 300, 480, p => p.r) > 60, "the fruit's outline is blurred at 2x");
        Assert.True(pic.SteepestStep(1820, 300, 860, Picture.Luma) > 120, "the title is blurred at 2x");
    }
}

/// <summary>The window host over a longer run: steady frames allocate nothing, the sound stream is measured, Ctrl+C quits.</summary>
public class WindowRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("pomvale-run").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Without_a_display_the_window_fails_with_one_line_instead_of_running_unseen()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var (code, _, stderr) = DesktopProcess.Run(psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment.Remove("SDL_VIDEODRIVER");
        }, "--mute", "--data-dir", dir);
        Assert.Equal(1, code);
        Assert.Equal("error: cannot open the window: no display: DISPLAY and WAYLAND_DISPLAY are unset (xvfb-run gives a virtual one; --headless runs without)",
            stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].TrimEnd());
    }

    [WindowFact]
    public void Steady_frames_allocate_nothing_and_Ctrl_C_ends_the_run_as_a_quit()
    {
        var (code, stderr) = DesktopProcess.RunUntil("draw calls a frame", "--demo", "--debug", "--data-dir", dir);
        Assert.Equal(0, code);
        Assert.Contains("[Host] frames 120-240 allocated 0 bytes on the frame thread", stderr);
        // The whole demo (fruit, title, ring, button, label) comes from one atlas page and the glyph cache.
        var calls = int.Parse(System.Text.RegularExpressions.Regex.Match(stderr, @"\[Host\] (\d+) draw calls a frame").Groups[1].Value);
        Assert.InRange(calls, 1, 6);
        Assert.Contains("draw calls a frame, 1 atlas pages", stderr);
        // OpenAL Soft's null driver stands in for a device: the stream is opened and its latency is measured.
        Assert.Matches(@"\[Audio\] output latency [0-9.]+ ms \(device [0-9.]+ ms \+ queue 30 ms\)", stderr);
        Assert.Contains("[Audio] output latency", File.ReadAllText(Path.Combine(dir, "pomvale.log")));
    }
}
