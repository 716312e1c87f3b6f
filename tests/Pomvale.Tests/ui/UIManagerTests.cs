/*
 * Checks UIManager: layout by window shape, debug mode, version text, links and mail, and the life
 * of a screenshot from capture through saving and loading to sharing. Each case gets its own
 * UIWorld, whose Platform records the links, captures and revealed files and can be told to fail.
 * Much of UIManager's state is static, including the screenshot texture and the debug flag. File
 * work takes a varying number of frames, so those tests step until an answer comes and only then
 * look at the disk.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public sealed class UIManagerTests : IDisposable
{
    private readonly UIWorld ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The scale goes by height over width and does not fall steadily: 1000 × 1000 (1.0) gives
    /// 1.22, 1000 × 1600 (1.6) gives 1.02 and 1000 × 2050 (2.05) gives 0.95, yet 1080 × 2340 (about
    /// 2.17) is back at 1. Landscape shares the 1.22 of the square.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(1080, 2340, 1.0f)]
    [InlineData(1080, 2160, 0.96f)]
    [InlineData(1000, 1000, 1.22f)]
    [InlineData(1000, 1340, 1.12f)]
    [InlineData(1000, 1600, 1.02f)]
    [InlineData(1000, 2050, 0.95f)]
    [InlineData(1920, 1080, 1.22f)]
    public void The_container_s_aspect_picks_the_scale_of_scaled_objects(int width, int height, float expected)
    {
        var badge = ui.Element("Badge").transform;
        ui.Manager.scaleObjects.Add(badge);
        Screen.Set(width, height);
        ui.Step(2);

        Assert.Equal(height / (float)width, UIManager.screenRatio, 4);
        Assert.Equal(expected, UIManager.scaleRatio);
        // X and Y take the scale, while Z stays 1.
        Assert.Equal(new Vector3(expected, expected, 1f), badge.localScale);
    }

    [Fact]
    public void Every_resize_raises_the_size_change_and_turns_the_orientation_with_the_window()
    {
        var raised = 0;
        ui.Manager.OnSizeChanged += () => raised++;
        // Frames without a resize must raise nothing, start-up included.
        ui.Step(2);
        Assert.Equal(UIManager.Orientation.Portrait, UIManager.currentOrientation);
        Assert.Equal(0, raised);

        Screen.Set(1280, 720);
        ui.Step();
        Assert.Equal(1, raised);
        Assert.Equal(UIManager.Orientation.Landscape, UIManager.currentOrientation);

        // Landscape to landscape: the orientation stays, but the event is still raised, and just
        // once although two frames follow.
        Screen.Set(1280, 800);
        ui.Step();
        ui.Step();
        Screen.Set(600, 1000);
        ui.Step();
        Assert.Equal(3, raised);
        Assert.Equal(UIManager.Orientation.Portrait, UIManager.currentOrientation);
    }

    /// <summary>
    /// The height stays 576 in both modes. Without debug the width keeps the window's shape, 576 ×
    /// 1280 / 720 = 1024; in debug it is 2400.
    /// </summary>
    [Theory]
    [InlineData(false, 1024f)]
    [InlineData(true, 2400f)]
    public void Debug_mode_lays_the_interface_out_as_on_a_wide_screen(bool debug, float referenceWidth)
    {
        var scaler = ui.Root.AddComponent<CanvasScaler>();
        ui.Manager.canvasScalers.Add(scaler);
        // Set before the resize, as the layout that the resize triggers is what reads it.
        UIManager.IsDebugMode = debug;
        Screen.Set(1280, 720);
        ui.Step();
        Assert.Equal(new Vector2(referenceWidth, 576f), scaler.referenceResolution);
    }

    [Fact]
    public void Debug_mode_is_stored_switches_the_readout_and_tells_its_listeners()
    {
        var heard = new List<bool>();
        // Kept in a variable so that the same delegate can be removed in the finally block; the
        // event is static and would otherwise go on calling this test's list.
        Action<bool> listen = heard.Add;
        UIManager.OnDebugDelegateChanged += listen;
        try
        {
            var readout = ui.Element("Fps").AddComponent<Text>();
            ui.Manager.fpsCounter = readout;
            Assert.False(UIManager.IsDebugMode);

            ui.Manager.OnDebugChanged(true);
            // A second of frames gives the readout time to measure a rate and write it.
            ui.Run(1);

            Assert.Equal(1, ui.Settings.GetInt("isDebugMode"));
            Assert.Equal([true], heard);
            Assert.True(readout.gameObject.activeSelf);
            Assert.Equal("100 fps", readout.text);

            ui.Manager.OnDebugChanged(false);
            // The default of 1 tells a stored 0 from a missing key, which would come back as 1.
            Assert.Equal(0, ui.Settings.GetInt("isDebugMode", 1));
            Assert.False(readout.gameObject.activeSelf);
            Assert.Equal([true, false], heard);
        }
        finally
        {
            UIManager.OnDebugDelegateChanged -= listen;
        }
    }

    [Fact]
    public void The_version_text_comes_from_the_game_assembly()
    {
        var v = typeof(UIManager).Assembly.GetName().Version!;
        var label = ui.Element("Version").AddComponent<Text>();
        var go = ui.Element("UI");
        // Inactive while the label is added, so that the manager finds it in the list when it
        // starts and writes the version.
        go.SetActive(false);
        var m = go.AddComponent<UIManager>();
        m.versionBuildTexts.Add(label);
        go.SetActive(true);
        ui.Step();

        Assert.Equal("Ver." + v.Major + "." + v.Minor + " Build." + v.Build, label.text);
        // A bundle version that has been set takes the place of the assembly's build number, and
        // the detail text follows without another frame.
        m.bundleVersion = 15;
        Assert.Equal("Ver." + v.Major + "." + v.Minor + " Build.15", m.appVerstionDetail);
    }

    /// <summary>
    /// Letters become lower case and spaces become underscores, while the colon is dropped without
    /// leaving an underscore of its own.
    /// </summary>
    [Theory]
    [InlineData("My Game", "my_game.png")]
    [InlineData("Pomvale: Edge Prodigy", "pomvale_edge_prodigy.png")]
    public void The_screenshot_file_is_named_after_the_product(string product, string file) =>
        Assert.Equal(file, UIManager.ScreenshotFileName(product));

    [Fact]
    public void Links_go_through_the_platform_and_a_refusal_is_logged()
    {
        UIManager.OpenUrl("https://example.org/a");
        ui.Platform.UrlFailure = "no handler";
        UIManager.OpenUrl("https://example.org/b");

        // The refused address is recorded too: the platform was asked, and its reason went into
        // the warning.
        Assert.Equal(["https://example.org/a", "https://example.org/b"], ui.Platform.Urls);
        Assert.Contains("Unable to open URL: no handler", ui.Lines(LogLevel.Warning));
        // A space must become %20 and a plus %2B, so that the two stay distinct in a query.
        Assert.Equal("a%20b%2Bc%26d", UIManager.escapeURL("a b+c&d"));
    }

    /// <summary>
    /// With no copy address the cc field is left out altogether, not sent empty, and subject
    /// becomes the first field after the question mark.
    /// </summary>
    [Theory]
    [InlineData("", "mailto:help@example.org?subject=")]
    [InlineData("team@example.org", "mailto:help@example.org?cc=team@example.org&subject=")]
    public void The_feedback_mail_carries_the_device_s_facts_to_the_configured_recipients(string cc, string head)
    {
        ui.Manager.email = "help@example.org";
        ui.Manager.emailCC = cc;
        ui.Manager.Feedback("Stage 3 froze.");

        var link = Assert.Single(ui.Platform.Urls);
        Assert.StartsWith(head + "Feedback%20from%20Pomvale%3A%20Edge%20Prodigy&body=", link);
        // Skips the six characters of "&body=" and decodes the rest. An unescaped & in the body,
        // as in the vendor's name, would begin a new field in the link.
        var body = Uri.UnescapeDataString(link[(link.IndexOf("&body=", StringComparison.Ordinal) + 6)..]);
        Assert.StartsWith("Please enter your message here\n\n\n\n\nStage 3 froze.!!! Please DO NOT modify this: \n" + ui.Manager.appVerstionDetail, body);
        Assert.EndsWith("\nDevice Model: Desk 9\nSystem Memory: 16000\nGraphics Memory: 2048\nGraphics Name: Pixel Mill" +
            "\nGraphics Vendor: Mill & Co\nGraphics Version: GL 4.6", body);
    }

    [Fact]
    public void A_saved_screenshot_is_a_png_in_the_data_folder_and_deleting_it_waits_for_the_frame()
    {
        var results = new List<bool>();
        // The first flag asks for a file and the last one drops the texture once it is saved,
        // which is why screenshotTexture is null below.
        UIManager.TakeScreenShot(true, results.Add, true);
        ui.StepUntil(() => results.Count > 0);

        Assert.Equal([true], results);
        var file = Path.Combine(ui.DataPath, "pomvale_edge_prodigy.png");
        var bytes = File.ReadAllBytes(file);
        // The first four bytes of the PNG signature, enough to tell that the file was encoded and
        // not dumped raw.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        Assert.Null(UIManager.screenshotTexture);

        // Kept in memory when asked: the play field holds such a capture without a file.
        UIManager.TakeScreenShot(false, results.Add, false);
        ui.Step(2);
        Assert.NotNull(UIManager.screenshotTexture);
        // Still the one answer from the save: a capture without a file does not call its callback.
        Assert.Single(results);

        UIManager.DelScreenShot();
        // The file outlives the call and goes in the next frame, so code that deletes and checks
        // at once will still find it.
        Assert.True(File.Exists(file));
        ui.Step();
        Assert.False(File.Exists(file));
        Assert.Null(UIManager.screenshotTexture);
    }

    [Fact]
    public void The_saved_screenshot_loads_back_as_a_picture()
    {
        var saved = false;
        UIManager.TakeScreenShot(true, _ => saved = true, true);
        ui.StepUntil(() => saved);
        Texture2D? picture = null;
        // Kept apart from the picture, so that an answer of null ends the wait and fails on the
        // check below.
        var answered = false;
        UIManager.GetScreenShot(t => { picture = t; answered = true; });
        ui.StepUntil(() => answered);

        Assert.NotNull(picture);
        Assert.Equal((2, 2), (picture.width, picture.height));
    }

    [Fact]
    public void Two_saves_asked_together_are_written_one_after_the_other()
    {
        // Takes the capture into memory first, so both saves start from a texture that is already
        // there.
        UIManager.TakeScreenShot(false, null, false);
        ui.StepUntil(() => UIManager.screenshotTexture is not null);
        var results = new List<bool>();
        // Both are asked before a frame runs and both write the same path. Neither drops the
        // texture, since the second still needs it after the first is done.
        UIManager.SaveScreenShot(results.Add, false);
        UIManager.SaveScreenShot(results.Add, false);
        ui.StepUntil(() => results.Count == 2);

        Assert.Equal([true, true], results);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(UIManager.ScreenshotPath)[..4]);
        Assert.Empty(ui.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_answers_false_and_says_why()
    {
        // A folder where the file goes: the write fails on the pool thread, and the answer still comes.
        Directory.CreateDirectory(UIManager.ScreenshotPath);
        var results = new List<bool>();
        UIManager.TakeScreenShot(true, results.Add, false);
        ui.StepUntil(() => results.Count > 0);

        Assert.Equal([false], results);
        Assert.Contains(ui.Lines(LogLevel.Error), l => l.StartsWith("[SaveScreenShot] ", StringComparison.Ordinal));
        // The failed write costs only the file; the capture stays in memory, because the last
        // argument did not ask to drop it.
        Assert.NotNull(UIManager.screenshotTexture);
    }

    [Fact]
    public void A_capture_that_brings_nothing_back_fails_the_save_instead_of_leaving_it_waiting()
    {
        // The platform now delivers no image, so the save has nothing to encode and must answer
        // false.
        ui.Platform.Frame = null;
        var results = new List<bool>();
        UIManager.TakeScreenShot(true, results.Add, false);
        // A fixed three frames, so a callback that never comes shows up as an empty list.
        ui.Step(3);
        Assert.Equal([false], results);
        Assert.False(File.Exists(UIManager.ScreenshotPath));
    }

    [Fact]
    public void Sharing_without_a_file_takes_one_and_copies_it_to_pictures_under_a_free_name()
    {
        var pictures = Path.Combine(ui.DataPath, "Pictures");
        Directory.CreateDirectory(pictures);
        File.WriteAllText(Path.Combine(pictures, "pomvale_edge_prodigy.png"), "theirs");
        // A link planted under the next name is not written through.
        var victim = Path.Combine(ui.DataPath, "victim.txt");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(Path.Combine(pictures, "pomvale_edge_prodigy-1.png"), victim);
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block.
        var saved = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            UIManager.ShareScreenshotInGame("", "My best run");
            // Nothing is revealed yet: the capture and the save have to finish in later frames
            // first.
            Assert.Empty(ui.Platform.Revealed);
            ui.StepUntil(() => ui.Platform.Revealed.Count > 0);

            // The plain name is taken by a file and -1 by the link, so the copy lands on -2, and
            // both earlier entries keep their contents.
            var copy = Path.Combine(pictures, "pomvale_edge_prodigy-2.png");
            Assert.Equal([copy], ui.Platform.Revealed);
            Assert.Equal(File.ReadAllBytes(UIManager.ScreenshotPath), File.ReadAllBytes(copy));
            Assert.Equal("theirs", File.ReadAllText(Path.Combine(pictures, "pomvale_edge_prodigy.png")));
            Assert.Equal("keep", File.ReadAllText(victim));
            Assert.Equal(1, ui.Platform.Captures);

            // With the file there, sharing again copies it without a new capture.
            UIManager.ShareScreenshotInGame("Look", "");
            // The second copy is revealed within the call, as no capture has to be waited for.
            Assert.Equal(2, ui.Platform.Revealed.Count);
            Assert.Equal(1, ui.Platform.Captures);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", saved);
        }
    }

    [Fact]
    public void A_screenshot_that_is_a_link_is_not_shared()
    {
        var target = Path.Combine(ui.DataPath, "secret.txt");
        File.WriteAllText(target, "secret");
        var link = Path.Combine(ui.DataPath, "shot.png");
        // The link has an image's name but leads to a text file; Share must refuse the link itself
        // and not follow it.
        File.CreateSymbolicLink(link, target);

        UIManager.Share("Pomvale", "run", link, "image/png");

        Assert.Empty(ui.Platform.Revealed);
        // The refusal goes to the error log together with the title and the text that were to be
        // shared.
        Assert.Contains(ui.Lines(LogLevel.Error), l => l.StartsWith("[Share] Exception: Pomvale\nrun\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// $HOME is replaced by the home folder passed in, an absolute path is taken as it stands and
    /// comment lines are skipped. A relative path, or a list without the pictures key, gives null.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/media/shots\"", "/media/shots")]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_folder_is_read_from_the_user_s_folder_list(string content, string? expected)
    {
        var file = Path.Combine(ui.DataPath, "user-dirs.dirs");
        File.WriteAllText(file, content);
        Assert.Equal(expected, UIScreenshots.ReadUserDirs(file, "/home/p"));
    }
}
