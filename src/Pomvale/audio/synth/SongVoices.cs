/*
 * Turns one note at a time into samples added to the dry bus and the reverb and echo sends. Play
 * chooses the path by instrument: drum hits copy buffers from the kit through OneShot, while the
 * riser, bass, pad, arpeggio and lead are synthesised sample by sample. Oscillator phases and
 * filters are locals, so a note's sound does not depend on the notes before it. The buses are the
 * shared state, and samples are added to them without a lock, so notes whose frames overlap must
 * not be played on two threads at once.
 */
using System.Runtime.CompilerServices;

namespace Pomvale.Audio.Synth;

/// <summary>
/// Plays one note of the song into the buses. Positions wrap round the end of the loop, so a tail that outlasts
/// the last bar sounds at the start, exactly as when the song loops.
/// </summary>
internal sealed class SongVoices(SongBuses bus, DrumKit kit)
{
    private readonly int frames = bus.Frames;

    public void Play(in SongNote n)
    {
        // There is no default case, so an instrument without a case here adds nothing and raises
        // no error. The factors on Velocity set the balance between the drums.
        switch (n.Instrument)
        {
            case SongInstrument.Kick: OneShot(kit.Kick, kit.Kick, n.Start, n.Velocity * 1.15f, 0f, 0f); break;
            case SongInstrument.Clap: OneShot(kit.Clap, kit.Clap, n.Start, n.Velocity * 0.82f, 0f, 0.35f); break;
            case SongInstrument.Snare: OneShot(kit.Snare, kit.Snare, n.Start, n.Velocity * 0.4f, n.Pan, 0.3f); break;
            case SongInstrument.ClosedHat: OneShot(kit.ClosedHat, kit.ClosedHat, n.Start, n.Velocity * 0.82f, n.Pan, 0f); break;
            // The pan is negated, so the score's 0.25, which puts the closed hat to the right,
            // puts the open hat to the left.
            case SongInstrument.OpenHat: OneShot(kit.OpenHat, kit.OpenHat, n.Start, n.Velocity * 0.48f, -n.Pan, 0.1f); break;
            case SongInstrument.Crash: OneShot(kit.CrashLeft, kit.CrashRight, n.Start, n.Velocity * 0.2f, 0f, 0.2f); break;
            case SongInstrument.Riser: Riser(n); break;
            case SongInstrument.Bass: Bass(n); break;
            case SongInstrument.Pad: Pad(n); break;
            case SongInstrument.Arp: Arp(n); break;
            case SongInstrument.Lead: Lead(n); break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OneShot(float[] left, float[] right, int start, float gain, float pan, float reverb)
    {
        // Equal-power pan: the squares of the two factors always sum to 2. A pan of 0.25 gives
        // about 0.87 left and 1.12 right. Beyond -1…1 a square root turns into NaN and would spoil
        // the bus.
        float gl = gain * MathF.Sqrt(1f - pan), gr = gain * MathF.Sqrt(1f + pan);
        var idx = start % frames;
        var dry = bus.Dry;
        var send = bus.ReverbSend;
        // The left buffer sets the length, so the right one must be at least as long. The hit
        // plays out in full whatever the note's Gate.
        for (var i = 0; i < left.Length; i++)
        {
            dry[idx * 2] += left[i] * gl;
            dry[idx * 2 + 1] += right[i] * gr;
            if (reverb > 0f) send[idx] += (left[i] + right[i]) * 0.5f * gain * reverb;
            if (++idx == frames) idx = 0;
        }
    }

    /// <summary>Noise swept upwards over the note, growing until it stops just before the next downbeat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Riser(in SongNote n)
    {
        // Seeding from the start frame gives the same noise on every render of a note.
        var noise = new NoiseSource((uint)(n.Start / 1000 + 17));
        var svf = new Svf(300f, 2f);
        var len = n.Gate;
        var idx = n.Start % frames;
        for (var i = 0; i < len; i++)
        {
            var x = (float)i / len;
            // The centre rises exponentially, 300 Hz at the start, 1500 Hz halfway and towards
            // 7500 Hz at the end. It is updated every 32 samples to spare the Pow and Tan calls.
            if ((i & 31) == 0) svf.Set(300f * MathF.Pow(25f, x), 2f);
            var env = x * x * Env.FadeOut(x, 0.97f, 1f) * 0.3f * n.Velocity;
            var v = svf.Band(noise.Next()) * env;
            bus.Dry[idx * 2] += v;
            bus.Dry[idx * 2 + 1] += v;
            bus.ReverbSend[idx] += v * 0.6f;
            if (++idx == frames) idx = 0;
        }
    }

    /// <summary>Saw over a sine sub through a plucked low-pass; ducked hard so it never masks the kick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bass(in SongNote n)
    {
        var hz = Signal.MidiToHz(n.Pitch);
        var dt = hz / Signal.Rate;
        const float release = 0.05f;
        // The loop runs past the gate by the release time, or the note would be cut off at full
        // level.
        var len = n.Gate + (int)(release * Signal.Rate);
        var gate = (float)n.Gate / Signal.Rate;
        var svf = new Svf(200f, 1.2f);
        float phase = 0f, sub = 0f;
        var idx = n.Start % frames;
        // Position within the kick's ducking shape: a note starting two and a quarter beats in
        // begins a quarter of the way through Duck. It stays in step across the loop's end only if
        // the loop is a whole number of beats.
        var beat = idx % bus.Duck.Length;
        var gain = 0.68f * n.Velocity;
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            // With a Tone of 0.55 the cutoff starts at 1225 Hz and decays towards 150 Hz. Set
            // replaces only the coefficients and keeps the filter's memory, so the sweep runs on
            // without a restart.
            if ((i & 31) == 0) svf.Set(150f + (250f + 1500f * n.Tone) * MathF.Exp(-t / 0.09f), 1.25f);
            phase = PolyBlep.Step(phase, dt);
            sub = PolyBlep.Step(sub, dt);
            // Both phases advance by the same dt, so the sine reinforces the saw's own
            // fundamental.
            var osc = 0.7f * PolyBlep.Saw(phase, dt) + 0.35f * MathF.Sin(2f * MathF.PI * sub);
            var v = svf.Low(osc) * Env.Adsr(t, gate, 0.006f, 0.12f, 0.65f, release) * gain * (1f - 0.7f * bus.Duck[beat]);
            bus.Dry[idx * 2] += v;
            bus.Dry[idx * 2 + 1] += v;
            if (++idx == frames) idx = 0;
            if (++beat == bus.Duck.Length) beat = 0;
        }
    }

    /// <summary>Two detuned saws, one each side, through a low-pass set by the section; pumped by the kick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Pad(in SongNote n)
    {
        var hz = Signal.MidiToHz(n.Pitch);
        // About 9 cents flat on the left and 9 sharp on the right; at 440 Hz the sides differ by
        // some 4.6 Hz.
        float dl = hz * 0.9948f / Signal.Rate, dr = hz * 1.0052f / Signal.Rate;
        const float release = 0.3f;
        var len = n.Gate + (int)(release * Signal.Rate);
        var gate = (float)n.Gate / Signal.Rate;
        // Squaring Tone keeps low settings dark: 0.15 gives 422 Hz, 0.8 gives 2398 Hz.
        var cutoff = 350f + 3200f * n.Tone * n.Tone;
        // Each side needs its own filter, because Svf carries the history of the signal it has
        // processed.
        var fl = new Svf(cutoff, 0.8f);
        var fr = new Svf(cutoff, 0.8f);
        // Start phases derived from the pitch keep the notes of a chord from starting with their
        // saw edges aligned, yet repeat on every render.
        float pl = (n.Pitch * 0.137f) % 1f, pr = (n.Pitch * 0.291f) % 1f;
        var idx = n.Start % frames;
        var beat = idx % bus.Duck.Length;
        var gain = 0.27f * n.Velocity;
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            if ((i & 63) == 0)
            {
                var c = cutoff * (1f + 0.5f * Env.Rise(t / 1.2f));
                fl.Set(c, 0.8f);
                fr.Set(c, 0.8f);
            }
            pl = PolyBlep.Step(pl, dl);
            pr = PolyBlep.Step(pr, dr);
            var env = Env.Adsr(t, gate, 0.05f, 0.6f, 0.7f, release) * gain * (1f - 0.75f * bus.Duck[beat]);
            var l = fl.Low(PolyBlep.Saw(pl, dl)) * env;
            var r = fr.Low(PolyBlep.Saw(pr, dr)) * env;
            bus.Dry[idx * 2] += l;
            bus.Dry[idx * 2 + 1] += r;
            bus.ReverbSend[idx] += (l + r) * 0.35f;
            if (++idx == frames) idx = 0;
            if (++beat == bus.Duck.Length) beat = 0;
        }
    }

