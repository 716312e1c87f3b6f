/*
 * Drives the settings panel through its sliders, its full-screen toggle and its language buttons,
 * and checks what reaches the mix, the stored settings and the window. Each test makes an
 * AudioWorld and, except for the beat test, a SettingsPanel in it; the music tests also add a
 * MusicRig before playing. Volumes, window state and language are static and outlive a world, so
 * Dispose resets them after each test case.
 */
using Pomvale.Audio;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.Tests.Audio;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

public class UISettingsTests : IDisposable
{
    /// <summary>The settings rows this component acts on, made as the scene makes them: inactive until wired.</summary>
    private sealed class SettingsPanel
    {
        public readonly UISettings settings;
        public readonly UISlider master, music, effects;
        public readonly UIToggle fullScreen;

        /// <summary>
        /// Attaches and assigns every row while the root is inactive, then activates it. The world
        /// must already hold the stored settings, because activation is when the panel applies
        /// them.
        /// </summary>
        public SettingsPanel(AudioWorld w)
        {
            var root = w.Object("Settings");
            root.SetActive(false);
            master = Slider(root, "MasterVolume");
            music = Slider(root, "MusicVolume");
            effects = Slider(root, "EffectsVolume");
            var fs = w.Object("FullScreen", root.transform);
            fs.AddComponent<Toggle>();
            fullScreen = fs.AddComponent<UIToggle>();
            // The toggle must not load or save a value of its own: UISettings stores the choice
            // under FullScreenKey, and the switch follows the window.
            fullScreen.autoSaveLoad = false;
            settings = root.AddComponent<UISettings>();
            settings.masterVolume = master;
            settings.musicVolume = music;
            settings.effectsVolume = effects;
            settings.fullScreenToggle = fullScreen;
            root.SetActive(true);
        }

        private static UISlider Slider(GameObject parent, string name)
        {
            var go = new GameObject(name, parent.transform);
            go.AddComponent<Slider>();
            return go.AddComponent<UISlider>();
        }
    }

    // The player's levels and the window are process-wide.
    public void Dispose()
    {
        MusicManager.SetVolume(1f);
        SoundManager.SetVolume(1f);
        Screen.fullScreen = false;
        LocalizedManager.ResetState();
    }

    [Fact]
    public void Stored_levels_drive_the_mix_from_creation_and_a_moved_slider_is_applied_and_saved()
    {
        var stored = SettingsFile.InMemory();
        stored.SetFloat("MasterVolume", 0.5f);
        stored.SetFloat("MusicVolume", 0.25f);
        using var w = new AudioWorld(settings: stored);
        var panel = new SettingsPanel(w);
        // No step is taken after the panel is made, so the levels must apply on activation.
        // EffectsVolume was not stored and is expected at its full level of 1.
        Assert.Equal((0.5f, 0.25f, 1f), (w.World.Audio.masterVolume, MusicManager.Volume, SoundManager.Volume));

        panel.effects.Value = 0.2f;
        panel.master.Value = 0.8f;

        Assert.Equal((0.8f, 0.2f), (w.World.Audio.masterVolume, SoundManager.Volume));
        Assert.Equal((0.8f, 0.2f), (stored.GetFloat("MasterVolume"), stored.GetFloat("EffectsVolume")));
    }

    [Theory]
    // master, effects: the heard effect scales with both
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    public void The_effects_heard_follow_the_master_and_effects_levels(float master, float effects)
    {
        using var w = new AudioWorld();
        var capture = new CaptureAudioOutput(48000);
        w.World.Audio.Output = capture;
        var sounds = w.Object("Sounds").AddComponent<SoundManager>();
        sounds.loadAllSoundsAtStart = false;
        sounds.soundIntro = "";
        var panel = new SettingsPanel(w);
        w.Step();
        panel.master.Value = master;
        panel.effects.Value = effects;

        SoundManager.PlayTemp(TestClips.Tone("sfx_test", 0.2f, 0.5f));
        w.RunFor(0.1);

        var peak = 0f;
        foreach (var s in capture.Samples) peak = Math.Max(peak, Math.Abs(s));
        // A mono clip sounds at its amplitude on both channels, under the effects' mix level.
        const float full = 0.5f * SoundManager.EffectsVolume;
        // Allows ten percent either way. With both levels at 0.5 the peak should be a quarter of
        // full, so about 0.225 to 0.275 of it. With effects at 0 the range shrinks to plus or
        // minus 0.0001, which silence passes; without that floor the upper limit would be exactly
        // zero.
        Assert.InRange(peak, full * master * effects * 0.9f - 1e-4f, Math.Max(full * master * effects * 1.1f, 1e-4f));
    }

