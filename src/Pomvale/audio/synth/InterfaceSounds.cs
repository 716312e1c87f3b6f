/*
 * Renders one-shot interface sounds from code, with no samples and no state kept between calls.
 * Each public method allocates silent buffers sized in seconds, adds its voices at chosen start
 * times, and hands the result to ClipFinisher with a clip name and a channel count that must match
 * the buffer's layout. Wide sounds either mix in mono and convert with Signal.ToStereo, or fill
 * separate left and right buffers and join them with Interleave, before the in-place echo and room
 * effects, which expect interleaved stereo. Noise seeds are fixed constants, so a clip's random
 * details repeat on each render.
 */
using Pomvale.Engine;

namespace Pomvale.Audio.Synth;

/// <summary>Menus, results, countdown and toasts: light, pitched, mostly bells and knocks.</summary>
internal static class InterfaceSounds
{
    /// <summary>
    /// Takes MIDI note numbers, 12 to the octave with 69 at 440 Hz, so 72 gives about 523 Hz.
    /// </summary>
    private static float Note(float midi) => Signal.MidiToHz(midi);

    /// <summary>A rising breath of air that opens onto a bright C major bell chord.</summary>
    public static AudioClip Intro()
    {
        var m = Signal.Mono(2.2f);
        // The band climbs exponentially from 300 Hz to 4200 Hz at 0.7 s. Its gain reaches zero at
        // 0.75 s, exactly where the noise stops, so the cut is silent.
        Tones.NoiseBand(m, 0f, 0.75f, t => 300f * MathF.Pow(14f, t / 0.7f), 1.4f,
            t => 0.5f * Env.Rise(t / 0.65f) * Env.FadeOut(t, 0.62f, 0.75f), 11);
        float[] chord = [72, 79, 84, 88];
        // The four bells enter 30 ms apart from 0.66 s, while the air is still fading, which hides
        // the join.
        for (var k = 0; k < chord.Length; k++) Tones.Bell(m, 0.66f + 0.03f * k, Note(chord[k]), 0.3f, 0.45f, 3.5f, 2f);
        Tones.Sweep(m, 0.66f, 0.9f, 160f, 55f, 0.05f, 0.5f, 0.003f, 0.25f);
        var st = Signal.ToStereo(m);
        // Echo comes before room so that the repeats are reverberated too.
        Signal.PingPong(st, 0.125f, 0.35f, 0.3f);
        Signal.Room(st, 0.6f, 0.35f);
        return ClipFinisher.Finish("sfx_intro", st, 2, -1.5f);
    }

    /// <summary>A soft fingertip tap.</summary>
    public static AudioClip Click()
    {
        var m = Signal.Mono(0.07f);
        Tones.Sweep(m, 0f, 0.07f, 2600f, 900f, 0.008f, 0.8f, 0.0008f, 0.012f);
        Tones.NoiseHigh(m, 0f, 0.02f, 3000f, t => 0.25f * Env.Perc(t, 0.0005f, 0.003f), 21);
        return ClipFinisher.Finish("sfx_click", m, 1, -6f);
    }

    /// <summary>A dull, closed thud: nothing to get here yet.</summary>
    public static AudioClip Lock()
    {
        var m = Signal.Mono(0.32f);
        Tones.Sweep(m, 0f, 0.32f, 180f, 62f, 0.025f, 0.9f, 0.002f, 0.07f);
        Tones.NoiseBand(m, 0f, 0.1f, _ => 480f, 2f, t => 0.9f * Env.Perc(t, 0.001f, 0.025f), 31);
        Tones.Knock(m, 0.055f, 330f, 0.25f, 0.02f);
        // Filtering after the mix dulls all three voices together. The filter carries state from
        // sample to sample, so one instance must run through the buffer in order.
        var lp = Biquad.LowPass(1600, 0.7);
        for (var i = 0; i < m.Length; i++) m[i] = lp.Process(m[i]);
        return ClipFinisher.Finish("sfx_lock", m, 1, -3f);
    }

