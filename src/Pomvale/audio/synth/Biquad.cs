/*
 * Filters a signal sample by sample with a recursive two-pole section. The factory methods hand a
 * coefficient formula to Design, which turns frequency and Q into normalised coefficients for
 * Process. The filter memory lives inside the struct, so each channel needs its own instance, and
 * a copy carries on separately.
 */
namespace Pomvale.Audio.Synth;

/// <summary>Second-order IIR section (transposed direct form II) with the usual cookbook designs.</summary>
internal struct Biquad
{
    private readonly float b0, b1, b2, a1, a2;
    private float z1, z2;

    public Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        this.b0 = (float)b0;
        this.b1 = (float)b1;
        this.b2 = (float)b2;
        this.a1 = (float)a1;
        this.a2 = (float)a2;
        z1 = z2 = 0f;
    }

    public static Biquad LowPass(double f, double q) => Design(f, q, (c, alpha) =>
        ((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha));

    public static Biquad HighPass(double f, double q) => Design(f, q, (c, alpha) =>
        ((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha));

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(double f, double q) => Design(f, q, (c, alpha) =>
        (alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha));

    public static Biquad Peaking(double f, double q, double gainDb)
    {
        // The centre gain is a squared: +6 dB gives a = 1.41 and a gain of about 2.
        var a = Math.Pow(10, gainDb / 40);
        return Design(f, q, (c, alpha) => (1 + alpha * a, -2 * c, 1 - alpha * a, 1 + alpha / a, -2 * c, 1 - alpha / a));
    }

    public float Process(float x)
    {
        var y = b0 * x + z1;
        // z1 needs the old z2, so it is updated first.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static Biquad Design(double f, double q, Func<double, double, (double, double, double, double, double, double)> form)
    {
        // Staying under half the sample rate keeps the sine, and so alpha, above zero.
        var w = 2 * Math.PI * Math.Clamp(f, 1, SoundLibrary.SampleRate * 0.49) / SoundLibrary.SampleRate;
        var (nb0, nb1, nb2, na0, na1, na2) = form(Math.Cos(w), Math.Sin(w) / (2 * q));
        return new Biquad(nb0 / na0, nb1 / na0, nb2 / na0, na1 / na0, na2 / na0);
    }
}
