/*
 * Runs MusicManager's static calls against a virtual 60 fps clock and checks what the audio source
 * does: clip, position, volume, pitch and callbacks. Each test builds an AudioWorld, which resets
 * the game's statics, and then a MusicRig holding the source and the switches. Stored settings
 * have to be filled in before the rig is built, and most tests step once before the first call so
 * the components have started. Time passes only through RunFor, Step and StepUntil, so fades can
 * be checked to the frame.
 */
using Pomvale.Audio;
using Pomvale.Engine;
using Pomvale.Flow;

namespace Pomvale.Tests.Audio;

public class MusicManagerTests
{
    private const double Frame = 1.0 / 60.0;
    private const string LoopPath = "Musics/TestLoop";

    /// <summary>
    /// Registered once for the class, so loading LoopPath yields a generated tone and needs no
    /// music file. At 3 s it is long enough for the restart test to wait until it is past 1 s.
    /// </summary>
    static MusicManagerTests() =>
        Assets.RegisterGenerator(LoopPath, () => TestClips.Tone("TestLoop", 3f, 0.5f));

    /// <summary>Starts a clip as the game does and runs until it plays at full volume.</summary>
    private static AudioClip PlayingAtFullVolume(AudioWorld w, string name = "song")
    {
        var clip = TestClips.Tone(name, 10f, 0.5f);
        MusicManager.Init(null, clip, true);
        // Outlasts both the quarter-second lead and the 0.5 s fade-in, which run from the same
        // call; full volume is 0.75, not 1.
        w.RunFor(0.8);
        Assert.True(MusicManager.IsPlaying);
        Assert.Equal(0.75f, MusicManager.AudioSourceReal!.volume, 4);
        return clip;
    }

    /// <summary>
    /// Covers the switch on, stored as off, and absent. The timing must be the same in all three,
    /// and only the final volume differs.
    /// </summary>
    [Theory]
    [InlineData("on", 0.75f)]
    [InlineData("off", 0f)]
    [InlineData("none", 0f)]
    public void Play_starts_a_quarter_second_ahead_on_the_audio_clock_and_reports_after_the_latency(string toggle, float volume)
    {
        var settings = SettingsFile.InMemory();
        if (toggle == "off") settings.SetInt("MusicToggle", 0);
        using var w = new AudioWorld(Frame, settings);
        var rig = new MusicRig(w, withToggle: toggle != "none");
        w.Step();
        var clip = TestClips.Tone("song", 4f, 0.5f);
        // Taken right before Init, so the times below count from the call.
        var dsp0 = AudioSettings.dspTime;
        double? reportedAt = null;
        var positionAtReport = 0f;

        MusicManager.Init(ok => { Assert.True(ok); reportedAt = AudioSettings.dspTime - dsp0; positionAtReport = rig.source.time; }, clip, true);

        Assert.Same(clip, rig.source.clip);
        Assert.Same(clip, MusicManager.audioClip);
        w.RunFor(0.25);
        // Fifteen frames bring the clock just to the scheduled start with the position still at
        // zero; the next frame is the first to move it.
        Assert.Equal(0f, rig.source.time);
        w.Step();
        Assert.True(rig.source.time > 0f);
        Assert.True(w.StepUntil(() => reportedAt is not null, 60));
        // Position past the start, then the game's fixed 0.125 s, both seen at frame boundaries.
        Assert.InRange(reportedAt!.Value, 0.375, 0.375 + 2 * Frame + 1e-6);
        Assert.InRange(positionAtReport, 0.125f, 0.125f + 2 * (float)Frame + 1e-4f);
        // The fade-in to full volume takes 0.5 s from the call; with the switch off or missing the music plays silently.
        w.RunFor(0.5 - (AudioSettings.dspTime - dsp0));
        Assert.Equal(volume, rig.source.volume, 4);
        Assert.True(rig.source.isPlaying);
    }

    /// <summary>
    /// Overlapping starts must not swallow each other's callbacks: the first two report in the
    /// order they were made, and a third, made once both are done, reports too.
    /// </summary>
    [Fact]
    public void A_start_made_while_another_still_waits_leaves_it_to_report_and_a_later_start_reports_again()
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Step();
        var clip = TestClips.Tone("song", 4f, 0.5f);
        var heard = new List<string>();

