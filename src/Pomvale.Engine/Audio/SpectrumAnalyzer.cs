namespace Pomvale.Engine;

/// <summary>
/// Magnitude spectrum of a block of samples: N bins from 0 Hz to half the sample rate, taken from an FFT of the
/// most recent 2N samples after a window. Values are single-sided amplitudes normalised by the window's sum, so a
/// sine of amplitude A centred on a bin reads A under every window. Frame thread only: the work buffers, window
/// tables and twiddles are shared and built once.
/// </summary>
internal static class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;
    public const int MaxFftSize = MaxBins * 2;

    private static readonly float[] Re = new float[MaxFftSize];
    private static readonly float[] Im = new float[MaxFftSize];
    private static readonly float[] Cos = new float[MaxFftSize / 2];
    private static readonly float[] Sin = new float[MaxFftSize / 2];
    // [window, log2(size)]: built on first use of that pair, then reused.
    private static readonly float[]?[,] Windows = new float[]?[6, 15];
    private static readonly float[,] WindowSums = new float[6, 15];

    static SpectrumAnalyzer()
    {
        for (int k = 0; k < Cos.Length; k++)
        {
            var a = -2.0 * Math.PI * k / MaxFftSize;
            Cos[k] = (float)Math.Cos(a);
            Sin[k] = (float)Math.Sin(a);
        }
    }

    public static bool IsValidBinCount(int n) => n is >= MinBins and <= MaxBins && (n & (n - 1)) == 0;

    /// <summary>Writes <c>bins.Length</c> magnitudes of <paramref name="input"/> (length 2 × bins, oldest first).</summary>
    public static void Compute(ReadOnlySpan<float> input, Span<float> bins, FFTWindow window)
    {
        var n = input.Length;
        if (n != bins.Length * 2 || !IsValidBinCount(bins.Length))
            throw new ArgumentException("input must hold twice as many samples as there are bins (64..8192, a power of two)");
        var log2 = System.Numerics.BitOperations.Log2((uint)n);
        var w = Window(window, n, log2, out var sum);
        for (int i = 0; i < n; i++)
        {
            Re[i] = input[i] * w[i];
            Im[i] = 0f;
        }
        Transform(n, log2);
        var scale = sum > 0f ? 2f / sum : 0f;
        for (int k = 0; k < bins.Length; k++)
            bins[k] = MathF.Sqrt(Re[k] * Re[k] + Im[k] * Im[k]) * scale;
        // DC has no mirror image: it is counted once.
        bins[0] *= 0.5f;
    }

    private static float[] Window(FFTWindow kind, int n, int log2, out float sum)
    {
        var index = (int)kind;
        if ((uint)index > 5u) throw new ArgumentOutOfRangeException(nameof(kind));
        var table = Windows[index, log2];
        if (table is null)
        {
            table = new float[n];
            double total = 0;
            var m = n - 1.0;
            for (int i = 0; i < n; i++)
            {
                var x = 2.0 * Math.PI * i / m;
                var v = kind switch
                {
                    FFTWindow.Rectangular => 1.0,
                    FFTWindow.Triangle => 1.0 - Math.Abs(2.0 * i / m - 1.0),
                    FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                    FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                    FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                    _ => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                };
                table[i] = (float)v;
                total += v;
            }
            Windows[index, log2] = table;
            WindowSums[index, log2] = (float)total;
        }
        sum = WindowSums[index, log2];
        return table;
    }

    /// <summary>In-place radix-2 FFT of the first <paramref name="n"/> entries of the work buffers.</summary>
    private static void Transform(int n, int log2)
    {
        for (int i = 0; i < n; i++)
        {
            var j = (int)(ReverseBits((uint)i) >> (32 - log2));
            if (j <= i) continue;
            (Re[i], Re[j]) = (Re[j], Re[i]);
            (Im[i], Im[j]) = (Im[j], Im[i]);
        }
        for (int size = 2; size <= n; size <<= 1)
        {
            var half = size >> 1;
            var stride = MaxFftSize / size;
            for (int start = 0; start < n; start += size)
            {
                for (int k = 0; k < half; k++)
                {
                    var wr = Cos[k * stride];
                    var wi = Sin[k * stride];
                    int a = start + k, b = a + half;
                    var tr = Re[b] * wr - Im[b] * wi;
                    var ti = Re[b] * wi + Im[b] * wr;
                    Re[b] = Re[a] - tr;
                    Im[b] = Im[a] - ti;
                    Re[a] += tr;
                    Im[a] += ti;
                }
            }
        }
    }

    private static uint ReverseBits(uint v)
    {
        v = ((v >> 1) & 0x55555555u) | ((v & 0x55555555u) << 1);
        v = ((v >> 2) & 0x33333333u) | ((v & 0x33333333u) << 2);
        v = ((v >> 4) & 0x0F0F0F0Fu) | ((v & 0x0F0F0F0Fu) << 4);
        v = ((v >> 8) & 0x00FF00FFu) | ((v & 0x00FF00FFu) << 8);
        return (v >> 16) | (v << 16);
    }
}
