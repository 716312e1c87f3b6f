/*
 * Runs a number animation for two simulated seconds and compares the label's changes with the
 * sounds started. SoundManager gets a child object per played sound, named with TempPrefix and the
 * clip name, and Played counts those children. The clip table is static, so it is filled before
 * the manager wakes and cleared again in Dispose.
 */
using Pomvale.Audio;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public sealed class UITextNumberTests : IDisposable
{
    private readonly World world = new();
    private readonly SoundManager sounds;

    public UITextNumberTests()
    {
        SoundManager.allSounds.Clear();
        // Ten seconds of silence per clip outlasts the 120 frames, so no sound ends before it is
        // counted.
        foreach (var name in new[] { "sfx_score_loop", "sfx_score_stop" })
            SoundManager.allSounds[name] = new AudioClip(name, new float[44100 * 10], 1, 44100);
        var go = new GameObject("Sounds");
        go.SetActive(false);
        sounds = go.AddComponent<SoundManager>();
        sounds.loadAllSoundsAtStart = false;
        sounds.soundIntro = "";
        go.SetActive(true);
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(sounds.gameObject);
        SoundManager.allSounds.Clear();
    }

    private int Played(string name) => sounds.transform.Children.Count(c => c.gameObject.name == SoundManager.TempPrefix + name);

    [Fact]
    public void Counting_ticks_on_every_change_of_the_shown_number_and_stops_once()
    {
        var go = new GameObject("Coins", null, rect: true);
        var label = go.AddComponent<Text>();
        var number = go.AddComponent<UITextNumber>();
        var changes = 0;
        var last = "";
        number.DOAnimation(100, 150, -1f, 0f, "{0}", () => throw new InvalidOperationException("onDone is not called"));
        for (int i = 0; i < 120; i++)
        {
            world.Step(1 / 60.0);
            // Starting from an empty string, the first number shown counts as a change too,
            // matching its tick.
            if (label.text != last) { changes++; last = label.text; }
        }

        Assert.Equal("150", label.text);
        Assert.InRange(changes, 10, 50);
        Assert.Equal(changes, Played("sfx_score_loop"));
        Assert.Equal(1, Played("sfx_score_stop"));
    }
}
