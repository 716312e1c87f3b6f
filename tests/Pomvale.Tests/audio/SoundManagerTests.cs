/*
 * Drives SoundManager through a small folder of generated tones and inspects the child objects
 * that carry its audio sources. Each test builds the manager with Sounds and steps the world once,
 * which runs its start-up; effects then go through the static Play. Names tell the sources apart:
 * "SoundObj" for pooled ones and "TempAudio - " plus the clip name for those taken when the pool
 * cannot serve. The clip cache and the pool list are static, so they outlive a test's world and
 * are cleared for each new manager.
 */
using Pomvale.Audio;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.Audio;

public class SoundManagerTests
{
    private const string Folder = "TestSounds";

    /// <summary>
    /// Runs once, before the first test, and the registrations serve the whole class. The clip
    /// lengths matter below: "long" lasts 1 s and "beep" and "sfx_click" 0.1 s, which sets how long
    /// their sources stay busy.
    /// </summary>
    static SoundManagerTests()
    {
        Assets.RegisterGenerator(Folder + "/sfx_intro", () => TestClips.Tone("sfx_intro", 0.2f, 0.3f));
        Assets.RegisterGenerator(Folder + "/sfx_click", () => TestClips.Tone("sfx_click", 0.1f, 0.3f));
        Assets.RegisterGenerator(Folder + "/beep", () => TestClips.Tone("beep", 0.1f, 0.3f));
        Assets.RegisterGenerator(Folder + "/long", () => TestClips.Tone("long", 1f, 0.3f));
    }

    /// <summary>The scene's sound object with its switch ("on", "off" or "none"); the cache and pool start empty.</summary>
    private static SoundManager Sounds(AudioWorld w, string toggle = "on", bool loadAll = true, string intro = "sfx_intro", string path = Folder)
    {
        SoundManager.allSounds.Clear();
        SoundManager.soundObjList.Clear();
        // Has to be written before the switch is made, since the switch reads its stored state at
        // that moment.
        if (toggle == "off") w.Settings.SetInt("SoundToggle", 0);
        var sw = toggle == "none" ? null : MusicRig.Switch(w, "SoundToggle");
        var m = w.Object("Sounds").AddComponent<SoundManager>();
        m.soundToggle = sw;
        // These fields only need to be set before the first Step, when the manager reads them to
        // load the folder and play the intro.
        m.loadAllSoundsAtStart = loadAll;
        m.soundIntro = intro;
        m.soundPath = path;
        return m;
    }

    /// <summary>
    /// Lazy: the sources are looked at when the result is enumerated, so each call should be
    /// consumed before the world steps on. Every child of the manager must have an AudioSource.
    /// </summary>
    private static IEnumerable<AudioSource> Playing(SoundManager m, string clip) =>
        m.transform.Children.Select(c => c.gameObject.GetComponent<AudioSource>()!).Where(s => s.isPlaying && s.clip?.name == clip);

    private static string[] ChildNames(SoundManager m) => [.. m.transform.Children.Select(c => c.gameObject.name)];

    /// <summary>
    /// A missing sound switch counts as on, but is warned about. The intro needs both sound and
    /// music on, while the folder and the pool are loaded in all four cases.
    /// </summary>
    [Theory]
    [InlineData("none", true, true)]
    [InlineData("on", true, true)]
    [InlineData("off", true, false)]
    [InlineData("on", false, false)]
    public void The_first_frame_loads_the_folder_fills_the_pool_and_plays_the_intro_when_sound_and_music_are_on(string toggle, bool musicOn, bool intro)
    {
        using var w = new AudioWorld();
        if (!musicOn) w.Settings.SetInt("MusicToggle", 0);
        _ = new MusicRig(w);
        var m = Sounds(w, toggle);

        w.Step();

        Assert.Equal(["beep", "long", "sfx_click", "sfx_intro"], SoundManager.allSounds.Keys.Order());
        Assert.Equal(Enumerable.Repeat("SoundObj", 10), ChildNames(m));
        Assert.Equal(intro ? 1 : 0, Playing(m, "sfx_intro").Count());
        // Compares two truth values, so the warning must be there without a switch and absent with
        // one.
        Assert.Equal(toggle == "none", w.Lines(LogLevel.Warning).Contains("[SoundManager]  soundToggle NULL"));
    }

    [Fact]
    public void With_the_switch_off_nothing_is_played_or_loaded_and_switching_it_on_clicks()
    {
        using var w = new AudioWorld();
        var m = Sounds(w, toggle: "off", loadAll: false);
        w.Step();

        SoundManager.Play("beep");
        w.Step();
        // With loadAll false the start makes no pool either, so an empty child list also shows
        // that Play made no source for "beep".
        Assert.Empty(SoundManager.allSounds);
        Assert.Empty(ChildNames(m));

        m.soundToggle!.isOn = true;
        // The pool is empty, so the click has to take a source of its own, and its clip is loaded
        // and cached on demand.
        Assert.Equal(["TempAudio - sfx_click"], ChildNames(m));
        Assert.True(SoundManager.allSounds.ContainsKey("sfx_click"));

        m.soundToggle.isOn = false;
        // The click lasts 0.1 s, so by now its source has left the manager.
        w.RunFor(0.2);
        Assert.Empty(ChildNames(m));
    }

