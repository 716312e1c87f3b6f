/*
 * Checks the synthesised effects one by one for level, length and clean edges, and in families for
 * pitch: combos, hits and timer ticks. Pitches are measured from the rendered samples with
 * AudioProbe, not taken from the generators' settings. The last test goes through Assets instead
 * of SoundLibrary and swaps its shared root while it runs.
 */
using Pomvale.Audio.Synth;
using Pomvale.Engine;
using static Pomvale.Tests.Audio.Synth.AudioProbe;

namespace Pomvale.Tests.Audio.Synth;

public class SoundEffectTests
{
    public static TheoryData<string> Names() => [.. SoundLibrary.EffectNames];

    [Fact]
    public void Library_holds_every_effect_the_game_plays()
    {
        string[] expected =
        [
            "sfx_intro", "sfx_click", "sfx_lock", "sfx_unlock", "sfx_fire", "sfx_fire_slomo",
            "sfx_blender_blend", "sfx_blender_level", "sfx_blender_shoot", "sfx_score_loop", "sfx_score_stop",
            "sfx_score_count", "sfx_score_complete", "sfx_score_best", "sfx_timer_0", "sfx_timer_1",
            "sfx_toast_show", "sfx_toast_hide",
            .. Enumerable.Range(1, 4).Select(n => "sfx_hit_" + n),
            .. Enumerable.Range(1, 10).Select(n => "sfx_combo_" + n),
        ];
        Assert.Equal(expected.Order(), SoundLibrary.EffectNames.Order());
        // Hits stop at 4, and an unknown name must throw instead of returning silence or null.
        Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Effect("sfx_hit_5"));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Effect_is_audible_unclipped_and_starts_and_ends_at_silence(string name)
    {
        var clip = SoundLibrary.Effect(name);
        Assert.Equal(name, clip.name);
        Assert.Equal(48000, clip.frequency);
        Assert.InRange(clip.length, 0.03f, name == "sfx_blender_blend" ? 2.2f : 3f);
        if (name == "sfx_blender_blend") Assert.InRange(clip.length, 1.8f, 2.2f);

        var s = clip.samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.True(Db(s.Max(MathF.Abs)) <= -1.0, $"{name} peaks above −1 dBFS");
        // The level here is the RMS over the whole clip; -35 dB is an amplitude of about 0.018.
        Assert.True(Db(Math.Sqrt(s.Average(v => (double)v * v))) > -35, $"{name} is nearly silent");
        // No click at either end: the first and last frames are at (or a few ms of fade from) silence.
        var edge = 8 * clip.channels;
        Assert.True(s.Take(edge).Max(MathF.Abs) < 0.02f, $"{name} starts with a click");
        Assert.True(s.TakeLast(edge).Max(MathF.Abs) < 0.005f, $"{name} ends with a click");
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f);
        Assert.True(Math.Abs(s.Average(v => (double)v)) < 1e-3, $"{name} carries a DC offset");
    }

    [Fact]
    public void Combo_steps_rise_through_a_pentatonic_run()
    {
        // Measures 100 ms starting 20 ms in, past the attack, where the pitch is steadier. The 200
        // Hz limit keeps the longest lag at 240 samples, well inside the window.
        var pitches = Enumerable.Range(1, 10)
            .Select(n => Pitch(MonoOf(SoundLibrary.Effect("sfx_combo_" + n)).AsSpan(Rate / 50, Rate / 10), 200, 2500))
            .ToArray();
        // Converts frequency ratios to semitones: a ratio of 1.1225 gives 2 and one of 1.189 gives
        // 3. Ten pitches make nine steps.
        var steps = pitches.Zip(pitches.Skip(1), (a, b) => 12 * Math.Log2(b / a)).ToArray();
        // Whole tones and minor thirds only: the steps of a major pentatonic scale.
        Assert.All(steps, st => Assert.True(Math.Abs(st - 2) < 0.3 || Math.Abs(st - 3) < 0.3, $"step of {st:0.00} semitones"));
        Assert.InRange(pitches[0], 510, 536); // C5: the song's key
    }

    [Fact]
    public void Hits_rise_in_pitch()
    {
        // Compares the strongest spectral line instead of a fundamental, so the hits need no clear
        // period.
        var pitches = Enumerable.Range(1, 4)
            .Select(n => DominantHz(MonoOf(SoundLibrary.Effect("sfx_hit_" + n)).AsSpan(Rate / 50, Rate / 10), 200, 2500))
            .ToArray();
        // A factor of 1.1 is about 1.65 semitones, so each hit must be clearly higher than the one
        // before.
        for (var i = 1; i < pitches.Length; i++) Assert.True(pitches[i] > pitches[i - 1] * 1.1, string.Join(", ", pitches));
    }

    [Fact]
    public void Timer_ticks_alternate_between_two_pitches()
    {
        // The window is 40 ms from the very start. The 400 Hz limit keeps the longest lag at 120
        // samples, which leaves 1800 to compare.
        var tick = Pitch(MonoOf(SoundLibrary.Effect("sfx_timer_0")).AsSpan(0, Rate / 25), 400, 3000);
        var tock = Pitch(MonoOf(SoundLibrary.Effect("sfx_timer_1")).AsSpan(0, Rate / 25), 400, 3000);
        Assert.True(tick > tock * 1.2, $"{tick:0} Hz against {tock:0} Hz");
    }

    [Fact]
    public void Each_clip_is_made_once()
    {
        Assert.Same(SoundLibrary.Effect("sfx_fire"), SoundLibrary.Effect("sfx_fire"));
    }

    [Fact]
    public void Registered_generators_serve_every_sound_through_the_assets()
    {
        // The root is shared by the whole process, so it is kept here and put back in the finally
        // block.
        var root = Assets.Root;
        // The folder does not exist, so a clip that loads can only have come from a generator.
        Assets.Root = Path.Combine(Path.GetTempPath(), "pomvale-no-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Clips cached earlier could hide a missing generator. The cache is cleared again at
            // the end, so later loads do not see what was loaded under this root.
            Assets.ClearCache();
            SoundLibrary.RegisterAll();
            var fire = Assets.Load<AudioClip>("Sounds/sfx_fire");
            Assert.Same(SoundLibrary.Effect("sfx_fire"), fire);
            Assert.True(Assets.HasGenerator<AudioClip>(SoundLibrary.MusicPath));
            var all = Assets.LoadAll<AudioClip>(SoundLibrary.SoundFolder);
            Assert.Equal(SoundLibrary.EffectNames.Order(), all.Select(c => c.name).Order());
        }
        finally
        {
            Assets.Root = root;
            Assets.ClearCache();
        }
    }
}