    /// <summary>A sparkling arpeggio with glitter that thins out.</summary>
    public static AudioClip Unlock()
    {
        var l = Signal.Mono(1.5f);
        var r = Signal.Mono(1.5f);
        float[] run = [84, 88, 91, 96, 100];
        for (var k = 0; k < run.Length; k++)
        {
            var target = k % 2 == 0 ? l : r;
            // Each note sounds on both sides, at 0.35 on one and 0.15 on the other, and the louder
            // side alternates, so the run hops across without leaving either ear empty.
            Tones.Bell(target, 0.065f * k, Note(run[k]), 0.35f, 0.32f, 3.5f, 2.2f);
            Tones.Bell(k % 2 == 0 ? r : l, 0.065f * k, Note(run[k]), 0.15f, 0.32f, 3.5f, 2.2f);
        }
        var rng = new NoiseSource(41);
        for (var g = 0; g < 18; g++)
        {
            // The power above 1 crowds the grains towards the start: a draw of 0.5 lands near 0.3
            // s, not at the midpoint of 0.4 s. Time, pitch, side and level are drawn in that order
            // from one generator, so adding or reordering draws changes the grains that follow.
            var at = 0.1f + 0.6f * MathF.Pow(rng.Next01(), 1.6f);
            var hz = 3000f + 3500f * rng.Next01();
            Tones.Bell(rng.Next() < 0 ? l : r, at, hz, 0.05f + 0.05f * rng.Next01(), 0.05f, 1f, 0.3f);
        }
        var st = Interleave(l, r);
        Signal.PingPong(st, 0.09f, 0.3f, 0.25f);
        Signal.Room(st, 0.5f, 0.3f);
        return ClipFinisher.Finish("sfx_unlock", st, 2, -1.5f);
    }

    /// <summary>Soft dry tick of a number counting up.</summary>
    public static AudioClip ScoreLoop()
    {
        var m = Signal.Mono(0.045f);
        Tones.Knock(m, 0f, 2400f, 0.7f, 0.005f);
        return ClipFinisher.Finish("sfx_score_loop", m, 1, -10f);
    }

    /// <summary>The counting number lands: a rounder tock.</summary>
    public static AudioClip ScoreStop()
    {
        var m = Signal.Mono(0.16f);
        Tones.Knock(m, 0f, 950f, 0.7f, 0.025f);
        Tones.Sweep(m, 0f, 0.12f, 320f, 190f, 0.02f, 0.35f, 0.001f, 0.03f);
        return ClipFinisher.Finish("sfx_score_stop", m, 1, -6f);
    }

    /// <summary>One step of the result screen's score count: a soft dry woodblock.</summary>
    public static AudioClip ScoreCount()
    {
        var m = Signal.Mono(0.05f);
        Tones.Knock(m, 0f, 1750f, 0.7f, 0.006f);
        return ClipFinisher.Finish("sfx_score_count", m, 1, -9f);
    }

    /// <summary>A friendly two-step resolve: done, not a record.</summary>
    public static AudioClip ScoreComplete()
    {
        var m = Signal.Mono(1.3f);
        Tones.Bell(m, 0f, Note(79), 0.4f, 0.25f, 3.5f, 1.8f);
        // The lone G (79) resolves to C and E, with the mallet's C two octaves below struck at the
        // same instant.
        Tones.Bell(m, 0.13f, Note(84), 0.45f, 0.4f, 3.5f, 1.8f);
        Tones.Bell(m, 0.13f, Note(88), 0.3f, 0.4f, 3.5f, 1.8f);
        Tones.Mallet(m, 0.13f, Note(60), 0.3f, 0.25f);
        var st = Signal.ToStereo(m);
        Signal.Room(st, 0.55f, 0.3f);
        return ClipFinisher.Finish("sfx_score_complete", st, 2, -2f);
    }

    /// <summary>A brass fanfare: a triplet pickup into a held C major chord, with a drum and glitter.</summary>
    public static AudioClip ScoreBest()
    {
        var l = Signal.Mono(2.6f);
        var r = Signal.Mono(2.6f);
        // Pickups start at 0, 0.11 and 0.22 s, so the chord at 0.33 s falls on the next even step.
        for (var k = 0; k < 3; k++) Brass(l, r, 0.11f * k, 0.085f, [67], 0.5f);
        Brass(l, r, 0.33f, 1.35f, [60, 64, 67, 72], 0.45f);
        var boom = Signal.Mono(2.6f);
        Tones.Sweep(boom, 0.33f, 0.8f, 130f, 70f, 0.04f, 0.6f, 0.002f, 0.25f);
        var rng = new NoiseSource(51);
        for (var g = 0; g < 14; g++)
            Tones.Bell(g % 2 == 0 ? l : r, 0.4f + 1.1f * rng.Next01(), 2500f + 3000f * rng.Next01(), 0.05f, 0.06f, 1f, 0.3f);
        // Adding the same drum to both sides keeps it centred. The loop indexes all three buffers
        // by the drum's length, so they must be created with equal durations.
        for (var i = 0; i < boom.Length; i++)
        {
            l[i] += boom[i];
            r[i] += boom[i];
        }
        var st = Interleave(l, r);
        Signal.Room(st, 0.7f, 0.35f);
        return ClipFinisher.Finish("sfx_score_best", st, 2, -1.2f);
    }

