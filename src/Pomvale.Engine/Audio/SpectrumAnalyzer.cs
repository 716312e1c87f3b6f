using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
/// same float twiddles. The speed comes from doing those same operations several lanes at a time: the first three
/// stages across eight blocks at once, read straight from the windowed input in bit-reversed order, the later ones
/// along each block with twiddles laid out per stage. A value it yields differs from the plain loop's at most in
/// the sign of a zero, which no magnitude shows.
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
    /// <summary>
    /// Writes <c>bins.Length</c> magnitudes of <paramref name="input"/> (length 2 × bins, oldest first), or only the
    /// first <paramref name="leading"/> of them (the rest are left as they are) when a caller reads just the low end.
    /// </summary>
    /// <remarks>
    /// The leading m outputs of a block of the stage of half-size h ≥ m need only its butterflies k &lt; m, which read
    /// the leading m outputs of the two blocks below: the stages from the first with h ≥ m up are cut to those
    /// butterflies. Each value written comes from the very same butterflies as in the full transform.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Compute(ReadOnlySpan<float> input, Span<float> bins, FFTWindow window, int leading = int.MaxValue)
    {
        var n = input.Length;
        if (n != bins.Length * 2 || !IsValidBinCount(bins.Length))
            throw new ArgumentException("input must hold twice as many samples as there are bins (64..8192, a power of two)");
        if (leading < 1) throw new ArgumentOutOfRangeException(nameof(leading), "at least one bin is written");
        leading = Math.Min(leading, bins.Length);
        // Whole vectors of butterflies; bins.Length is a multiple of any vector width.
        var needed = Math.Min(bins.Length, (leading + Vector<float>.Count - 1) / Vector<float>.Count * Vector<float>.Count);
        var log2 = BitOperations.Log2((uint)n);
        var w = Window(window, n, out var sum);
        var shift = MaxLog2 - log2;
        var re = Re.AsSpan(0, n);
        var im = Im.AsSpan(0, n);
        var half = 8;
        if (Avx.IsSupported) FirstThreeStagesAcrossBlocks(input, w, re, im, log2);
        else
        {
            // Windowed straight into bit-reversed order; the imaginary part of a real input is 0.
            for (int i = 0; i < n; i++) re[Reversed[i] >> shift] = input[i] * w[i];
            im.Clear();
            half = 1;
        }
        for (; half < n; half <<= 1)
        {
            var butterflies = Math.Min(half, needed);
            if (Vector.IsHardwareAccelerated && half >= Vector<float>.Count) VectorStage(re, im, half, butterflies);
            else ScalarStage(re, im, half, butterflies);
        }
        var scale = sum > 0f ? 2f / sum : 0f;
        Magnitudes(re, im, bins[..leading], scale);
        // DC has no mirror image: it is counted once.
        bins[0] *= 0.5f;
    }

    /// <summary>
    /// The stages of size 2, 4 and 8 for eight blocks of eight at once, one block a lane. The first two stages'
    /// twiddles are 1 − 0i and cos(−π/2) − i (the cosine a float a hair above 0); with every imaginary part still 0
    /// their butterflies' products reduce to the terms of <see cref="Four"/>; the size-8 stage is the general
    /// butterfly. Block b's value j is input
    /// rev(j)·n/8 + rev(b) (bit reversal over 3 and log2(n) − 3 bits), so eight blocks whose reversed numbers run
    /// q … q+7 read eight contiguous windowed inputs for each j; the lanes are turned back into blocks by an 8×8
    /// transpose on the way out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FirstThreeStagesAcrossBlocks(ReadOnlySpan<float> input, float[] window, Span<float> re, Span<float> im, int log2)
    {
        var n = input.Length;
        var eighth = n / 8;
        var blockShift = MaxLog2 - (log2 - 3);
        ref var x = ref MemoryMarshal.GetReference(input);
        ref var w = ref MemoryMarshal.GetArrayDataReference(window);
        ref var reOut = ref MemoryMarshal.GetReference(re);
        ref var imOut = ref MemoryMarshal.GetReference(im);
        var c = Vector256.Create(StageCos[2]); // w_1 of the size-4 stage: its sine is exactly −1
        Vector256<float> w0r = Vector256.Create(StageCos[3]), w0i = Vector256.Create(StageSin[3]);
        Vector256<float> w1r = Vector256.Create(StageCos[4]), w1i = Vector256.Create(StageSin[4]);
        Vector256<float> w2r = Vector256.Create(StageCos[5]), w2i = Vector256.Create(StageSin[5]);
        Vector256<float> w3r = Vector256.Create(StageCos[6]), w3i = Vector256.Create(StageSin[6]);
        for (int q = 0; q < eighth; q += 8)
        {
            // j = 0 … 7 sit at rev(j) = 0, 4, 2, 6, 1, 5, 3, 7 eighths.
            var x0 = Windowed(ref x, ref w, q);
            var x1 = Windowed(ref x, ref w, q + 4 * eighth);
            var x2 = Windowed(ref x, ref w, q + 2 * eighth);
            var x3 = Windowed(ref x, ref w, q + 6 * eighth);
            var x4 = Windowed(ref x, ref w, q + eighth);
            var x5 = Windowed(ref x, ref w, q + 5 * eighth);
            var x6 = Windowed(ref x, ref w, q + 3 * eighth);
            var x7 = Windowed(ref x, ref w, q + 7 * eighth);
            Four(x0, x1, x2, x3, c, out var a0, out var a1r, out var a1i, out var a2, out var a3r, out var a3i);
            Four(x4, x5, x6, x7, c, out var b0, out var b1r, out var b1i, out var b2, out var b3r, out var b3i);
            Vector256<float> a0i = Vector256<float>.Zero, a2i = a0i, b0i = a0i, b2i = a0i;
            Butterfly(ref a0, ref a0i, ref b0, ref b0i, w0r, w0i);
            Butterfly(ref a1r, ref a1i, ref b1r, ref b1i, w1r, w1i);
            Butterfly(ref a2, ref a2i, ref b2, ref b2i, w2r, w2i);
            Butterfly(ref a3r, ref a3i, ref b3r, ref b3i, w3r, w3i);
            Transpose(ref a0, ref a1r, ref a2, ref a3r, ref b0, ref b1r, ref b2, ref b3r);
            Transpose(ref a0i, ref a1i, ref a2i, ref a3i, ref b0i, ref b1i, ref b2i, ref b3i);
            // Lane l was block rev(q + l).
            Store(ref reOut, ref imOut, Reversed[q] >> blockShift, a0, a0i);
            Store(ref reOut, ref imOut, Reversed[q + 1] >> blockShift, a1r, a1i);
            Store(ref reOut, ref imOut, Reversed[q + 2] >> blockShift, a2, a2i);
            Store(ref reOut, ref imOut, Reversed[q + 3] >> blockShift, a3r, a3i);
            Store(ref reOut, ref imOut, Reversed[q + 4] >> blockShift, b0, b0i);
            Store(ref reOut, ref imOut, Reversed[q + 5] >> blockShift, b1r, b1i);
            Store(ref reOut, ref imOut, Reversed[q + 6] >> blockShift, b2, b2i);
            Store(ref reOut, ref imOut, Reversed[q + 7] >> blockShift, b3r, b3i);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Windowed(ref float x, ref float w, int at) =>
        Vector256.LoadUnsafe(ref x, (nuint)at) * Vector256.LoadUnsafe(ref w, (nuint)at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(ref float re, ref float im, int block, Vector256<float> r, Vector256<float> i)
    {
        r.StoreUnsafe(ref re, (nuint)(block * 8));
        i.StoreUnsafe(ref im, (nuint)(block * 8));
    }

    /// <summary>Rows become columns: afterwards vector l holds element l of each of the eight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(ref Vector256<float> r0, ref Vector256<float> r1, ref Vector256<float> r2, ref Vector256<float> r3,
        ref Vector256<float> r4, ref Vector256<float> r5, ref Vector256<float> r6, ref Vector256<float> r7)
    {
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackHigh(r0, r1);
        var t2 = Avx.UnpackLow(r2, r3);
        var t3 = Avx.UnpackHigh(r2, r3);
        var t4 = Avx.UnpackLow(r4, r5);
        var t5 = Avx.UnpackHigh(r4, r5);
        var t6 = Avx.UnpackLow(r6, r7);
        var t7 = Avx.UnpackHigh(r6, r7);
        var u0 = Avx.Shuffle(t0, t2, 0x44);
        var u1 = Avx.Shuffle(t0, t2, 0xEE);
        var u2 = Avx.Shuffle(t1, t3, 0x44);
        var u3 = Avx.Shuffle(t1, t3, 0xEE);
        var u4 = Avx.Shuffle(t4, t6, 0x44);
        var u5 = Avx.Shuffle(t4, t6, 0xEE);
        var u6 = Avx.Shuffle(t5, t7, 0x44);
        var u7 = Avx.Shuffle(t5, t7, 0xEE);
        r0 = Avx.Permute2x128(u0, u4, 0x20);
        r1 = Avx.Permute2x128(u1, u5, 0x20);
        r2 = Avx.Permute2x128(u2, u6, 0x20);
        r3 = Avx.Permute2x128(u3, u7, 0x20);
        r4 = Avx.Permute2x128(u0, u4, 0x31);
        r5 = Avx.Permute2x128(u1, u5, 0x31);
        r6 = Avx.Permute2x128(u2, u6, 0x31);
        r7 = Avx.Permute2x128(u3, u7, 0x31);
    }

    /// <summary>Sizes 2 and 4 of four real values (positions 0 and 2 stay real).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Four(Vector256<float> x0, Vector256<float> x1, Vector256<float> x2, Vector256<float> x3, Vector256<float> c,
        out Vector256<float> r0, out Vector256<float> r1, out Vector256<float> i1, out Vector256<float> r2, out Vector256<float> r3,
        out Vector256<float> i3)
    {
        // Size 2: (a, b) → (a + b, a − b), all real.
        Vector256<float> y0 = x0 + x1, y1 = x0 - x1, y2 = x2 + x3, y3 = x2 - x3;
        // Size 4, k = 0: real again; k = 1: t = y3 · (c − i) = y3·c − i·y3.
        r0 = y0 + y2;
        r2 = y0 - y2;
        var tr = y3 * c;
        var ti = -y3;
        r1 = y1 + tr;
        i1 = ti;
        r3 = y1 - tr;
        i3 = -ti;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Butterfly(ref Vector256<float> ar, ref Vector256<float> ai, ref Vector256<float> br, ref Vector256<float> bi,
        Vector256<float> wr, Vector256<float> wi)
    {
        var tr = br * wr - bi * wi;
        var ti = br * wi + bi * wr;
        br = ar - tr;
        bi = ai - ti;
        ar += tr;
        ai += ti;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ScalarStage(Span<float> re, Span<float> im, int half, int butterflies)
    {
        var wr = StageCos.AsSpan(half - 1, butterflies);
        var wi = StageSin.AsSpan(half - 1, butterflies);
        for (int start = 0; start < re.Length; start += 2 * half)
        {
            for (int k = 0; k < butterflies; k++)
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
    private static void VectorStage(Span<float> re, Span<float> im, int half, int butterflies)
    {
        var wrs = MemoryMarshal.Cast<float, Vector<float>>(StageCos.AsSpan(half - 1, half));
        var wis = MemoryMarshal.Cast<float, Vector<float>>(StageSin.AsSpan(half - 1, half));
        var res = MemoryMarshal.Cast<float, Vector<float>>(re);
        var ims = MemoryMarshal.Cast<float, Vector<float>>(im);
        var lanes = half / Vector<float>.Count;
        var used = butterflies / Vector<float>.Count;
        for (int start = 0; start < res.Length; start += 2 * lanes)
        {
            for (int k = 0; k < used; k++)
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
