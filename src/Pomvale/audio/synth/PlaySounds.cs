using Pomvale.Engine;

namespace Pomvale.Audio.Synth;

/// <summary>The play field: throws, slices, combo notes and the blender.</summary>
internal static class PlaySounds
{
    /// <summary>C major pentatonic from C5 upwards: ten combo steps play one phrase in the song's key.</summary>
    public static readonly int[] ComboNotes = [72, 74, 76, 79, 81, 84, 86, 88, 91, 93];

    /// <summary>Slice tones of the first to fourth hit of one throw.</summary>
    public static readonly int[] HitNotes = [72, 76, 79, 84];

    /// <summary>A quick whoosh: a noise band flies up and falls away while it crosses the stereo field.</summary>
    public static AudioClip Fire()
    {
        const float len = 0.26f;
        var m = Signal.Mono(len);
        Tones.NoiseBand(m, 0f, len, t => 700f + 3300f * MathF.Sin(MathF.PI * MathF.Min(1f, t / len * 1.6f)), 1.6f,
            t => Env.Rise(t / 0.05f) * MathF.Exp(-MathF.Max(0f, t - 0.05f) / 0.06f), 61);
        Tones.NoiseHigh(m, 0f, len, 6000f, t => 0.25f * Env.Rise(t / 0.03f) * MathF.Exp(-MathF.Max(0f, t - 0.03f) / 0.04f), 62);
        var st = new float[m.Length * 2];
        for (var i = 0; i < m.Length; i++)
        {
            var pan = -0.5f + Math.Min(1f, i / (len * 0.7f * Signal.Rate));
            var angle = (pan + 1f) * MathF.PI / 4f;
            st[i * 2] = m[i] * MathF.Cos(angle);
            st[i * 2 + 1] = m[i] * MathF.Sin(angle);
        }
        return ClipFinisher.Finish("sfx_fire", st, 2, -2f, drive: 1.6f);
    }

    /// <summary>The missed throw in slow motion: a falling whoosh and a sinking tone.</summary>
    public static AudioClip FireSlomo()
    {
        const float len = 1.5f;
        var m = Signal.Mono(len);
        Tones.NoiseBand(m, 0f, len, t => 150f + 2400f * MathF.Exp(-t / 0.35f), 2.2f,
            t => 0.8f * Env.Rise(t / 0.15f) * Env.FadeOut(t, 0.5f, 1.4f), 71);
        var phase = 0f;
        for (var i = 0; i < m.Length; i++)
        {
            var t = Signal.Time(i);
            var hz = (60f + 360f * MathF.Exp(-t / 0.4f)) * (1f + 0.015f * MathF.Sin(2f * MathF.PI * (6f - 3f * t) * t));
            phase = PolyBlep.Step(phase, hz / Signal.Rate);
            m[i] += 0.45f * MathF.Sin(2f * MathF.PI * phase) * Env.Rise(t / 0.05f) * Env.FadeOut(t, 0.3f, 1.45f);
        }
        var st = Signal.ToStereo(m);
        Signal.Room(st, 0.65f, 0.3f);
        return ClipFinisher.Finish("sfx_fire_slomo", st, 2, -1.5f);
    }

    /// <summary>A juicy slice: the blade's hiss, a wet squelch, a pitched plink and a few droplets.</summary>
    public static AudioClip Hit(int n)
    {
        var m = Signal.Mono(0.36f);
        var hz = Signal.MidiToHz(HitNotes[n - 1]);
        var k = hz / Signal.MidiToHz(72);
        Tones.NoiseHigh(m, 0f, 0.08f, 4500f, t => 0.7f * Env.Perc(t, 0.0008f, 0.02f), (uint)(80 + n));
        Tones.NoiseBand(m, 0.004f, 0.25f, t => k * (450f + 1300f * MathF.Exp(-t / 0.04f)), 5f,
            t => 1.4f * Env.Perc(t, 0.003f, 0.06f), (uint)(90 + n));
        Tones.Sweep(m, 0.002f, 0.3f, hz * 1.06f, hz, 0.01f, 0.4f, 0.002f, 0.09f);
        Tones.Sweep(m, 0.002f, 0.2f, hz * 2.1f, hz * 2f, 0.01f, 0.12f, 0.002f, 0.05f);
        var rng = new NoiseSource((uint)(100 + n));
        for (var d = 0; d < 3; d++)
        {
            var at = 0.04f + 0.16f * rng.Next01();
            var f0 = 900f + 600f * rng.Next01();
            Tones.Sweep(m, at, 0.05f, f0, f0 * 2.6f, 0.015f, 0.1f, 0.002f, 0.012f);
        }
        return ClipFinisher.Finish("sfx_hit_" + n, m, 1, -1.5f, drive: 2.5f);
    }

