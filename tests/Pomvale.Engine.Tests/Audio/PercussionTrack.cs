using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Audio;

/// <summary>
/// A drum track made for the beat tracker: kick on every beat, snare on two and four, hats on the eighths (the
/// off-beat one late by the swing), a held chord, optional white noise, and optionally a second tempo from the
/// middle on. The kicks' first samples are the known beats.
/// </summary>
public sealed record PercussionTrack(double Bpm, double Seconds = 30, double Swing = 0.5, float Noise = 0, double? BpmAfter = null,
    int Rate = 44100, double Lead = 0.4)
{
    public (AudioClip clip, double[] beats) Render()
    {
        var n = (int)(Seconds * Rate);
        var s = new float[n];
        var rng = new Random(7);
        var beats = new List<double>();
        var t = Lead;
        var beat = 0;
        while (t < Seconds - 0.5)
        {
            beats.Add(t);
            var bpm = BpmAfter is { } after && t >= Seconds / 2 ? after : Bpm;
            var length = 60 / bpm;
            Kick(s, t);
            if (beat % 2 == 1) Snare(s, t, rng);
            Hat(s, t, 0.25f, rng);
            Hat(s, t + Swing * length, 0.15f, rng);
            t += length;
            beat++;
        }
        for (int i = 0; i < n; i++)
        {
            var x = (double)i / Rate;
            s[i] += 0.04f * (float)(Math.Sin(2 * Math.PI * 220 * x) + Math.Sin(2 * Math.PI * 277.2 * x) + Math.Sin(2 * Math.PI * 329.6 * x));
            if (Noise > 0) s[i] += Noise * (float)(rng.NextDouble() * 2 - 1);
        }
        return (new AudioClip($"drums {Bpm}", s, 1, Rate), [.. beats]);
    }

    private void Kick(float[] s, double at)
    {
        var start = (int)Math.Round(at * Rate);
        double phase = 0;
        for (int i = 0; i < (int)(0.25 * Rate) && start + i < s.Length; i++)
        {
            var x = (double)i / Rate;
            phase += 2 * Math.PI * (50 + 100 * Math.Exp(-x * 30)) / Rate;
            s[start + i] += 0.8f * (float)(Math.Sin(phase) * Math.Exp(-x * 12));
        }
    }

    private void Snare(float[] s, double at, Random rng)
    {
        var start = (int)Math.Round(at * Rate);
        for (int i = 0; i < (int)(0.18 * Rate) && start + i < s.Length; i++)
        {
            var x = (double)i / Rate;
            s[start + i] += (float)((0.35 * (rng.NextDouble() * 2 - 1) + 0.2 * Math.Sin(2 * Math.PI * 190 * x)) * Math.Exp(-x * 22));
        }
    }

    private void Hat(float[] s, double at, float level, Random rng)
    {
        var start = (int)Math.Round(at * Rate);
        double last = 0;
        for (int i = 0; i < (int)(0.05 * Rate) && start + i < s.Length; i++)
        {
            var x = (double)i / Rate;
            var w = rng.NextDouble() * 2 - 1;
            s[start + i] += level * (float)((w - last) * Math.Exp(-x * 90));
            last = w;
        }
    }
}