    [Fact]
    public void Music_at_full_volume_follows_the_music_slider_at_once()
    {
        using var w = new AudioWorld();
        var rig = new MusicRig(w);
        rig.source.clip = TestClips.Tone("song", 5f, 0.5f);
        var panel = new SettingsPanel(w);
        w.Step();
        MusicManager.Play(null, 0f, true, 0.5f, 0.125f, 0f);
        w.RunFor(1.0);
        Assert.Equal(0.75f, rig.source.volume, 3);

        panel.music.Value = 0.5f;

        // Half of 0.75, read without a step in between, so the slider has to reach the source that
        // is already playing and not just the next song.
        Assert.Equal(0.375f, rig.source.volume, 3);
        Assert.Equal(0.375f, MusicManager.MaxVolume, 3);

        // A quieter setting does not deepen the slow-down of a miss: the pitch starts where it does at full level.
        MusicManager.Stop(null, true, 1.5f);
        w.Step();
        // A slow-down that began from the reduced volume of 0.375 would fall far outside this
        // range.
        Assert.InRange(rig.source.pitch, 0.73f, 0.75f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void Beats_are_judged_as_at_full_music_level(float level)
    {
        using var w = new AudioWorld(0.02);
        var rig = new MusicRig(w);
        rig.source.clip = TestClips.Tone("song", 5f, 0.8f);
        w.Step();
        // The level is set straight on MusicManager before playing, so no settings panel is needed
        // here.
        MusicManager.SetVolume(level);
        MusicManager.Play(null, 0f, true, 0.5f, 0.125f, 0f);
        w.RunFor(1.0);

        // At level 0.25 the source plays at 0.1875, yet the detector must still read 0.8 × 0.75 ×
        // 5 = 3. Beat detection would miss quiet beats if the player's level reached the value it
        // judges.
        Assert.Equal(0.75f * level, rig.source.volume, 3);
        // A sine on an examined bin reads amplitude × full music volume × sensibility.
        Assert.Equal(0.8f * 0.75f * 5f, rig.detector.lastValue, 1);
    }

    [Fact]
    public void The_full_screen_switch_sets_the_window_stores_the_choice_and_follows_the_window()
    {
        using var w = new AudioWorld();
        var panel = new SettingsPanel(w);
        w.Step();
        Assert.False(panel.fullScreen.isOn);

        panel.fullScreen.isOn = true;
        Assert.True(Screen.fullScreen);
        // The fallback of -1 tells a choice that was never stored from a stored 0.
        Assert.Equal(1, w.Settings.GetInt(UISettings.FullScreenKey, -1));

        // F11 in the window host.
        Screen.fullScreen = false;
        // The window changed without the toggle, so a step is needed for the panel to notice it.
        w.Step();
        Assert.False(panel.fullScreen.isOn);
        // Still 1: following the window moves the switch but does not overwrite the choice the
        // player made with it.
        Assert.Equal(1, w.Settings.GetInt(UISettings.FullScreenKey, -1));
    }

    [Fact]
    public void The_language_buttons_step_through_the_languages_and_the_row_shows_the_language_own_name()
    {
        Pomvale.Tests.Data.AssetsFolder.Use();
        using var w = new AudioWorld();
        w.Object("Localization").AddComponent<LocalizedManager>();
        LocalizedManager.SetLocalized("en-UK");
        var panel = new SettingsPanel(w);
        var label = w.Object("LanguageName").AddComponent<Text>();
        panel.settings.languageName = label;
        // The label is assigned after the panel became active, so the panel is switched off and on
        // again to fill the row with the current language.
        panel.settings.gameObject.SetActive(false);
        panel.settings.gameObject.SetActive(true);
        Assert.Equal("English", label.text);

        panel.settings.NextLanguage();
        Assert.Equal(("de-DE", "Deutsch"), (LocalizedManager.stringCode, label.text));
        // The first step back returns from German to English and the second goes on from English
        // to Traditional Chinese, so the starting language is no stopping point.
        panel.settings.PreviousLanguage();
        panel.settings.PreviousLanguage();
        Assert.Equal(("zh-Hant", "中國"), (LocalizedManager.stringCode, label.text));
        Assert.Equal("zh-Hant", w.Settings.GetString(LocalizedManager.LocalizeKey));
    }
}
