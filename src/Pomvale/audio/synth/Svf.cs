namespace Pomvale.Audio.Synth;

/// <summary>
/// Trapezoidal state-variable filter: stable under fast cutoff sweeps, which the whooshes and filter envelopes
/// rely on. Call <see cref="Set"/> whenever the cutoff moves, then one of the taps once per sample.
/// </summary>
internal struct Svf
{
    private float ic1, ic2, a1, a2, a3, k;

    public Svf(float cutoff, float q) : this() => Set(cutoff, q);

    public void Set(float cutoff, float q)
    {
        var fc = Math.Clamp(cutoff, 10f, SoundLibrary.SampleRate * 0.45f);
        var g = MathF.Tan(MathF.PI * fc / SoundLibrary.SampleRate);
        k = 1f / q;
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Low(float x)
    {
        Tick(x, out _, out var low);
        return low;
    }

    public float Band(float x)
    {
        Tick(x, out var band, out _);
        return band;
    }

    public float High(float x)
    {
        Tick(x, out var band, out var low);
        return x - k * band - low;
    }

    private void Tick(float v0, out float v1, out float v2)
    {
        var v3 = v0 - ic2;
        v1 = a1 * ic1 + a2 * v3;
        v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
    }
}
