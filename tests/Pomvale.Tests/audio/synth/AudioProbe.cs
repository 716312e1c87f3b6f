/*
 * Measures sound for the tests in plain arithmetic, without calling the synthesiser's own filters
 * or meters. MonoOf turns a clip into the single channel that the other probes take. Pitch and
 * DominantHz find a frequency in a short window, by lag and by spectrum, while LowBandEnvelope and
 * LowBinReadings turn a whole song into a time series, the first through two Lp filters and the
 * second through Fft. Nothing is kept between calls.
 */
using Pomvale.Audio.Synth;
using Pomvale.Engine;

namespace Pomvale.Tests.Audio.Synth;

/// <summary>Measurements the sound tests share: levels, pitch, low-band onsets.</summary>
internal static class AudioProbe
{
    public const int Rate = SoundLibrary.SampleRate;

    /// <summary>
    /// The floor of 1e-12 makes digital silence read -240 dB instead of minus infinity, so
    /// comparisons stay finite.
    /// </summary>
    public static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));

    public static float[] MonoOf(AudioClip clip)
    {
        var mono = new float[clip.frameCount];
        for (var f = 0; f < mono.Length; f++)
        {
            var sum = 0f;
            for (var c = 0; c < clip.channels; c++) sum += clip.samples[f * clip.channels + c];
            mono[f] = sum / clip.channels;
        }
        return mono;
    }

    /// <summary>Fundamental by YIN (cumulative-mean-normalised difference) over a window of the signal.</summary>
    public static double Pitch(ReadOnlySpan<float> x, double minHz = 80, double maxHz = 2500)
    {
        var maxLag = (int)(Rate / minHz);
        var minLag = (int)(Rate / maxHz);
        // The window must be longer than maxLag, because w is the number of samples compared at
        // each lag. At 48 kHz the default 80 Hz limit gives a maxLag of 600.
        var w = x.Length - maxLag;
        var d = new double[maxLag + 1];
        for (var lag = 1; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (var i = 0; i < w; i++)
            {
                var diff = x[i] - x[i + lag];
                sum += diff * diff;
            }
            d[lag] = sum;
        }
        double running = 0;
        var norm = new double[maxLag + 1];
        norm[0] = 1;
        for (var lag = 1; lag <= maxLag; lag++)
        {
            running += d[lag];
            // Divides each difference by the mean of the differences up to that lag, so values
            // near 0 mark a period whatever the loudness. The floor avoids 0/0 on silence.
            norm[lag] = d[lag] * lag / Math.Max(running, 1e-20);
        }
        var best = -1;
        // Takes the first dip below 0.2 and follows it to its bottom. The deepest dip could lie at
        // twice the period and read an octave low. Stopping before maxLag keeps lag + 1 inside the
        // array.
        for (var lag = minLag; lag < maxLag; lag++)
            if (norm[lag] < 0.2 && norm[lag] <= norm[lag + 1])
            {
                best = lag;
                break;
            }
        if (best < 0)
        {
            // With no clear dip, the lowest value in the range is the best guess available.
            best = minLag;
            for (var lag = minLag; lag <= maxLag; lag++) if (norm[lag] < norm[best]) best = lag;
        }
        // Parabolic refinement between neighbouring lags.
        double a = norm[best - 1], b = norm[best], c = norm[Math.Min(best + 1, maxLag)];
        // With a = 0.3, b = 0.1 and c = 0.2 the shift is 0.5 * 0.1 / 0.3, about 0.17 of a lag
        // towards the lower neighbour. Three values on a straight line have no vertex, so they
        // give no shift.
        var shift = (a - 2 * b + c) == 0 ? 0 : 0.5 * (a - c) / (a - 2 * b + c);
        return Rate / (best + shift);
    }

    /// <summary>Frequency of the strongest spectral line between two limits (Hann window, 1/8-semitone scan).</summary>
    public static double DominantHz(ReadOnlySpan<float> x, double loHz, double hiHz)
    {
        double best = loHz, bestPower = -1;
        for (var hz = loHz; hz <= hiHz; hz *= Math.Pow(2, 1 / 96.0))
        {
            // A Fourier sum at one freely chosen frequency, not tied to a bin grid. The power is
            // not normalised, so it compares only within one call.
            var w = 2 * Math.PI * hz / Rate;
            double re = 0, im = 0;
            for (var i = 0; i < x.Length; i++)
            {
                var v = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
                re += v * Math.Cos(w * i);
                im -= v * Math.Sin(w * i);
            }
            var power = re * re + im * im;
            if (power > bestPower) (best, bestPower) = (hz, power);
        }
        return best;
    }

    /// <summary>
    /// Level of the band below about 150 Hz, one value per millisecond: a peak follower (instant attack, 30 ms
    /// release) on the low-passed signal, so a bass wave's own cycles do not read as onsets.
    /// </summary>
    public static double[] LowBandEnvelope(float[] mono)
    {
        // Two second-order stages in series fall by 24 dB per octave. Each holds its own past
        // samples, so they cannot share an instance.
        var lp1 = LowPass(150);
        var lp2 = LowPass(150);
        const int hop = Rate / 1000;
        // The factor per sample: after 30 ms without a new peak the envelope is down to 1/e, about
        // 37 %.
        var release = Math.Exp(-1.0 / (0.03 * Rate));
        var envelope = new double[mono.Length / hop];
        double env = 0;
        for (var i = 0; i < envelope.Length * hop; i++)
        {
            env = Math.Max(Math.Abs(lp2.Process(lp1.Process(mono[i]))), env * release);
            if (i % hop == hop - 1) envelope[i / hop] = env;
        }
        return envelope;
    }

    /// <summary>
    /// What a spectrum beat detector reads, frame by frame: the strongest of the bins 0, 5, 10 … 315 of a 2048-bin
    /// Blackman-windowed magnitude spectrum (0 Hz to half the rate) of the 4096 frames played before each frame's
    /// end, scaled so that a steady sine of amplitude A reads A in its bin.
    /// </summary>
    public static double[] LowBinReadings(float[] mono, int fps)
    {
        const int n = 4096;
        var window = new double[n];
        double windowSum = 0;
        for (var i = 0; i < n; i++)
            windowSum += window[i] = 0.42 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)) + 0.08 * Math.Cos(4 * Math.PI * i / (n - 1));
        // Half a turn of twiddle factors is enough, since Fft indexes them with k * step, which
        // stays below n / 2.
        var cos = new double[n / 2];
        var sin = new double[n / 2];
        for (var k = 0; k < n / 2; k++)
        {
            cos[k] = Math.Cos(-2 * Math.PI * k / n);
            sin[k] = Math.Sin(-2 * Math.PI * k / n);
        }
        var frames = (int)((long)mono.Length * fps / Rate);
        var readings = new double[frames];
        // Each worker reuses its own pair of buffers, and each iteration writes only its own slot
        // in readings, so no lock is needed.
        Parallel.For(0, frames, () => (new double[n], new double[n]), (f, _, buffers) =>
        {
            var (re, im) = buffers;
            var end = (int)((long)(f + 1) * Rate / fps);
            for (var i = 0; i < n; i++)
            {
                // Early frames reach back before the start and read the end of the song, as a loop
                // would play. At 60 fps the first frame ends at sample 800, so k starts at -3296.
                var k = end - n + i;
                re[i] = (k >= 0 ? mono[k] : mono[k + mono.Length]) * window[i];
                im[i] = 0;
            }
            Fft(re, im, cos, sin);
            double strongest = 0;
            for (var bin = 0; bin < 64 * 5; bin += 5)
                strongest = Math.Max(strongest, 2 * Math.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]) / windowSum);
            readings[f] = strongest;
            return buffers;
        }, _ => { });
        return readings;
    }

    /// <summary>
    /// In-place radix-2 transform. The length must be a power of two, and the tables must hold n /
    /// 2 entries made for that same n.
    /// </summary>
    private static void Fft(double[] re, double[] im, double[] cos, double[] sin)
    {
        var n = re.Length;
        // Puts the input in bit-reversed order, with j counting in reversed binary: for n = 8, i =
        // 1, 2, 3 gives j = 4, 2, 6. The test i < j swaps each pair once; a second swap would undo
        // it.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (re[i], re[j], im[i], im[j]) = (re[j], re[i], im[j], im[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var step = n / len;
            for (var i = 0; i < n; i += len)
                for (var k = 0; k < len / 2; k++)
                {
                    double wr = cos[k * step], wi = sin[k * step];
                    int a = i + k, b = a + len / 2;
                    var xr = re[b] * wr - im[b] * wi;
                    var xi = re[b] * wi + im[b] * wr;
                    // The b half is written first because it needs the old values of a.
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
        }
    }

    private static Lp LowPass(double hz) => new(hz);

    /// <summary>A plain second-order Butterworth low-pass, independent of the code under test.</summary>
    private sealed class Lp
    {
        private readonly double b0, b1, b2, a1, a2;
        private double x1, x2, y1, y2;

        public Lp(double hz)
        {
            var w = 2 * Math.PI * hz / Rate;
            // Dividing by the square root of 2 sets the Butterworth damping, which leaves the
            // response 3 dB down at hz. The gain at 0 Hz is exactly 1.
            var alpha = Math.Sin(w) / Math.Sqrt(2);
            var a0 = 1 + alpha;
            b0 = (1 - Math.Cos(w)) / 2 / a0;
            b1 = (1 - Math.Cos(w)) / a0;
            b2 = b0;
            a1 = -2 * Math.Cos(w) / a0;
            a2 = (1 - alpha) / a0;
        }

        public double Process(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
