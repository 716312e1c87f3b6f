using System.Collections.Frozen;
using Pomvale.Engine;

namespace Pomvale.Audio.Synth;

/// <summary>
/// Every sound effect and the music, made by code. <see cref="RegisterAll"/> offers each one to
/// <see cref="Assets"/> under "Sounds/&lt;name&gt;" and "Musics/Default", so a packaged file of the same path still
/// wins. Each clip is synthesised once, on first use, and shared afterwards.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = 48000;
    public const string SoundFolder = "Sounds";
    public const string MusicPath = "Musics/Default";

    private static readonly FrozenDictionary<string, Lazy<AudioClip>> Effects = BuildEffects();
    private static readonly Lazy<AudioClip> Song =
        new(() => SoundCache.GetOrMake(CacheFolder, "Default", static () => new AudioClip("Default", DefaultSong.Render(), 2, SampleRate)));
    private static Task? preparing;

    /// <summary>
    /// Where made clips are kept between runs (null: nowhere, each run makes its own). Set before the first clip
    /// is asked for.
    /// </summary>
    public static string? CacheFolder { get; set; }

    /// <summary>The name of every effect, in a stable order.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = [.. EffectFactories().Select(e => e.name)];

    /// <summary>Registers a generator for every effect path and the music path.</summary>
    public static void RegisterAll()
    {
        foreach (var name in EffectNames) Assets.RegisterGenerator(SoundFolder + "/" + name, () => Effect(name));
        Assets.RegisterGenerator(MusicPath, Music);
    }

    /// <summary>The synthesised effect of that name.</summary>
    /// <exception cref="KeyNotFoundException">no effect has that name</exception>
    public static AudioClip Effect(string name) =>
        Effects.TryGetValue(name, out var clip) ? clip.Value : throw new KeyNotFoundException($"no synthesised sound '{name}'");

    public static bool HasEffect(string name) => Effects.ContainsKey(name);

    /// <summary>Synthesises an effect afresh, bypassing the cache (benchmarks).</summary>
    internal static AudioClip Synthesise(string name) => EffectFactories().First(e => e.name == name).make();

    /// <summary>The synthesised song of "Musics/Default" (stereo, looping on its last bar line).</summary>
    public static AudioClip Music() => Song.Value;

    /// <summary>Synthesises (or loads) everything now, in parallel: a run that must have its sounds from the first frame.</summary>
    public static void Prepare() => PrepareInBackground().Wait();

    /// <summary>
    /// Starts synthesising (or loading) everything on worker threads and returns at once, so start-up never waits
    /// and a clip asked for later is ready or nearly so; the same task on every call.
    /// </summary>
    public static Task PrepareInBackground()
    {
        lock (Effects)
            return preparing ??= Task.Run(static () =>
            {
                var music = Task.Run(Music);
                Parallel.ForEach(EffectNames, name => Effect(name));
                music.Wait();
            });
    }

    private static FrozenDictionary<string, Lazy<AudioClip>> BuildEffects() =>
        EffectFactories().ToFrozenDictionary(e => e.name, e => new Lazy<AudioClip>(() => SoundCache.GetOrMake(CacheFolder, e.name, e.make)));

    private static IEnumerable<(string name, Func<AudioClip> make)> EffectFactories()
    {
        yield return ("sfx_intro", InterfaceSounds.Intro);
        yield return ("sfx_click", InterfaceSounds.Click);
        yield return ("sfx_lock", InterfaceSounds.Lock);
        yield return ("sfx_unlock", InterfaceSounds.Unlock);
        yield return ("sfx_fire", PlaySounds.Fire);
        yield return ("sfx_fire_slomo", PlaySounds.FireSlomo);
        for (var n = 1; n <= 4; n++)
        {
            var hit = n;
            yield return ("sfx_hit_" + hit, () => PlaySounds.Hit(hit));
        }
        for (var n = 1; n <= 10; n++)
        {
            var step = n;
            yield return ("sfx_combo_" + step, () => PlaySounds.Combo(step));
        }
        yield return ("sfx_blender_blend", PlaySounds.BlenderBlend);
        yield return ("sfx_blender_level", PlaySounds.BlenderLevel);
        yield return ("sfx_blender_shoot", PlaySounds.BlenderShoot);
        yield return ("sfx_score_loop", InterfaceSounds.ScoreLoop);
        yield return ("sfx_score_stop", InterfaceSounds.ScoreStop);
        yield return ("sfx_score_count", InterfaceSounds.ScoreCount);
        yield return ("sfx_score_complete", InterfaceSounds.ScoreComplete);
        yield return ("sfx_score_best", InterfaceSounds.ScoreBest);
        yield return ("sfx_timer_0", () => InterfaceSounds.Timer(0));
        yield return ("sfx_timer_1", () => InterfaceSounds.Timer(1));
        yield return ("sfx_toast_show", () => InterfaceSounds.Toast(true));
        yield return ("sfx_toast_hide", () => InterfaceSounds.Toast(false));
    }
}
