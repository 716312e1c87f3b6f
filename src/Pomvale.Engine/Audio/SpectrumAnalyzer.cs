using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pomvale.Engine;

/// <summary>
/// Magnitude spectrum of a block of samples: N bins from 0 Hz to half the sample rate, taken from an FFT of the
/// most recent 2N samples after a window. Values are single-sided amplitudes normalised by the window's sum, so a
/// sine of amplitude A centred on a bin reads A under every window. Frame thread only: the work buffers, window
/// tables and twiddles are shared and built once.
/// </summary>
/// <remarks>
/// The beat detector compares these values with thresholds, so the transform keeps one fixed arithmetic: an
/// in-place radix-2 decimation in time whose every butterfly is <c>t = b·w; b = a − t; a = a + t</c> with the
/// same float twiddles. The speed comes from doing those same operations several lanes at a time, from twiddles
/// laid out per stage, and from the bit-reversed order being written while the window is applied; a value it
/// yields differs from the plain loop's at most in the sign of a zero, which no magnitude shows.
/// </remarks>
internal static class SpectrumAnalyzer
{
    public const int MinBins = 64;
    public const int MaxBins = 8192;
    public const int MaxFftSize = MaxBins * 2;
    private const int MaxLog2 = 14;

    private static readonly float[] Re = new float[MaxFftSize];
    private static readonly float[] Im = new float[MaxFftSize];
    // The twiddles of the stage of half-size h are entries h−1 … 2h−2: w_k = e^(−2πi·k/2h), taken from one table of
    // the largest size so every stage of every size uses the very same floats.
    private static readonly float[] StageCos = new float[MaxFftSize - 1];
    private static readonly float[] StageSin = new float[MaxFftSize - 1];
    // The bit reversal of every index of the largest size; a smaller size shifts it down.
    private static readonly ushort[] Reversed = new ushort[MaxFftSize];
    // [window, log2(size)]: built on first use of that pair, then reused.
    private static readonly float[]?[,] Windows = new float[]?[6, MaxLog2 + 1];
    private static readonly float[,] WindowSums = new float[6, MaxLog2 + 1];

    static SpectrumAnalyzer()
    {
        var cos = new float[MaxFftSize / 2];
        var sin = new float[MaxFftSize / 2];
        for (int k = 0; k < cos.Length; k++)
        {
            var a = -2.0 * Math.PI * k / MaxFftSize;
            cos[k] = (float)Math.Cos(a);
            sin[k] = (float)Math.Sin(a);
        }
        for (int half = 1; half < MaxFftSize; half <<= 1)
        {
            var stride = MaxFftSize / (2 * half);
            for (int k = 0; k < half; k++)
            {
                StageCos[half - 1 + k] = cos[k * stride];
                StageSin[half - 1 + k] = sin[k * stride];
            }
        }
        for (int i = 0; i < MaxFftSize; i++) Reversed[i] = (ushort)(ReverseBits((uint)i) >> (32 - MaxLog2));
    }

    public static bool IsValidBinCount(int n) => n is >= MinBins and <= MaxBins && (n & (n - 1)) == 0;

    // Optimised from the first call: the read runs every frame, and a method tiering up mid-run is a slow frame.
    /// <summary>Writes <c>bins.Length</c> magnitudes of <paramref name="input"/> (length 2 × bins, oldest first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Compute(ReadOnlySpan<float> input, Span<float> bins, FFTWindow window)
    {
        var n = input.Length;
        if (n != bins.Length * 2 || !IsValidBinCount(bins.Length))
            throw new ArgumentException("input must hold twice as many samples as there are bins (64..8192, a power of two)");
        var log2 = BitOperations.Log2((uint)n);
        var w = Window(window, n, out var sum);
        var shift = MaxLog2 - log2;
        var re = Re.AsSpan(0, n);
        var im = Im.AsSpan(0, n);
        // Windowed straight into bit-reversed order; the imaginary part of a real input is 0.
        for (int i = 0; i < n; i++) re[Reversed[i] >> shift] = input[i] * w[i];
        FirstThreeStages(re, im);
        for (int half = 8; half < n; half <<= 1)
        {
            if (Vector.IsHardwareAccelerated && half >= Vector<float>.Count) VectorStage(re, im, half);
            else ScalarStage(re, im, half);
        }
        var scale = sum > 0f ? 2f / sum : 0f;
        Magnitudes(re, im, bins, scale);
        // DC has no mirror image: it is counted once.
        bins[0] *= 0.5f;
    }