    /// <summary>A short plucked pulse, alternating sides, feeding the echo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Arp(in SongNote n)
    {
        var hz = Signal.MidiToHz(n.Pitch);
        var dt = hz / Signal.Rate;
        const float release = 0.04f;
        var len = n.Gate + (int)(release * Signal.Rate);
        var gate = (float)n.Gate / Signal.Rate;
        var svf = new Svf(1000f, 1.1f);
        var phase = 0f;
        float gl = MathF.Sqrt(1f - n.Pan), gr = MathF.Sqrt(1f + n.Pan);
        var idx = n.Start % frames;
        var beat = idx % bus.Duck.Length;
        var gain = 0.21f * n.Velocity;
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            if ((i & 31) == 0) svf.Set(500f + (1200f + 3500f * n.Tone) * MathF.Exp(-t / 0.045f), 1.1f);
            phase = PolyBlep.Step(phase, dt);
            var v = svf.Low(PolyBlep.Pulse(phase, dt, 0.35f)) * Env.Adsr(t, gate, 0.002f, 0.09f, 0.25f, release) * gain
                * (1f - 0.35f * bus.Duck[beat]);
            bus.Dry[idx * 2] += v * gl;
            bus.Dry[idx * 2 + 1] += v * gr;
            // The sends take the voice before panning but after ducking, so echo and reverb dip
            // with the kick too.
            bus.DelaySend[idx] += v * 0.55f;
            bus.ReverbSend[idx] += v * 0.2f;
            if (++idx == frames) idx = 0;
            if (++beat == bus.Duck.Length) beat = 0;
        }
    }

    /// <summary>The hook's voice: two saws and a square, a filter that blooms on each note, a vibrato that comes late.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Lead(in SongNote n)
    {
        var hz = Signal.MidiToHz(n.Pitch);
        const float release = 0.1f;
        var len = n.Gate + (int)(release * Signal.Rate);
        var gate = (float)n.Gate / Signal.Rate;
        var svf = new Svf(1500f, 1f);
        float p1 = 0f, p2 = 0.4f, p3 = 0.7f;
        var idx = n.Start % frames;
        var beat = idx % bus.Duck.Length;
        var gain = 0.39f * n.Velocity;
        for (var i = 0; i < len; i++)
        {
            var t = Signal.Time(i);
            var vib = 1f + 0.006f * Env.Rise((t - 0.18f) / 0.2f) * MathF.Sin(2f * MathF.PI * 5.5f * t);
            // Vibrato changes the step, not the phase, so the waveform stays continuous. Its depth
            // is 0.6 %, about 10 cents either way.
            var dt = hz * vib / Signal.Rate;
            // A Tone of 0.7 opens at 4680 Hz and settles towards 1530 Hz; at 0 the cutoff stays at
            // 900 Hz.
            if ((i & 31) == 0) svf.Set(900f + 4500f * n.Tone * MathF.Exp(-t / 0.16f) + 900f * n.Tone, 1f);
            p1 = PolyBlep.Step(p1, dt);
            p2 = PolyBlep.Step(p2, dt * 1.004f);
            // Half the step puts the square an octave below the saws. Each oscillator call must
            // get the same step its phase advanced by, since the edge smoothing depends on it.
            p3 = PolyBlep.Step(p3, dt * 0.5f);
            var osc = 0.45f * PolyBlep.Saw(p1, dt) + 0.35f * PolyBlep.Saw(p2, dt * 1.004f) + 0.3f * PolyBlep.Pulse(p3, dt * 0.5f, 0.5f);
            var v = svf.Low(osc) * Env.Adsr(t, gate, 0.006f, 0.3f, 0.65f, release) * gain * (1f - 0.2f * bus.Duck[beat]);
            bus.Dry[idx * 2] += v;
            bus.Dry[idx * 2 + 1] += v;
            bus.DelaySend[idx] += v * 0.4f;
            bus.ReverbSend[idx] += v * 0.25f;
            if (++idx == frames) idx = 0;
            if (++beat == bus.Duck.Length) beat = 0;
        }
    }
}
