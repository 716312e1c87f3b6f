/*
 * Builds the drum sounds as mono sample arrays when a DrumKit is constructed, then exposes them
 * through get-only properties. Each Make method shapes seeded noise, sines or pulse oscillators
 * with filters and envelopes, sample by sample. The methods run in parallel and share only the
 * MetalHz table, which they just read. DefaultSong gives one kit to voices on several threads, so
 * the arrays must not be written to after construction.
 */
using System.Runtime.CompilerServices;

namespace Pomvale.Audio.Synth;

/// <summary>
/// The song's drum one-shots, synthesised once and then only copied: every kick of the song is the same kick, so
/// the beat detector sees the same low-end pulse on every beat.
/// </summary>
internal sealed class DrumKit
{
    // Ratios of a classic six-oscillator metallic cluster.
    private static readonly float[] MetalHz = [205.3f, 304.4f, 369.6f, 522.7f, 540f, 800f];

    public DrumKit()
    {
        // Get-only properties cannot be assigned inside a lambda, so the results pass through
        // locals. Parallel.Invoke returns only when all seven are done, so the tuple assignment
        // below sees finished arrays.
        float[] kick = [], clap = [], snare = [], closedHat = [], openHat = [], crashLeft = [], crashRight = [];
        Parallel.Invoke(
            () => kick = MakeKick(),
            () => clap = MakeClap(),
            () => snare = MakeSnare(),
            () => closedHat = MakeHat(0.07f, 0.018f, 1),
            () => openHat = MakeHat(0.34f, 0.11f, 2),
            () => crashLeft = MakeCrash(3),
            () => crashRight = MakeCrash(4));
        (Kick, Clap, Snare, ClosedHat, OpenHat, CrashLeft, CrashRight) = (kick, clap, snare, closedHat, openHat, crashLeft, crashRight);
    }

    public float[] Kick { get; }
    public float[] Clap { get; }
    public float[] Snare { get; }
    public float[] ClosedHat { get; }
    public float[] OpenHat { get; }
    public float[] CrashLeft { get; }
    public float[] CrashRight { get; }

    /// <summary>A sine whose pitch drops from a click to a 58 Hz body (the beat detector's fifth bin), softly saturated: punch below 150 Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeKick()
    {
        var k = Signal.Mono(0.42f);
        var phase = 0.0;
        var click = new NoiseSource(5);
        var hp = new Svf(2500f, 0.7f);
        for (var i = 0; i < k.Length; i++)
        {
            var t = Signal.Time(i);
            // The pitch starts at 58 + 95 + 220 = 373 Hz; the 220 Hz part fades within a few
            // milliseconds and the 95 Hz part soon after.
            var hz = 58.0 + 95.0 * Math.Exp(-t / 0.004) + 220.0 * Math.Exp(-t / 0.002);
            var body = (float)Math.Sin(phase) * Env.Perc(t, 0.0004f, 0.035f) * Env.FadeOut(t, 0.28f, 0.42f);
            // Phase is summed step by step because the pitch moves; it advances after the sine is
            // read, so the body starts at zero.
            phase += 2 * Math.PI * hz / Signal.Rate;
            var tick = hp.High(click.Next()) * 0.3f * Env.Perc(t, 0.0002f, 0.002f);
            // Dividing by tanh(2) maps an input of 1 back to 1, so saturation does not lower the
            // full-scale level.
            k[i] = MathF.Tanh(2f * (body + tick)) / MathF.Tanh(2f);
        }
        return k;
    }

