/*
 * Checks how the graphics quality is chosen at start, stored and shown. Start builds the quality
 * manager with a slider and a label, as one launch of the game, and a test may launch twice on the
 * same settings file. Without a usable stored value the level is guessed from the fake platform's
 * memory sizes; moving the slider stores a level that later launches must follow. The quality is
 * static, so it is saved before and restored after each test.
 */
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.Tests.Audio;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

public class QualityManagerTests : IDisposable
{
    private readonly Quality saved = QualityManager.Quality;
    /// <summary>
    /// A new name for each test, so runs side by side do not share a file. Deleting it is harmless
    /// for tests that never write it.
    /// </summary>
    private readonly string path = Path.Combine(Path.GetTempPath(), "pomvale-quality-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        QualityManager.Quality = saved;
        File.Delete(path);
    }

    /// <summary>A start of the game: the quality manager with its slider (0 to 3, whole numbers) and status label.</summary>
    private static (QualityManager manager, UISlider slider, UILocalizedText status) Start(AudioWorld w)
    {
        var sliderObject = w.Object("GraphicSlider");
        // Switched off while it is put together, so the range, whole numbers and autoSaveLoad are
        // set before the components become active.
        sliderObject.SetActive(false);
        var s = sliderObject.AddComponent<Slider>();
        s.maxValue = 3f;
        s.wholeNumbers = true;
        var slider = sliderObject.AddComponent<UISlider>();
        slider.autoSaveLoad = false;
        sliderObject.SetActive(true);
        var labelObject = w.Object("QualityStatus");
        labelObject.AddComponent<Text>();
        var status = labelObject.AddComponent<UILocalizedText>();
        var manager = w.Object("Quality").AddComponent<QualityManager>();
        manager.graphicSlider = slider;
        manager.qualityStatus = status;
        // Runs only after the slider and label are assigned, because the manager needs both when
        // it starts.
        w.Step();
        return (manager, slider, status);
    }

    [Fact]
    public void The_first_start_guesses_from_memory_without_storing_and_a_slider_at_zero_means_low_from_then_on()
    {
        using var platform = new FakePlatform(systemMB: 16384, graphicsMB: -1);
        using (var w = new AudioWorld(settings: new SettingsFile(path)))
        {
            var (_, slider, status) = Start(w);
            Assert.Equal(Quality.Ultra, QualityManager.Quality);
            Assert.Equal(3f, slider.Value);
            Assert.Equal("Ultra", status.uiText!.text);
            Assert.Contains(w.Lines(LogLevel.Info), l => l.StartsWith("[QualityManager] Quality_Ultra"));
            // The guess must not be stored, so that a key in the file means the player has chosen.
            Assert.False(w.Settings.HasKey(QualityManager.SettingsKey));

            // Zero is also what a missing number tends to read as, so this is the value that shows
            // whether "Low" and "nothing stored" are told apart.
            slider.Value = 0f;
            Assert.Equal(Quality.Low, QualityManager.Quality);
            Assert.Equal(("Low", "base_Quality_0"), (status.uiText.text, status.key));
        }

        // Set to a level that is neither the guess nor the stored one. Low after the second launch
        // can then only come from the file.
        QualityManager.Quality = Quality.High;
        using (var w = new AudioWorld(settings: new SettingsFile(path)))
        {
            var (_, slider, _) = Start(w);
            Assert.Equal(Quality.Low, QualityManager.Quality);
            Assert.Equal(0f, slider.Value);
            // No log line from the manager means that no guess was made this time.
            Assert.DoesNotContain(w.Lines(LogLevel.Info), l => l.StartsWith("[QualityManager]"));
        }
    }

    [Fact]
    public void A_settings_file_with_values_of_the_wrong_kind_reads_them_as_their_defaults_and_says_so()
    {
        // Five values have the wrong kind: both ints, both floats and the date given as a number.
        // Only the language is valid and must survive its neighbours.
        File.WriteAllText(path, """
            { "ints": { "GraphicManager": "ultra", "Vibrate": 0.5 },
              "floats": { "MasterVolume": "loud", "latency": true },
              "strings": { "lastTimePromtRate": 20260101, "localize": "ja-JP" } }
            """);
        using var platform = new FakePlatform(systemMB: 900, graphicsMB: 2048);
        // The world comes before the file is read, so its log catches the warning. The file then
        // takes the place of the settings in use.
        using var w = new AudioWorld();
        var file = new SettingsFile(path);
        SettingsStore.Instance = file;

        Start(w);

        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("ignored 5 value(s) of the wrong kind"));
        // The unreadable level counts as not stored, so the quality is guessed from 900 MB of
        // system and 2048 MB of graphics memory, which gives Normal.
        Assert.Equal(Quality.Normal, QualityManager.Quality);
        Assert.Equal(DateTime.MinValue, PopupRating.LastTimePromtRate);
        Assert.Equal(1f, file.GetFloat("MasterVolume", 1f));
        Assert.Equal("ja-JP", file.GetString("localize"));
    }

    /// <summary>
    /// The language is loaded before the launch, so the first status is already German. Moving the
    /// slider to 1 must translate the new level as well.
    /// </summary>
    [Fact]
    public void With_a_language_loaded_the_status_shows_the_translated_level()
    {
        Pomvale.Tests.Data.AssetsFolder.Use();
        using var platform = new FakePlatform(systemMB: 1536, graphicsMB: 256);
        using var w = new AudioWorld();
        try
        {
            w.Object("Localization").AddComponent<LocalizedManager>();
            LocalizedManager.SetLocalized("de-DE");
            var (_, slider, status) = Start(w);
            Assert.Equal("Hoch", status.uiText!.text);
            slider.Value = 1f;
            Assert.Equal("Mittel", status.uiText.text);
        }
        finally
        {
            LocalizedManager.ResetState();
        }
    }
}
