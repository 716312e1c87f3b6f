using System.Runtime.CompilerServices;

namespace Pomvale.Audio.Synth;

/// <summary>Small voices the effects are built from; each adds into a mono buffer at a start time.</summary>
internal static class Tones
{
    /// <summary>
    /// Two-operator FM bell: a modulator at <paramref name="ratio"/> × the carrier whose index decays faster than
    /// the tone, so the strike is bright and the ring pure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(Span<float> buf, float start, float hz, float amp, float decay, float ratio = 3.5f, float index = 2.5f)
    {
        var s0 = (int)(start * Signal.Rate);
        var len = Math.Min(buf.Length - s0, (int)(decay * 7f * Signal.Rate));
        var w = 2f * MathF.PI * hz / Signal.Rate;
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            var env = Env.Perc(t, 0.0015f, decay) * Env.FadeOut(i, len * 0.8f, len);
            var idx = index * MathF.Exp(-t / (decay * 0.35f));
            buf[s0 + i] += amp * env * MathF.Sin(w * i + idx * MathF.Sin(w * ratio * i));
        }
    }

    /// <summary>Marimba-like pluck: a soft FM body with its fourth-harmonic overtone that dies first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mallet(Span<float> buf, float start, float hz, float amp, float decay)
    {
        var s0 = (int)(start * Signal.Rate);
        var len = Math.Min(buf.Length - s0, (int)(decay * 7f * Signal.Rate));
        var w = 2f * MathF.PI * hz / Signal.Rate;
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            var fade = Env.FadeOut(i, len * 0.8f, len);
            var body = MathF.Sin(w * i + 1.2f * MathF.Exp(-t / 0.03f) * MathF.Sin(w * i)) * Env.Perc(t, 0.002f, decay);
            var over = MathF.Sin(w * 4f * i) * 0.35f * Env.Perc(t, 0.001f, decay * 0.18f);
            buf[s0 + i] += amp * fade * (body + over);
        }
    }

    /// <summary>Sine whose pitch glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sweep(Span<float> buf, float start, float length, float fromHz, float toHz, float glide,
        float amp, float attack, float decay)
    {
        var s0 = (int)(start * Signal.Rate);
        var len = Math.Min(buf.Length - s0, (int)(length * Signal.Rate));
        var phase = 0f;
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            var hz = toHz + (fromHz - toHz) * MathF.Exp(-t / glide);
            phase += 2f * MathF.PI * hz / Signal.Rate;
            if (phase > MathF.PI * 2f) phase -= MathF.PI * 2f;
            var env = Env.Perc(t, attack, decay) * Env.FadeOut(i, len * 0.85f, len);
            buf[s0 + i] += amp * env * MathF.Sin(phase);
        }
    }

    /// <summary>Noise through a band-pass whose centre follows <paramref name="centre"/> (seconds → hertz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseBand(Span<float> buf, float start, float length, Func<float, float> centre, float q,
        Func<float, float> env, uint seed)
    {
        var s0 = (int)(start * Signal.Rate);
        var len = Math.Min(buf.Length - s0, (int)(length * Signal.Rate));
        var noise = new NoiseSource(seed);
        var svf = new Svf(centre(0f), q);
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            if ((i & 15) == 0) svf.Set(centre(t), q);
            buf[s0 + i] += svf.Band(noise.Next()) * env(t);
        }
    }

    /// <summary>Noise through a high-pass: the hiss of a cut or a fizz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseHigh(Span<float> buf, float start, float length, float cutoff, Func<float, float> env, uint seed)
    {
        var s0 = (int)(start * Signal.Rate);
        var len = Math.Min(buf.Length - s0, (int)(length * Signal.Rate));
        var noise = new NoiseSource(seed);
        var svf = new Svf(cutoff, 0.7f);
        for (var i = 0; i < len; i++) buf[s0 + i] += svf.High(noise.Next()) * env(Signal.Time(i));
    }

    /// <summary>A short woody knock: two damped inharmonic partials.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Knock(Span<float> buf, float start, float hz, float amp, float decay)
    {
        var s0 = (int)(start * Signal.Rate);
        var len = Math.Min(buf.Length - s0, (int)(decay * 8f * Signal.Rate));
        var w = 2f * MathF.PI * hz / Signal.Rate;
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            var fade = Env.FadeOut(i, len * 0.7f, len);
            var v = MathF.Sin(w * i) * Env.Perc(t, 0.0006f, decay)
                + 0.4f * MathF.Sin(w * 2.76f * i) * Env.Perc(t, 0.0004f, decay * 0.4f);
            buf[s0 + i] += amp * fade * v;
        }
    }
}