        MusicManager.Init(ok => heard.Add($"first {ok}"), clip, true);
        w.Step();
        MusicManager.Init(ok => heard.Add($"second {ok}"), clip, true);
        Assert.True(w.StepUntil(() => heard.Count == 2, 120));
        Assert.Equal(["first True", "second True"], heard);

        MusicManager.Init(ok => heard.Add($"third {ok}"), clip, true);
        Assert.True(w.StepUntil(() => heard.Count == 3, 120));
        Assert.Equal("third True", heard[2]);
        // An extra second shows that no callback is repeated.
        w.RunFor(1);
        Assert.Equal(3, heard.Count);
    }

    /// <summary>
    /// With nothing to fade, the callback runs inside Stop itself, before any frame is stepped. The
    /// wait of 0.5 s, twice the requested fade, then shows that no late fade calls it again or
    /// touches the volume.
    /// </summary>
    [Fact]
    public void Stop_while_nothing_plays_calls_back_at_once_and_leaves_the_volume()
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Step();
        rig.source.clip = TestClips.Tone("song", 1f, 0.5f);
        rig.source.volume = 0.5f;
        var called = 0;

        MusicManager.Stop(() => called++, false, 0.25f);

        Assert.Equal(1, called);
        Assert.Equal(0.5f, rig.source.volume);
        w.RunFor(0.5);
        Assert.Equal(1, called);
        Assert.Equal(0.5f, rig.source.volume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_fades_out_with_the_pitch_following_the_volume_then_restores_both_and_stops(bool pitch)
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Step();
        PlayingAtFullVolume(w);
        var called = 0;

        MusicManager.Stop(() => called++, pitch, 1.5f);

        var last = rig.source.volume;
        // 1.5 s at 60 fps is 90 frames, so the first 89 lie inside the fade: the source still
        // plays and the volume drops on every one.
        for (int i = 0; i < 89; i++)
        {
            w.Step();
            Assert.True(rig.source.isPlaying);
            Assert.True(rig.source.volume < last);
            // With pitch on, the pitch equals the volume, so it goes from 1 to below 0.75 in the
            // first frame.
            Assert.Equal(pitch ? rig.source.volume : 1f, rig.source.pitch);
            last = rig.source.volume;
        }
        Assert.Equal(0, called);
        // 1.5 s, give or take the rounding of the summed frame times.
        Assert.True(w.StepUntil(() => called == 1, 2));
        Assert.False(rig.source.isPlaying);
        Assert.Equal(1f, rig.source.pitch);
        // The volume is put back once the source has stopped, so the next start does not inherit
        // silence.
        Assert.Equal(0.75f, rig.source.volume);
        Assert.Equal(1, called);
    }

    [Fact]
    public void The_switch_fades_the_music_to_silence_without_stopping_it_and_back_to_full_volume()
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Step();
        PlayingAtFullVolume(w);

        rig.musicToggle!.isOn = false;
        w.RunFor(0.25);
        // Strictly between the ends, which shows a gradual fade and not a jump.
        Assert.InRange(rig.source.volume, 0.01f, 0.74f);
        w.RunFor(0.25);
        Assert.Equal(0f, rig.source.volume);
        Assert.True(rig.source.isPlaying);
        // The fallback of 1 means that 0 can only come from a stored value.
        Assert.Equal(0, w.Settings.GetInt("MusicToggle", 1));

        rig.musicToggle.isOn = true;
        // Coming back is quicker than going out: 0.125 s is enough here, while silence is checked
        // after 0.5 s.
        w.RunFor(0.125);
        Assert.Equal(0.75f, rig.source.volume, 4);
        Assert.True(rig.source.isPlaying);
    }

    /// <summary>
    /// Whichever way the switch is turned, it takes over from the stop: the music goes on, at
    /// silence or at full volume, and the stop's callback is dropped.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.75f)]
    public void Switching_during_a_stop_fade_cancels_it_and_its_continuation(bool switchOn, float volume)
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Step();
        PlayingAtFullVolume(w);
        // To switch on during the stop, the switch is off when the stop begins (the stop takes over its fade-out).
        if (switchOn) rig.musicToggle!.isOn = false;
        var continued = false;
        MusicManager.Stop(() => continued = true, true, 1.5f);
        w.RunFor(0.5);
        var pitchAtSwitch = rig.source.pitch;
        // The pitch has left 1 but the fade is not over, so the switch really lands in the middle
        // of it.
        Assert.InRange(pitchAtSwitch, 0.05f, 0.7f);

        rig.musicToggle!.isOn = switchOn;
        // The stop had 1 s left, so 2 s would have let its callback run had it survived.
        w.RunFor(2.0);

        Assert.False(continued);
        Assert.True(rig.source.isPlaying);
        // Cancelling freezes the pitch at the value the fade had reached.
        Assert.Equal(pitchAtSwitch, rig.source.pitch);
        Assert.Equal(volume, rig.source.volume, 4);
    }

    [Fact]
    public void Playing_the_main_track_again_restarts_it_without_reassigning_the_clip()
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        rig.manager.audioFileDefaultOnMain = LoopPath;
        w.Step();
        Assets.ClearCache();
        MusicManager.PlayAudioOnMain(true);
        // Well past the start, so a position under 0.1 s afterwards shows a restart.
        Assert.True(w.StepUntil(() => rig.source.time > 1f));
        var first = rig.source.clip;
        Assert.NotNull(first);

        // A fresh load gives a new clip object of the same name: the manager keeps the one it has.
        Assets.ClearCache();
        MusicManager.PlayAudioOnMain(true);
        // The replay first fades the playing track out and stops it, within 30 frames or half a
        // second.
        Assert.True(w.StepUntil(() => !rig.source.isPlaying, 30));
        Assert.True(w.StepUntil(() => rig.source.isPlaying && rig.source.time > 0f));

        Assert.InRange(rig.source.time, 0f, 0.1f);
        Assert.Same(first, rig.source.clip);
        Assert.Same(first, MusicManager.audioClip);
        // Loading now gives another object, so the checks above could not pass through a shared
        // cached clip.
        Assert.NotSame(first, Assets.Load<AudioClip>(LoopPath));
    }

    [Fact]
    public void A_clip_of_another_name_replaces_the_playing_one_after_a_quarter_second_fade()
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Step();
        var old = PlayingAtFullVolume(w, "old");
        var next = TestClips.Tone("next", 10f, 0.5f);
        var reported = false;

        MusicManager.Init(_ => reported = true, next, true);

        // Twelve of the fade's fifteen frames: the old clip is still in place, only quieter. Three
        // more frames complete the swap.
        w.RunFor(0.2);
        Assert.Same(old, rig.source.clip);
        Assert.True(rig.source.volume < 0.75f);
        w.RunFor(0.05);
        Assert.Same(next, rig.source.clip);
        Assert.Same(next, MusicManager.audioClip);
        Assert.True(w.StepUntil(() => reported, 60));
        Assert.True(rig.source.isPlaying);
    }

    /// <summary>
    /// The extension is 0.125 s: a stored 0.2 gives 0.325. With nothing stored the slider shows
    /// 0.125, giving 0.25.
    /// </summary>
    [Theory]
    [InlineData(false, null, 0f, 0f)]
    [InlineData(true, null, 0.125f, 0.25f)]
    [InlineData(true, 0.2f, 0.2f, 0.325f)]
    public void Latency_is_the_stored_slider_value_plus_the_extension_and_zero_without_a_slider(bool withSlider, float? stored, float shown, float latency)
    {
        var settings = SettingsFile.InMemory();
        if (stored is { } s) settings.SetFloat("latency", s);
        using var w = new AudioWorld(Frame, settings);
        Slider? slider = null;
        if (withSlider)
        {
            slider = w.Object("Latency").AddComponent<Slider>();
            slider.minValue = 0f;
            slider.maxValue = 0.5f;
        }
        _ = new MusicRig(w, latencySlider: slider);
        w.Step();

        Assert.Equal(latency, MusicManager.latency, 5);
        if (slider is null)
        {
            Assert.Contains("[MusicManager] latencySlider NOT FOUND!", w.Lines(LogLevel.Warning));
            return;
        }
        Assert.Equal(shown, slider.value, 5);

        slider.value = 0.05f;
        Assert.Equal(0.175f, MusicManager.latency, 5);
        Assert.Equal(0.05f, settings.GetFloat("latency"), 5);
        // Moving the slider must also save the settings, not just change them in memory.
        Assert.False(settings.HasUnsavedChanges);
    }

    [Theory]
    [InlineData("on", true, 0.75f)]
    [InlineData("off", false, 1f)] // untouched
    [InlineData("none", true, 0f)]
    public void The_main_track_starts_on_the_first_frame_when_the_switch_is_on_or_missing(string toggle, bool plays, float volume)
    {
        var settings = SettingsFile.InMemory();
        if (toggle == "off") settings.SetInt("MusicToggle", 0);
        using var w = new AudioWorld(Frame, settings);
        var rig = new MusicRig(w, withToggle: toggle != "none", playOnStart: true);
        // Set after the rig is built but before the first step, which is when the track is
        // started.
        rig.manager.audioFileDefaultOnMain = LoopPath;

        // With the switch off this uses up all 20,000 frames, as nothing ever starts.
        var started = w.StepUntil(() => rig.source.isPlaying, 20_000);
        w.RunFor(0.8);

        Assert.Equal(plays, started);
        Assert.Equal(plays, rig.source.isPlaying);
        Assert.Equal(volume, rig.source.volume, 4);
        // The warning must appear when the switch is missing and in neither other case.
        Assert.Equal(toggle == "none", w.Lines(LogLevel.Warning).Contains("[MusicManager] musicToggle NOT FOUND!"));
    }

    [Fact]
    public void A_missing_track_is_reported_by_the_loader_and_nothing_plays()
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w, playOnStart: true);
        rig.manager.audioFileDefaultOnMain = "Musics/NoSuchSong";

        // Waits for the loader's error naming the path, then runs a second more to show that
        // nothing starts late.
        Assert.True(w.StepUntil(() => w.Lines(LogLevel.Error).Any(l => l.Contains("[Musics/NoSuchSong]", StringComparison.Ordinal)), 20_000));
        w.RunFor(1.0);

        Assert.False(rig.source.isPlaying);
        Assert.Null(rig.source.clip);
    }

    /// <summary>
    /// Starts the next level at once, partway and late in the fade, since a leftover fade could
    /// otherwise silence or stop the new music.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(1.4)]
    public void The_next_level_started_during_the_completion_fade_has_its_music(double nextAfter)
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Object("State").AddComponent<GameStateManager>();
        w.Object("Game").AddComponent<GameManager>();
        w.Step();
        PlayingAtFullVolume(w);

        GameStateManager.CurrentState = GameState.Complete;
        // The fade begins within the state change itself, before any frame is stepped.
        Assert.True(MusicManager.IsFadingOut);
        w.RunFor(nextAfter);
        GameStateManager.CurrentState = GameState.Next;
        w.RunFor(2.0);

        Assert.True(rig.source.isPlaying);
        Assert.False(MusicManager.IsFadingOut);
        Assert.Equal(0.75f, rig.source.volume, 4);
        // Unlike a switch during a stop, a new level brings the pitch back to 1.
        Assert.Equal(1f, rig.source.pitch);
    }

    /// <summary>
    /// Play without a clip is remembered, and Init fulfils it even when autoPlay is false. Both the
    /// waiting start and the loader's callback must report.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_asked_for_before_the_clip_arrives_is_made_when_it_arrives(bool autoPlay)
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Step();
        var runReported = false;
        var loaderReported = false;

        MusicManager.Play(ok => runReported = ok, 0f, true, 0.5f, 0.125f, 0f);
        // Asking twice must leave one waiting start, with a single log line.
        MusicManager.Play(ok => runReported = ok, 0f, true, 0.5f, 0.125f, 0f);
        w.RunFor(1.0);
        Assert.False(rig.source.isPlaying);
        MusicManager.Init(_ => loaderReported = true, TestClips.Tone("late", 10f, 0.5f), autoPlay);

        Assert.True(w.StepUntil(() => runReported && loaderReported, 120));
        w.RunFor(0.5);
        Assert.True(rig.source.isPlaying);
        Assert.Equal(0.75f, rig.source.volume, 4);
        Assert.Single(w.Lines(LogLevel.Info), l => l.StartsWith("[MusicManager] Play: the clip has not arrived", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Lines(LogLevel.Warning), l => l.StartsWith("[MusicManager] Play", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stop_cancels_a_start_still_waiting_for_its_clip()
    {
        using var w = new AudioWorld(Frame);
        var rig = new MusicRig(w);
        w.Step();
        MusicManager.Play(null, 0f, true, 0.5f, 0.125f, 0f);
        MusicManager.Stop(null, true, 1.5f);

        // autoPlay is false, so only a start that outlived the Stop could make the source play.
        MusicManager.Init(null, TestClips.Tone("late", 10f, 0.5f), autoPlay: false);
        w.RunFor(1.0);

        Assert.False(rig.source.isPlaying);
    }
}