    /// <summary>Countdown ticks: the two alternate between a higher tick and a lower tock.</summary>
    public static AudioClip Timer(int n)
    {
        var m = Signal.Mono(0.13f);
        // Only 0 gives the higher tick; any other number gives the lower one, and the number also
        // ends up in the clip name.
        Tones.Knock(m, 0f, n == 0 ? 1600f : 1200f, 0.8f, 0.018f);
        return ClipFinisher.Finish("sfx_timer_" + n, m, 1, -4f);
    }

    /// <summary>A toast slides in (rising) or away (falling).</summary>
    public static AudioClip Toast(bool show)
    {
        var m = Signal.Mono(0.3f);
        if (show)
        {
            // Direction is told twice: the sweep rises into a high bell here, and falls into a
            // lower one below.
            Tones.Sweep(m, 0f, 0.06f, 600f, 1250f, 0.02f, 0.4f, 0.004f, 0.05f);
            Tones.Bell(m, 0.045f, Note(88), 0.35f, 0.09f, 2f, 1f);
        }
        else
        {
            Tones.Sweep(m, 0f, 0.1f, 1100f, 480f, 0.03f, 0.45f, 0.004f, 0.05f);
            Tones.Bell(m, 0.05f, Note(79), 0.2f, 0.06f, 2f, 0.8f);
        }
        return ClipFinisher.Finish(show ? "sfx_toast_show" : "sfx_toast_hide", m, 1, show ? -5f : -6f);
    }

    /// <summary>Detuned saw section with a filter that opens on the attack and a vibrato that arrives late.</summary>
    private static void Brass(float[] l, float[] r, float start, float length, float[] notes, float amp)
    {
        var s0 = (int)(start * Signal.Rate);
        // The extra 0.25 s leaves room for the 0.22 s release to reach zero. The length is clipped
        // to the left buffer only, so the right must be at least as long.
        var len = Math.Min(l.Length - s0, (int)((length + 0.25f) * Signal.Rate));
        foreach (var note in notes)
        {
            var hz = Note(note);
            for (var v = 0; v < 3; v++)
            {
                // Voices sit at −0.07, 0 and +0.07 semitones; at 440 Hz the upper one runs near
                // 441.8 Hz.
                var detune = MathF.Pow(2f, (v - 1) * 0.07f / 12f);
                var pan = (v - 1) * 0.6f;
                // The squared gains sum to 1, so the outer voices carry the same power as the
                // centre one: pan −0.6 gives about 0.89 left and 0.45 right.
                float gl = MathF.Sqrt(0.5f * (1f - pan)), gr = MathF.Sqrt(0.5f * (1f + pan));
                var svf = new Svf(800f, 0.9f);
                var phase = 0.31f * v;
                for (var i = 0; i < len; i++)
                {
                    var t = Signal.Time(i);
                    // Vibrato is absent for the first 0.25 s and reaches its full ±0.4 % at 0.55
                    // s, so short notes stay practically straight.
                    var vib = 1f + 0.004f * Env.Rise((t - 0.25f) / 0.3f) * MathF.Sin(2f * MathF.PI * 5.5f * t);
                    var dt = hz * detune * vib / Signal.Rate;
                    phase = PolyBlep.Step(phase, dt);
                    // Retuned once every 16 samples to save work. Sample 0 is included, so the
                    // constructor's settings never reach the sound. The cutoff goes from 1600 Hz
                    // to 4800 Hz at 30 ms, then sinks back.
                    if ((i & 15) == 0) svf.Set(700f + 3200f * Env.Perc(t, 0.03f, 0.25f) + 900f, 0.8f);
                    // Dividing by the note count keeps a chord from growing louder with each added
                    // note.
                    var y = svf.Low(PolyBlep.Saw(phase, dt)) * Env.Adsr(t, length, 0.02f, 0.2f, 0.75f, 0.22f) * amp / notes.Length;
                    l[s0 + i] += y * gl;
                    r[s0 + i] += y * gr;
                }
            }
        }
    }

    /// <summary>
    /// Output length follows the left buffer, so the right must not be shorter; left [a, b] and
    /// right [c, d] become [a, c, b, d].
    /// </summary>
    internal static float[] Interleave(float[] l, float[] r)
    {
        var st = new float[l.Length * 2];
        for (var i = 0; i < l.Length; i++)
        {
            st[i * 2] = l[i];
            st[i * 2 + 1] = r[i];
        }
        return st;
    }
}