    [Fact]
    public void With_every_pooled_source_busy_an_effect_gets_a_source_of_its_own_for_the_clip_length()
    {
        using var w = new AudioWorld();
        var m = Sounds(w, intro: "");
        w.Step();

        // Ten calls fill the ten pooled sources and the eleventh finds none free.
        for (int i = 0; i < 11; i++) SoundManager.Play("long");

        Assert.Equal(10, Playing(m, "long").Count(s => s.gameObject.name == "SoundObj"));
        Assert.Contains("TempAudio - long", ChildNames(m));
        // Checked on both sides of the clip's 1 s length: still there at 0.95 s, gone at 1.05 s,
        // with only the ten pooled objects left.
        w.RunFor(0.95);
        Assert.Contains("TempAudio - long", ChildNames(m));
        w.RunFor(0.1);
        Assert.DoesNotContain("TempAudio - long", ChildNames(m));
        Assert.Equal(10, ChildNames(m).Length);
    }

    [Fact]
    public void Sources_kept_aside_from_the_start_serve_bursts_over_a_busy_pool_and_a_later_burst_under_its_clip_name()
    {
        using var w = new AudioWorld();
        var m = Sounds(w, intro: "");
        w.Step();
        // The first burst, too, takes a source made with the pool rather than one made now.
        var keptFromStart = w.World.Roots.Single(r => r.name == "TempAudio spare").transform.Children.Select(c => c.gameObject).ToList();
        // The list above is a copy made before any burst, because a spare moves from its own root
        // to the manager when it is used.
        Assert.Equal(m.spareTempSources, keptFromStart.Count);
        for (int i = 0; i < 11; i++) SoundManager.Play("long");
        var own = m.transform.Children.Single(c => c.gameObject.name == "TempAudio - long").gameObject;
        Assert.Contains(own, keptFromStart);
        // Outlasts the 1 s clip, so the pool is free again and the borrowed source has left the
        // manager's children.
        w.RunFor(1.05);
        Assert.Equal(10, ChildNames(m).Length);

        // Fills the pool again, which forces "beep" onto a source outside it.
        for (int i = 0; i < 10; i++) SoundManager.Play("long");
        SoundManager.Play("beep");

        var again = m.transform.Children.Single(c => c.gameObject.name == "TempAudio - beep").gameObject;
        // The same object comes back, renamed for the new clip, instead of a new one being made.
        Assert.Same(own, again);
        Assert.True(again.activeInHierarchy);
        Assert.True(again.GetComponent<AudioSource>()!.isPlaying);
        w.RunFor(0.15);
        Assert.DoesNotContain("TempAudio - beep", ChildNames(m));
    }

    [Fact]
    public void A_free_source_that_last_played_the_clip_is_preferred()
    {
        using var w = new AudioWorld();
        var m = Sounds(w, intro: "");
        w.Step();
        SoundManager.Play("beep");
        SoundManager.Play("long");
        var pool = SoundManager.soundObjList;
        // Shows the starting point: the first two pooled sources hold "beep" and "long", in that
        // order.
        Assert.Equal(["beep", "long"], pool.Take(2).Select(o => o.aSource.clip?.name));
        w.RunFor(1.1);

        // Both sources are free by now. Taking the first free one would pick pool[0], so playing
        // on pool[1] proves that the clip it last held decides.
        SoundManager.Play("long");

        Assert.False(pool[0].aSource.isPlaying);
        Assert.True(pool[1].aSource.isPlaying);
    }

    [Fact]
    public void An_unknown_name_warns_on_every_call_and_stays_uncached()
    {
        using var w = new AudioWorld();
        var m = Sounds(w, intro: "");
        w.Step();

        SoundManager.Play("nope");
        SoundManager.Play("nope");

        var warning = "[SoundManager]  There is no sound file with the name [nope] in any of the Resources folders.\n Check that the spelling of the fileName (without the extension) is correct or if the file exists in under a Resources folder";
        // A failed lookup leaves nothing in the cache, so the second call searches and warns
        // again.
        Assert.Equal(2, w.Lines(LogLevel.Warning).Count(l => l == warning));
        Assert.False(SoundManager.allSounds.ContainsKey("nope"));
        Assert.DoesNotContain(m.transform.Children, c => c.gameObject.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void A_wrong_folder_is_reported_and_effects_then_load_one_by_one()
    {
        using var w = new AudioWorld();
        var m = Sounds(w, intro: "", path: "NoSuchFolder");
        w.Step();

        Assert.Contains("[LoadAllSounds] NoSuchFolder is not correct!?", w.Lines(LogLevel.Error));
        Assert.Empty(SoundManager.allSounds);

        // The path is read again when a single clip is loaded, so correcting it after the start is
        // enough. Only "beep" enters the cache, as the folder as a whole is not loaded again.
        m.soundPath = Folder;
        SoundManager.Play("beep");
        Assert.Equal(["beep"], SoundManager.allSounds.Keys);
        Assert.Single(Playing(m, "beep"));
    }
}
