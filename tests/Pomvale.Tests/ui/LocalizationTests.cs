/*
 * Checks how LocalizedManager chooses, loads, stores and steps through languages, and how labels
 * and toggles show the result. The constructor points Assets.Root at a folder inside the test
 * world, writes four small language files, resets the manager's static state and adds a manager. A
 * test then calls SetLocalized, which fills localizedData and stringCode, and creates labels
 * through Label. Asset root, asset cache and UI culture are shared by the process, so Dispose has
 * to put them back.
 */
using System.Globalization;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public sealed class LocalizationTests : IDisposable
{
    private readonly UIWorld ui = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before it is
    /// redirected.
    /// </summary>
    private readonly string savedRoot = Assets.Root;
    private readonly string root;
    private readonly CultureInfo savedCulture = CultureInfo.CurrentUICulture;

    public LocalizationTests()
    {
        root = Path.Combine(ui.DataPath, "assets");
        Directory.CreateDirectory(Path.Combine(root, "lang"));
        Assets.Root = root;
        // Loaded assets are cached, so without this a language file read under the former root
        // could be served in place of the ones written below.
        Assets.ClearCache();
        LocalizedManager.ResetState();
        // Each text ends in its language code, so "On de-DE" on a label proves which file it came
        // from. Other offered languages, such as fr-FR, have no file here.
        foreach (var code in new[] { "en-UK", "de-DE", "pt-BR", "zh-Hant" })
            Lang(code, $$"""{"items": [{"key": "On", "value": "On {{code}}"}, {"key": "Off", "value": "Off {{code}}"}]}""");
        ui.Element("Localization").AddComponent<LocalizedManager>();
    }

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = savedCulture;
        Assets.Root = savedRoot;
        // Cleared after the root is back, so texts from this folder do not reach the next test.
        Assets.ClearCache();
        ui.Dispose();
    }

    private void Lang(string code, string json) => File.WriteAllText(Path.Combine(root, "lang", code + ".json"), json);

    /// <summary>
    /// The object stays inactive while it is put together, so the label already has its key and
    /// style when it is first enabled. The step then lets it show its text.
    /// </summary>
    private UILocalizedText Label(string key, UILocalizedText.TextStyle style = UILocalizedText.TextStyle.Normal)
    {
        var go = ui.Element("Label " + key);
        go.SetActive(false);
        go.AddComponent<Text>();
        var l = go.AddComponent<UILocalizedText>();
        l.key = key;
        l.textStyle = style;
        go.SetActive(true);
        ui.Step();
        return l;
    }

    /// <summary>
    /// An exact code wins, then another region of the same language (pt-PT gives pt-BR), then
    /// English (it-IT). Chinese goes by script, even where the culture name has none: zh-TW gives
    /// zh-Hant and zh-CN gives zh-Hans. No language file is needed for this choice.
    /// </summary>
    [Theory]
    [InlineData("pt-PT", "pt-BR")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("it-IT", "en-UK")]
    [InlineData("fr-CA", "fr-FR")]
    [InlineData("zh-TW", "zh-Hant")]
    [InlineData("zh-Hant-HK", "zh-Hant")]
    [InlineData("zh-CN", "zh-Hans")]
    [InlineData("ja-JP", "ja-JP")]
    [InlineData("en-US", "en-UK")]
    public void The_system_language_picks_an_offered_language(string culture, string code) =>
        Assert.Equal(code, LocalizedManager.SystemLanguageCode(CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("it-IT", "en-UK")]
    public void With_no_stored_choice_the_system_language_is_loaded_and_stored(string culture, string code)
    {
        // Set before anything is loaded, as this culture stands for the system language. The label
        // made next shows "..." until a language is loaded, and the same label must then change.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        var label = Label("On");
        Assert.Equal("...", label.uiText!.text);

        LocalizedManager.SetLocalized("");

        Assert.Equal(code, ui.Settings.GetString("localize"));
        Assert.Equal(code, LocalizedManager.stringCode);
        Assert.Equal("On " + code, label.uiText.text);
    }

    /// <summary>
    /// English is first in the list and zh-Hant last, so +1 from zh-Hant returns to en-UK and -1
    /// from en-UK goes to zh-Hant. Each target needs a file from the constructor, or the load would
    /// fall back to English.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant", 1, "en-UK")]
    [InlineData("en-UK", -1, "zh-Hant")]
    [InlineData("en-UK", 1, "de-DE")]
    public void Stepping_through_languages_wraps_at_both_ends(string from, int step, string to)
    {
        LocalizedManager.SetLocalized(from);
        LocalizedManager.NextLanguage(step);
        Assert.Equal(to, LocalizedManager.Current!.code);
        Assert.Equal(to, ui.Settings.GetString("localize"));
    }

    [Fact]
    public void A_missing_key_shows_its_name_without_the_base_prefix_and_is_logged()
    {
        LocalizedManager.SetLocalized("en-UK");
        var label = Label("base_Quality_2");
        Assert.Equal("Quality_2", label.uiText!.text);
        Assert.Contains("[LocalizationHelper] Quality_2 not found en-UK", ui.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_language_chosen_changes_every_shown_label_at_once_and_is_the_one_loaded_at_the_next_start()
    {
        var file = Path.Combine(ui.DataPath, "settings.json");
        // A store backed by a file, so that the language chosen below can be read back by a second
        // store.
        SettingsStore.Instance = new SettingsFile(file);
        LocalizedManager.SetLocalized("en-UK");
        var on = Label("On");
        var off = Label("Off");

        LocalizedManager.NextLanguage(1);
        Assert.Equal(("On de-DE", "Off de-DE"), (on.uiText!.text, off.uiText!.text));

        // The next start: a fresh settings store read from the file, a fresh manager loading the stored choice.
        SettingsStore.Instance = new SettingsFile(file);
        // Destruction completes during the step, so the old manager is gone before the static
        // state is reset and a new one is added.
        SceneObject.Destroy(LocalizedManager.instance!.gameObject);
        ui.Step();
        LocalizedManager.ResetState();
        // Set after AddComponent but before any frame has run. The step inside Label starts the
        // manager, which then loads the stored de-DE.
        ui.Element("Localization2").AddComponent<LocalizedManager>().loadAtStart = true;
        var again = Label("Off");
        Assert.Equal("Off de-DE", again.uiText!.text);
    }

    [Fact]
    public void A_label_given_its_key_after_it_was_enabled_shows_the_text_from_its_first_frame()
    {
        LocalizedManager.SetLocalized("en-UK");
        var go = ui.Element("Late");
        go.AddComponent<Text>();
        // The object is active, so the label is enabled at once, still without its key. The key
        // set next has to be picked up by the first step.
        var label = go.AddComponent<UILocalizedText>();
        label.key = "Off";
        ui.Step();
        Assert.Equal("Off en-UK", label.uiText!.text);
    }

    [Fact]
    public void A_toggle_s_status_shows_the_localized_state()
    {
        LocalizedManager.SetLocalized("pt-BR");
        var go = ui.Element("Sound");
        go.SetActive(false);
        go.AddComponent<Toggle>();
        var toggle = go.AddComponent<UIToggle>();
        // The label gets no key of its own, since the toggle supplies "On" or "Off". The toggle's
        // object is still inactive during the step that Label runs.
        toggle.status = Label("");
        go.SetActive(true);
        ui.Step();
        Assert.Equal("On pt-BR", toggle.status.uiText!.text);

        toggle.isOn = false;
        Assert.Equal("Off pt-BR", toggle.status.uiText.text);
    }

    [Fact]
    public void A_missing_language_falls_back_to_english_and_a_missing_english_stops_with_no_texts()
    {
        // No ko-KR file exists here. The stored code becomes en-UK too, so the next start does not
        // ask for the missing language again.
        LocalizedManager.SetLocalized("ko-KR");
        Assert.Contains("Cannot find file! ko-KR.json", ui.Lines(LogLevel.Warning));
        Assert.Equal("en-UK", LocalizedManager.stringCode);
        Assert.Equal("en-UK", ui.Settings.GetString("localize"));
        Assert.Equal("On en-UK", LocalizedManager.Key("On"));

        File.Delete(Path.Combine(root, "lang", "en-UK.json"));
        // The English file was loaded above and could still be served from the cache after its
        // deletion.
        Assets.ClearCache();
        LocalizedManager.SetLocalized("ko-KR");

        // Exactly one such warning shows that the fallback to English is not tried again once
        // English itself is missing.
        Assert.Single(ui.Lines(LogLevel.Warning), "Cannot find file! en-UK.json");
        Assert.Empty(LocalizedManager.localizedData!);
        Assert.Equal("...", LocalizedManager.Key("On"));
    }

    /// <summary>
    /// Rows in order: no JSON at all, a document cut off before its closing brackets, a key given
    /// twice, an item without a key, and an object without "items". The last leaves the table
    /// empty, so even a known key shows "...".
    /// </summary>
    [Theory]
    [InlineData("not json at all", "On", "[LocalizationHelper] SetLocalized: ")]
    [InlineData("""{"items": [{"key": "On", "value": "Yes"}, {"key": "Off", "value": "No"}""", "On", "[LocalizationHelper] SetLocalized: ")]
    [InlineData("""{"items": [{"key": "On", "value": "Yes"}, {"key": "On", "value": "Again"}]}""", "On", "On is EXIT")]
    [InlineData("""{"items": [{"value": "Orphan"}, {"key": "On", "value": "Yes"}]}""", "On", "[LocalizationHelper] de-DE: an item without a key or a text is left out")]
    [InlineData("""{"texts": []}""", "Off", "[LocalizationHelper] SetLocalized: no \"items\" in de-DE")]
    public void A_bad_language_file_logs_and_keeps_what_it_could_read(string content, string key, string line)
    {
        // Replaces the constructor's file before de-DE is first loaded, so no cache needs
        // clearing.
        Lang("de-DE", content);
        LocalizedManager.SetLocalized("de-DE");

        Assert.Contains(ui.Lines(LogLevel.Error), l => l.StartsWith(line, StringComparison.Ordinal));
        // A file that exists but is faulty keeps its own code, unlike a missing file, which falls
        // back to English.
        Assert.Equal("de-DE", LocalizedManager.stringCode);
        var data = LocalizedManager.localizedData!;
        // Items before a fault stay, and a duplicate keeps the first value.
        if (data.Count > 0) Assert.Equal("Yes", data["On"]);
        var shown = LocalizedManager.Key(key);
        // An empty table gives "...", while a filled table without the key gives the key's own
        // name.
        Assert.Equal(data.Count == 0 ? "..." : data.GetValueOrDefault(key, key), shown);
    }

    [Fact]
    public void A_stored_code_that_is_not_a_plain_name_does_not_reach_outside_the_language_folder()
    {
        // Lies one level above the lang folder, just where "../secret" would lead, so the English
        // text below shows that the code was not followed as a path.
        File.WriteAllText(Path.Combine(root, "secret.json"), """{"items": [{"key": "On", "value": "leaked"}]}""");
        LocalizedManager.SetLocalized("../secret");
        Assert.Equal("On en-UK", LocalizedManager.Key("On"));
    }

    [Fact]
    public void Both_case_styles_change_the_case_as_named()
    {
        // The style works on the whole text found, not on the key: "On en-UK" becomes "on en-uk",
        // language code included.
        LocalizedManager.SetLocalized("en-UK");
        Assert.Equal("on en-uk", Label("On", UILocalizedText.TextStyle.ToLower).uiText!.text);
        Assert.Equal("OFF EN-UK", Label("Off", UILocalizedText.TextStyle.ToUpper).uiText!.text);
    }

    [Fact]
    public void Every_offered_language_has_a_shipped_file_that_loads_cleanly()
    {
        // Switches from the small test files to the shipped assets; Dispose still restores the
        // root saved at the start.
        Tests.Data.AssetsFolder.Use();
        foreach (var language in LocalizedManager.languages)
        {
            LocalizedManager.LoadLocalized(language.code);
            // A missing file would fall back to English and leave en-UK here, so this catches it
            // for the other languages.
            Assert.Equal(language.code, LocalizedManager.stringCode);
            Assert.NotEmpty(LocalizedManager.localizedData!);
            Assert.False(string.IsNullOrEmpty(LocalizedManager.Key("On")));
        }
        // Checked once after the loop, so a line logged for any of the languages fails the test.
        Assert.Empty(ui.Lines(LogLevel.Error));
        Assert.Empty(ui.Lines(LogLevel.Warning));
    }
}
