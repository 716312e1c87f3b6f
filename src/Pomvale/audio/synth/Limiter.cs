using System.Runtime.CompilerServices;

namespace Pomvale.Audio.Synth;

/// <summary>
/// Look-ahead peak limiter for a whole looped song. The gain needed by every frame is held over the look-ahead on
/// both sides, released smoothly, then averaged over the look-ahead: the average of gains that each already
/// satisfy a frame never exceeds what that frame allows, so no peak passes the ceiling and the gain never jumps.
/// Everything wraps round the loop's seam.
/// </summary>
internal static class Limiter
{
    private const int Chunks = 32;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply(float[] stereo, float ceiling, float lookaheadSeconds, float releaseSeconds)
    {
        var n = stereo.Length / 2;
        var la = Math.Max(1, (int)(lookaheadSeconds * Signal.Rate));
        var work = stereo;
        var need = new float[n];
        ForChunks(n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (start, end) =>
        {
            for (var i = start; i < end; i++)
            {
                var p = MathF.Max(MathF.Abs(work[i * 2]), MathF.Abs(work[i * 2 + 1]));
                need[i] = p > ceiling ? ceiling / p : 1f;
            }
        });
        var held = WindowMin(need, la);

        // Release, round the seam: start from the end so the gain entering the loop is the one leaving it.
        var c = 1f - MathF.Exp(-1f / (releaseSeconds * Signal.Rate));
        var warm = Math.Min(n, (int)(releaseSeconds * 10f * Signal.Rate));
        var e = 1f;
        for (var i = n - warm; i < n; i++) e = MathF.Min(held[i], e + (held[i] - e) * c);
        var released = held;
        for (var i = 0; i < n; i++) released[i] = e = MathF.Min(held[i], e + (held[i] - e) * c);

        // Average over the look-ahead window behind each frame; the wrap-around is laid out once, not per frame.
        var ext = new float[n + la];
        Array.Copy(released, n - la, ext, 0, la);
        Array.Copy(released, 0, ext, la, n);
        ForChunks(n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (start, end) =>
        {
            double sum = 0;
            for (var k = start; k <= start + la; k++) sum += ext[k];
            for (var i = start; i < end; i++)
            {
                var g = (float)(sum / (la + 1));
                work[i * 2] = Math.Clamp(work[i * 2] * g, -ceiling, ceiling);
                work[i * 2 + 1] = Math.Clamp(work[i * 2 + 1] * g, -ceiling, ceiling);
                if (i + 1 < end) sum += ext[i + 1 + la] - ext[i];
            }
        });
    }

    /// <summary>Minimum of each element's circular neighbourhood of ±<paramref name="radius"/> (van Herk / Gil–Werman).</summary>
    private static float[] WindowMin(float[] x, int radius)
    {
        var n = x.Length;
        var w = 2 * radius + 1;
        var len = n + 2 * radius;
        var ext = new float[len];
        Array.Copy(x, n - radius, ext, 0, radius);
        Array.Copy(x, 0, ext, radius, n);
        Array.Copy(x, 0, ext, radius + n, radius);
        var prefix = new float[len];
        var suffix = new float[len];
        var blocks = (len + w - 1) / w;
        Parallel.For(0, Chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (chunk) =>
        {
            for (var b = blocks * chunk / Chunks; b < blocks * (chunk + 1) / Chunks; b++)
            {
                var first = b * w;
                var last = Math.Min(len, first + w) - 1;
                prefix[first] = ext[first];
                for (var j = first + 1; j <= last; j++) prefix[j] = MathF.Min(prefix[j - 1], ext[j]);
                suffix[last] = ext[last];
                for (var j = last - 1; j >= first; j--) suffix[j] = MathF.Min(suffix[j + 1], ext[j]);
            }
        });
        var result = new float[n];
        ForChunks(n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (start, end) =>
        {
            for (var i = start; i < end; i++) result[i] = MathF.Min(suffix[i], prefix[i + w - 1]);
        });
        return result;
    }

    private static void ForChunks(int n, Action<int, int> body) =>
        Parallel.For(0, Chunks, c => body((int)((long)n * c / Chunks), (int)((long)n * (c + 1) / Chunks)));
}