    /// <summary>Four quick bursts of band-passed noise and a short tail; high-passed to leave the lows to the kick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeClap()
    {
        var c = Signal.Mono(0.4f);
        var noise = new NoiseSource(6);
        var band = new Svf(1150f, 1.4f);
        var hp = Biquad.HighPass(350, 0.7);
        float[] bursts = [0f, 0.009f, 0.019f, 0.03f];
        for (var i = 0; i < c.Length; i++)
        {
            var t = Signal.Time(i);
            var env = 0f;
            // Taking the maximum rather than the sum keeps overlapping bursts from stacking up in
            // level.
            foreach (var b in bursts) env = MathF.Max(env, Env.Perc(t - b, 0.0005f, 0.006f));
            // The tail starts with the last burst at 30 ms, lower in level but with a much longer
            // decay.
            env = MathF.Max(env, 0.7f * Env.Perc(t - 0.03f, 0.001f, 0.11f));
            var v = band.Band(noise.Next()) * env * 2f + 0.3f * MathF.Sin(2f * MathF.PI * 210f * t) * Env.Perc(t - 0.03f, 0.001f, 0.03f);
            // The fade comes after the high-pass so that it also covers the filter's ringing, and
            // it ends at the buffer's length; change both together.
            c[i] = hp.Process(v) * Env.FadeOut(t, 0.3f, 0.4f);
        }
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeSnare()
    {
        var s = Signal.Mono(0.22f);
        var noise = new NoiseSource(7);
        var hp = new Svf(1200f, 0.7f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = Signal.Time(i);
            var fade = Env.FadeOut(t, 0.15f, 0.22f);
            // The sweep multiplies t directly, so the heard pitch is the derivative of the whole
            // product: it starts at 245 Hz, dips to about 177 Hz at 20 ms, then settles at 185 Hz.
            s[i] = fade * (0.8f * hp.High(noise.Next()) * Env.Perc(t, 0.0005f, 0.06f)
                + 0.5f * MathF.Sin(2f * MathF.PI * (185f + 60f * MathF.Exp(-t / 0.01f)) * t) * Env.Perc(t, 0.0005f, 0.035f));
        }
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeHat(float length, float decay, uint seed)
    {
        var h = Signal.Mono(length);
        var noise = new NoiseSource(seed);
        var metal = new Svf(9000f, 1.2f);
        var air = new Svf(8000f, 0.7f);
        var phases = new float[MetalHz.Length];
        for (var i = 0; i < h.Length; i++)
        {
            var t = Signal.Time(i);
            var m = 0f;
            for (var o = 0; o < MetalHz.Length; o++)
            {
                // A phase step in cycles per sample; the factor 1.75 moves the cluster up to about
                // 359 to 1400 Hz.
                var dt = MetalHz[o] * 1.75f / Signal.Rate;
                phases[o] = PolyBlep.Step(phases[o], dt);
                m += PolyBlep.Pulse(phases[o], dt, 0.5f);
            }
            var v = metal.Band(m * 0.15f) + 0.6f * air.High(noise.Next());
            // The fade scales with length: the 0.07 s closed hat starts fading at 0.049 s.
            h[i] = v * Env.Perc(t, 0.0004f, decay) * Env.FadeOut(t, length * 0.7f, length);
        }
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] MakeCrash(uint seed)
    {
        var c = Signal.Mono(1.9f);
        var noise = new NoiseSource(seed);
        var hp = new Svf(3800f, 0.6f);
        var ring = new Svf(6200f, 2f);
        var phases = new float[MetalHz.Length];
        for (var i = 0; i < c.Length; i++)
        {
            var t = Signal.Time(i);
            var m = 0f;
            for (var o = 0; o < MetalHz.Length; o++)
            {
                // Seeds 3 and 4 give factors of 2.33 and 2.34, so the lowest oscillator runs at
                // about 478 Hz on the left and 480 Hz on the right.
                var dt = MetalHz[o] * (2.3f + 0.01f * seed) / Signal.Rate;
                phases[o] = PolyBlep.Step(phases[o], dt);
                m += PolyBlep.Pulse(phases[o], dt, 0.5f);
            }
            var v = hp.High(noise.Next()) + 0.4f * ring.Band(m * 0.2f);
            c[i] = v * Env.Perc(t, 0.001f, 0.55f) * Env.FadeOut(t, 1.2f, 1.9f);
        }
        return c;
    }
}
