namespace Pomvale.Audio.Synth;

/// <summary>Closed-form envelopes for one-shot effects (seconds in, gain out).</summary>
internal static class Env
{
    /// <summary>Smooth (raised-cosine) rise over <paramref name="attack"/>, then exponential decay.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return Rise(t / attack);
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, exponential decay to the sustain level, release after the gate that ends exactly at 0.</summary>
    public static float Adsr(float t, float gate, float attack, float decay, float sustain, float release)
    {
        if (t < 0f) return 0f;
        var held = Held(MathF.Min(t, gate), attack, decay, sustain);
        if (t <= gate) return held;
        var r = (t - gate) / release;
        if (r >= 1f) return 0f;
        var f = 1f - r;
        return held * f * f;
    }

    /// <summary>0 at 0, 1 at 1, flat at both ends.</summary>
    public static float Rise(float x) => x <= 0f ? 0f : x >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    /// <summary>1 until <paramref name="start"/>, falling smoothly to 0 at <paramref name="end"/>.</summary>
    public static float FadeOut(float t, float start, float end) => 1f - Rise((t - start) / (end - start));

    private static float Held(float t, float attack, float decay, float sustain) =>
        t < attack ? Rise(t / attack) : sustain + (1f - sustain) * MathF.Exp(-(t - attack) / decay);
}
