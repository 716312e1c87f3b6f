/*
 * Checks how a UIToggle reads, reports and stores its state, running it inside an AudioWorld
 * backed by a SettingsFile. The state is kept under the object's name as an integer, with 0 for
 * off. The cases cover saving, saving switched off and a switch that has no Toggle beside it.
 */
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.Audio;

public class UIToggleTests
{
    [Fact]
    public void A_switch_reads_on_until_changed_and_its_stored_state_comes_back_at_the_next_start()
    {
        var path = Path.Combine(Path.GetTempPath(), "pomvale-toggle-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The two worlds get separate SettingsFile instances over one path, so the second can
            // know the state only from disk.
            using (var w = new AudioWorld(settings: new SettingsFile(path)))
            {
                var sound = MusicRig.Switch(w, "Sound");
                var heard = new List<bool>();
                sound.OnChangedAction(heard.Add);
                // A null handler must neither throw nor displace the one already added, which
                // still hears the change below.
                sound.OnChangedAction(null);
                w.Step();
                Assert.True(sound.isOn);
                Assert.Empty(w.Lines(LogLevel.Info));

                sound.isOn = false;

                Assert.Equal([false], heard);
                Assert.Contains("Sound False", w.Lines(LogLevel.Info));
                // Saved at once, not at quit.
                Assert.Equal(0, new SettingsFile(path).GetInt("Sound", 1));
            }

            using (var w = new AudioWorld(settings: new SettingsFile(path)))
            {
                var sound = MusicRig.Switch(w, "Sound");
                Assert.False(sound.isOn);
                Assert.False(sound.toggle!.isOn);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Without_saving_the_stored_state_is_neither_read_nor_written()
    {
        var settings = SettingsFile.InMemory();
        settings.SetInt("Music", 0);
        using var w = new AudioWorld(settings: settings);
        var go = w.Object("Music");
        // The object stays inactive until autoSaveLoad is cleared, so it becomes active with
        // saving already off.
        go.SetActive(false);
        go.AddComponent<Toggle>();
        var music = go.AddComponent<UIToggle>();
        music.autoSaveLoad = false;
        go.SetActive(true);

        Assert.True(music.isOn);
        music.isOn = false;
        // The default of 1 differs from the stored 0, so a lost key would show up here.
        Assert.Equal(0, settings.GetInt("Music", 1));
        music.isOn = true;
        Assert.Equal(0, settings.GetInt("Music", 1));
    }

    [Fact]
    public void A_switch_without_a_control_reads_on_and_does_nothing()
    {
        using var w = new AudioWorld();
        var sw = w.Object("Vibrate").AddComponent<UIToggle>();
        var heard = 0;
        sw.OnChangedAction(_ => heard++);

        sw.isOn = false;
        w.Step();

        Assert.True(sw.isOn);
        Assert.Equal(0, heard);
        Assert.False(w.Settings.HasKey("Vibrate"));
    }
}
