namespace Pomvale.Audio.Synth;

/// <summary>
/// Band-limited saw and pulse by polynomial step correction: the naive waveforms alias audibly above a few
/// hundred hertz at 48 kHz, the corrected ones do not.
/// </summary>
internal static class PolyBlep
{
    /// <param name="t">phase in [0, 1)</param>
    /// <param name="dt">phase increment per sample</param>
    public static float Correction(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    public static float Saw(float t, float dt) => 2f * t - 1f - Correction(t, dt);

    /// <summary>Pulse of duty cycle <paramref name="width"/>, shifted to zero mean so narrow pulses carry no offset.</summary>
    public static float Pulse(float t, float dt, float width)
    {
        var v = (t < width ? 1f : -1f) - (2f * width - 1f);
        v += Correction(t, dt);
        var t2 = t - width;
        if (t2 < 0f) t2 += 1f;
        return v - Correction(t2, dt);
    }

    /// <summary>Advances a phase in [0, 1).</summary>
    public static float Step(float phase, float dt)
    {
        phase += dt;
        return phase >= 1f ? phase - MathF.Floor(phase) : phase;
    }
}
