namespace Pomvale.Audio.Synth;

/// <summary>
/// Look-ahead peak limiter for a whole looped song. The gain needed by every frame is held over the look-ahead on
/// both sides, released smoothly, then averaged over the look-ahead: the average of gains that each already
/// satisfy a frame never exceeds what that frame allows, so no peak passes the ceiling and the gain never jumps.
/// </summary>
internal static class Limiter
{
    public static void Apply(Span<float> stereo, float ceiling, float lookaheadSeconds, float releaseSeconds)
    {
        var n = stereo.Length / 2;
        var la = Math.Max(1, (int)(lookaheadSeconds * Signal.Rate));
        var need = new float[n];
        for (var i = 0; i < n; i++)
        {
            var p = MathF.Max(MathF.Abs(stereo[i * 2]), MathF.Abs(stereo[i * 2 + 1]));
            need[i] = p > ceiling ? ceiling / p : 1f;
        }
        var held = WindowMin(need, la);

        // Release, round the seam: start from the end so the gain entering the loop is the one leaving it.
        var c = 1f - MathF.Exp(-1f / (releaseSeconds * Signal.Rate));
        var warm = Math.Min(n, (int)(releaseSeconds * 10f * Signal.Rate));
        var e = 1f;
        for (var i = n - warm; i < n; i++) e = MathF.Min(held[i], e + (held[i] - e) * c);
        var released = new float[n];
        for (var i = 0; i < n; i++) released[i] = e = MathF.Min(held[i], e + (held[i] - e) * c);

        double sum = 0;
        for (var k = -la; k <= 0; k++) sum += released[((k % n) + n) % n];
        for (var i = 0; i < n; i++)
        {
            var g = (float)(sum / (la + 1));
            stereo[i * 2] = Math.Clamp(stereo[i * 2] * g, -ceiling, ceiling);
            stereo[i * 2 + 1] = Math.Clamp(stereo[i * 2 + 1] * g, -ceiling, ceiling);
            sum += released[(i + 1) % n] - released[((i - la) % n + n) % n];
        }
    }

    /// <summary>Minimum of each element's circular neighbourhood of ±<paramref name="radius"/> (van Herk / Gil–Werman).</summary>
    private static float[] WindowMin(float[] x, int radius)
    {
        var n = x.Length;
        var w = 2 * radius + 1;
        var len = n + 2 * radius;
        var ext = new float[len];
        for (var j = 0; j < len; j++) ext[j] = x[((j - radius) % n + n) % n];
        var prefix = new float[len];
        var suffix = new float[len];
        for (var j = 0; j < len; j++) prefix[j] = j % w == 0 ? ext[j] : MathF.Min(prefix[j - 1], ext[j]);
        for (var j = len - 1; j >= 0; j--) suffix[j] = j == len - 1 || (j + 1) % w == 0 ? ext[j] : MathF.Min(suffix[j + 1], ext[j]);
        var result = new float[n];
        for (var i = 0; i < n; i++) result[i] = MathF.Min(suffix[i], prefix[i + w - 1]);
        return result;
    }
}