    /// <summary>
    /// Stages of size 2, 4 and 8 on a real input, eight values at a time in registers. The first two stages'
    /// twiddles are 1 − 0i and cos(−π/2) − i (the cosine a float a hair above 0); with every imaginary part still
    /// 0 their butterflies' products reduce to the terms written here. The size-8 stage is the general butterfly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FirstThreeStages(Span<float> re, Span<float> im)
    {
        var c = StageCos[2]; // w_1 of the size-4 stage: its sine is exactly −1
        float w1r = StageCos[4], w1i = StageSin[4], w2r = StageCos[5], w2i = StageSin[5], w3r = StageCos[6], w3i = StageSin[6];
        float w0r = StageCos[3], w0i = StageSin[3];
        for (int s = 0; s + 7 < re.Length; s += 8)
        {
            Four(re[s], re[s + 1], re[s + 2], re[s + 3], c, out var a0, out var a1r, out var a1i, out var a2, out var a3r, out var a3i);
            Four(re[s + 4], re[s + 5], re[s + 6], re[s + 7], c, out var b0, out var b1r, out var b1i, out var b2, out var b3r, out var b3i);
            float a0i = 0f, a2i = 0f, b0i = 0f, b2i = 0f;
            Butterfly(ref a0, ref a0i, ref b0, ref b0i, w0r, w0i);
            Butterfly(ref a1r, ref a1i, ref b1r, ref b1i, w1r, w1i);
            Butterfly(ref a2, ref a2i, ref b2, ref b2i, w2r, w2i);
            Butterfly(ref a3r, ref a3i, ref b3r, ref b3i, w3r, w3i);
            re[s] = a0; im[s] = a0i;
            re[s + 1] = a1r; im[s + 1] = a1i;
            re[s + 2] = a2; im[s + 2] = a2i;
            re[s + 3] = a3r; im[s + 3] = a3i;
            re[s + 4] = b0; im[s + 4] = b0i;
            re[s + 5] = b1r; im[s + 5] = b1i;
            re[s + 6] = b2; im[s + 6] = b2i;
            re[s + 7] = b3r; im[s + 7] = b3i;
        }
    }

    /// <summary>Sizes 2 and 4 of four real values (positions 0 and 2 stay real).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Four(float x0, float x1, float x2, float x3, float c,
        out float r0, out float r1, out float i1, out float r2, out float r3, out float i3)
    {
        // Size 2: (a, b) → (a + b, a − b), all real.
        float y0 = x0 + x1, y1 = x0 - x1, y2 = x2 + x3, y3 = x2 - x3;
        // Size 4, k = 0: real again.
        r0 = y0 + y2;
        r2 = y0 - y2;
        // k = 1: t = y3 · (c − i) = y3·c − i·y3.
        var tr = y3 * c;
        var ti = -y3;
        r1 = y1 + tr;
        i1 = ti;
        r3 = y1 - tr;
        i3 = -ti;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Butterfly(ref float ar, ref float ai, ref float br, ref float bi, float wr, float wi)
    {
        var tr = br * wr - bi * wi;
        var ti = br * wi + bi * wr;
        br = ar - tr;
        bi = ai - ti;
        ar += tr;
        ai += ti;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ScalarStage(Span<float> re, Span<float> im, int half)
    {
        var wr = StageCos.AsSpan(half - 1, half);
        var wi = StageSin.AsSpan(half - 1, half);
        for (int start = 0; start < re.Length; start += 2 * half)
        {
            for (int k = 0; k < half; k++)
            {
                int a = start + k, b = a + half;
                var tr = re[b] * wr[k] - im[b] * wi[k];
                var ti = re[b] * wi[k] + im[b] * wr[k];
                re[b] = re[a] - tr;
                im[b] = im[a] - ti;
                re[a] += tr;
                im[a] += ti;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void VectorStage(Span<float> re, Span<float> im, int half)
    {
        var wrs = MemoryMarshal.Cast<float, Vector<float>>(StageCos.AsSpan(half - 1, half));
        var wis = MemoryMarshal.Cast<float, Vector<float>>(StageSin.AsSpan(half - 1, half));
        var res = MemoryMarshal.Cast<float, Vector<float>>(re);
        var ims = MemoryMarshal.Cast<float, Vector<float>>(im);
        var lanes = half / Vector<float>.Count;
        for (int start = 0; start < res.Length; start += 2 * lanes)
        {
            for (int k = 0; k < lanes; k++)
            {
                int a = start + k, b = a + lanes;
                Vector<float> wr = wrs[k], wi = wis[k], br = res[b], bi = ims[b], ar = res[a], ai = ims[a];
                var tr = br * wr - bi * wi;
                var ti = br * wi + bi * wr;
                res[b] = ar - tr;
                ims[b] = ai - ti;
                res[a] = ar + tr;
                ims[a] = ai + ti;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Magnitudes(ReadOnlySpan<float> re, ReadOnlySpan<float> im, Span<float> bins, float scale)
    {
        int k = 0;
        if (Vector.IsHardwareAccelerated && bins.Length >= Vector<float>.Count)
        {
            var res = MemoryMarshal.Cast<float, Vector<float>>(re[..bins.Length]);
            var ims = MemoryMarshal.Cast<float, Vector<float>>(im[..bins.Length]);
            var outs = MemoryMarshal.Cast<float, Vector<float>>(bins);
            var s = new Vector<float>(scale);
            for (int v = 0; v < outs.Length; v++) outs[v] = Vector.SquareRoot(res[v] * res[v] + ims[v] * ims[v]) * s;
            k = outs.Length * Vector<float>.Count;
        }
        for (; k < bins.Length; k++) bins[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
    }

    /// <summary>The window of <paramref name="n"/> points (a power of two) and the sum of its values.</summary>
    internal static float[] Window(FFTWindow kind, int n, out float sum)
    {
        var log2 = BitOperations.Log2((uint)n);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReverseBits(uint v)
    {
        v = ((v >> 1) & 0x55555555u) | ((v & 0x55555555u) << 1);
        v = ((v >> 2) & 0x33333333u) | ((v & 0x33333333u) << 2);
        v = ((v >> 4) & 0x0F0F0F0Fu) | ((v & 0x0F0F0F0Fu) << 4);
        v = ((v >> 8) & 0x00FF00FFu) | ((v & 0x00FF00FFu) << 8);
        return (v >> 16) | (v << 16);
    }
}