    /// <summary>One mallet note of the combo run, with a short echo.</summary>
    public static AudioClip Combo(int n)
    {
        var m = Signal.Mono(0.6f);
        var hz = Signal.MidiToHz(ComboNotes[n - 1]);
        Tones.Mallet(m, 0f, hz, 0.7f, 0.16f);
        Tones.Bell(m, 0f, hz * 2f, 0.12f, 0.08f, 1f, 0.5f);
        var st = Signal.ToStereo(m);
        Signal.PingPong(st, 0.125f, 0.25f, 0.2f);
        return ClipFinisher.Finish("sfx_combo_" + n, st, 2, -2f);
    }

    /// <summary>The blender's motor spinning up, churning for two seconds, and winding down.</summary>
    public static AudioClip BlenderBlend()
    {
        const float len = 2.0f;
        var m = Signal.Mono(len);
        var noise = new NoiseSource(111);
        var body = new Svf(900f, 1.8f);
        var churn = new Svf(1800f, 1.2f);
        float phase = 0f, phase2 = 0.25f;
        for (var i = 0; i < m.Length; i++)
        {
            var t = Signal.Time(i);
            var spin = Env.Rise(t / 0.35f) * Env.FadeOut(t, 1.6f, 2.0f);
            var hz = (70f + 85f * spin) * (1f + 0.02f * MathF.Sin(2f * MathF.PI * 5f * t) - 0.04f * MathF.Exp(-MathF.Abs(t - 1.0f) / 0.12f));
            var dt = hz / Signal.Rate;
            phase = PolyBlep.Step(phase, dt);
            phase2 = PolyBlep.Step(phase2, dt * 2.01f);
            if ((i & 15) == 0) body.Set(500f + 900f * spin, 1.8f);
            var motor = body.Low(0.6f * PolyBlep.Saw(phase, dt) + 0.4f * PolyBlep.Pulse(phase2, dt * 2.01f, 0.3f));
            var chop = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * hz * 0.25f * t);
            var liquid = churn.Band(noise.Next()) * chop * 0.6f;
            var amp = Env.Rise(t / 0.06f) * Env.FadeOut(t, 1.75f, 1.99f);
            m[i] = (motor + liquid) * amp;
        }
        var st = Signal.ToStereo(m);
        Signal.Room(st, 0.3f, 0.15f);
        return ClipFinisher.Finish("sfx_blender_blend", st, 2, -6f);
    }

    /// <summary>The fill level rises: a bubble's bloop.</summary>
    public static AudioClip BlenderLevel()
    {
        var m = Signal.Mono(0.22f);
        var phase = 0f;
        for (var i = 0; i < m.Length; i++)
        {
            var t = Signal.Time(i);
            var hz = 300f + 560f * (1f - MathF.Exp(-t / 0.035f));
            phase = PolyBlep.Step(phase, hz / Signal.Rate);
            var s = MathF.Sin(2f * MathF.PI * phase);
            m[i] = (s + 0.15f * s * s * s) * Env.Perc(t, 0.004f, 0.055f);
        }
        Tones.Sweep(m, 0.06f, 0.12f, 500f, 1100f, 0.03f, 0.25f, 0.003f, 0.03f);
        return ClipFinisher.Finish("sfx_blender_level", m, 1, -3f);
    }

    /// <summary>The cocktail shoots out: a cork pop with a little fizz.</summary>
    public static AudioClip BlenderShoot()
    {
        var m = Signal.Mono(0.4f);
        Tones.Sweep(m, 0f, 0.2f, 1400f, 170f, 0.007f, 0.9f, 0.0006f, 0.035f);
        Tones.NoiseBand(m, 0f, 0.04f, _ => 2200f, 1.5f, t => 0.8f * Env.Perc(t, 0.0004f, 0.006f), 121);
        var rng = new NoiseSource(122);
        Tones.NoiseHigh(m, 0.01f, 0.38f, 5000f, t =>
        {
            var crackle = MathF.Max(0f, MathF.Sin(2f * MathF.PI * 37f * t + 3f * rng.Next01())) * 0.6f + 0.4f;
            return 0.18f * crackle * Env.Perc(t, 0.01f, 0.1f);
        }, 123);
        return ClipFinisher.Finish("sfx_blender_shoot", m, 1, -1.5f, drive: 1.8f);
    }
}
