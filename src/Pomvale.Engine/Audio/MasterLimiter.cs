namespace Pomvale.Engine;

/// <summary>
/// The master bus's look-ahead true-peak limiter, streaming, stereo. Each frame's peak is measured between samples
/// too (4× oversampled by a windowed sinc), so the reconstructed wave stays under the ceiling, not only the
/// samples. The gain a frame needs is held over the look-ahead, released slowly, then averaged over the look-ahead:
/// an average of gains that each satisfy a frame never exceeds what that frame allows, so a peak is met by a gain
/// that has eased down over the look-ahead instead of jumping (which is heard as a click or crackle). The output
/// lags the input by <see cref="LatencyFrames"/>.
/// </summary>
internal sealed class MasterLimiter
{
    private const int Taps = 16;         // per phase: samples m−7 … m+8 around the interval m … m+1
    private const int Before = Taps / 2 - 1;
    private const int DetectDelay = Taps / 2; // the interval's last tap is this far ahead of its start
    // Interpolation is approximate and the gain moves a little within a frame: aim a touch under the ceiling.
    private const float Margin = 0.97f;

    private static readonly float[,] Phases = BuildPhases();

    private readonly float ceiling;
    private readonly float target;
    private readonly int lookahead;
    private readonly float release;

    // The last Taps input frames, for the detector.
    private readonly float[] recentL = new float[Taps];
    private readonly float[] recentR = new float[Taps];
    private int recentPos;
    private float previousIntervalPeak;

    // Sliding minimum of the needed gain over the look-ahead (a monotonic queue on a ring).
    private readonly float[] minValues;
    private readonly long[] minIndex;
    private int minHead, minCount;
    private long detected;

    // Running average of the released gain over the look-ahead.
    private readonly float[] averageRing;
    private int averagePos;
    private double averageSum;
    private float released = 1f;

    // The audio, delayed to meet its gain.
    private readonly float[] delay;
    private int delayPos;

    public MasterLimiter(int sampleRate, float ceilingDb = -1f, double lookaheadSeconds = 0.002, double releaseSeconds = 0.2)
    {
        ceiling = MathF.Pow(10f, ceilingDb / 20f);
        target = ceiling * Margin;
        lookahead = Math.Max(1, (int)Math.Round(lookaheadSeconds * sampleRate));
        release = 1f - MathF.Exp(-1f / (float)(releaseSeconds * sampleRate));
        minValues = new float[lookahead];
        minIndex = new long[lookahead];
        averageRing = new float[lookahead];
        Array.Fill(averageRing, 1f);
        averageSum = lookahead;
        LatencyFrames = lookahead - 1 + DetectDelay;
        delay = new float[LatencyFrames * 2];
    }

    /// <summary>The ceiling as a linear amplitude.</summary>
    public float Ceiling => ceiling;

    /// <summary>How far the output lags the input.</summary>
    public int LatencyFrames { get; }

    /// <summary>The gain applied to the last frame put out (1: untouched).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits interleaved stereo in place.</summary>
    public void Process(Span<float> block)
    {
        for (int i = 0; i + 1 < block.Length; i += 2)
        {
            var need = Detect(block[i], block[i + 1]);
            var held = Hold(need);
            // Release toward 1 slowly; never above what the look-ahead holds.
            released = MathF.Min(held, released + (1f - released) * release);
            averageSum += released - averageRing[averagePos];
            averageRing[averagePos] = released;
            averagePos = averagePos + 1 == lookahead ? 0 : averagePos + 1;
            var gain = (float)(averageSum / lookahead);
            Gain = gain;

            // The frame that leaves now is the one whose gain this is.
            var d = delayPos * 2;
            var outL = delay[d];
            var outR = delay[d + 1];
            delay[d] = block[i];
            delay[d + 1] = block[i + 1];
            delayPos = delayPos + 1 == delay.Length / 2 ? 0 : delayPos + 1;
            // A last guard; the gain has already brought the frame under the ceiling.
            block[i] = Math.Clamp(outL * gain, -ceiling, ceiling);
            block[i + 1] = Math.Clamp(outR * gain, -ceiling, ceiling);
        }
    }

    /// <summary>Takes a new frame; gives the gain the frame <see cref="DetectDelay"/> back needs.</summary>
    private float Detect(float l, float r)
    {
        recentL[recentPos] = l;
        recentR[recentPos] = r;
        recentPos = (recentPos + 1) % Taps;
        // recent[(recentPos + k) % Taps] is sample m − Before + k, with m the interval's start.
        var start = (recentPos + Before) % Taps;
        var peak = MathF.Max(MathF.Abs(recentL[start]), MathF.Abs(recentR[start]));
        var interval = 0f;
        for (int p = 0; p < 3; p++)
        {
            float il = 0f, ir = 0f;
            for (int k = 0; k < Taps; k++)
            {
                var c = Phases[p, k];
                var j = (recentPos + k) % Taps;
                il += recentL[j] * c;
                ir += recentR[j] * c;
            }
            interval = MathF.Max(interval, MathF.Max(MathF.Abs(il), MathF.Abs(ir)));
        }
        // The sample m sits between the interval before it and the one after.
        peak = MathF.Max(peak, MathF.Max(interval, previousIntervalPeak));
        previousIntervalPeak = interval;
        return peak > target ? target / peak : 1f;
    }

    /// <summary>The least gain needed over the last <see cref="lookahead"/> detected frames.</summary>
    private float Hold(float need)
    {
        var index = detected++;
        // Drop what has left the window, then what the new value makes irrelevant.
        if (minCount > 0 && minIndex[minHead] <= index - lookahead)
        {
            minHead = (minHead + 1) % lookahead;
            minCount--;
        }
        while (minCount > 0 && minValues[(minHead + minCount - 1) % lookahead] >= need) minCount--;
        var tail = (minHead + minCount) % lookahead;
        minValues[tail] = need;
        minIndex[tail] = index;
        minCount++;
        return minValues[minHead];
    }

    /// <summary>Hann-windowed sinc taps for the points a quarter, a half and three quarters between two samples.</summary>
    private static float[,] BuildPhases()
    {
        var phases = new float[3, Taps];
        for (int p = 0; p < 3; p++)
        {
            var frac = (p + 1) / 4.0;
            double sum = 0;
            var taps = new double[Taps];
            for (int k = 0; k < Taps; k++)
            {
                var t = k - Before - frac; // distance from the point to sample m − Before + k
                var sinc = Math.Abs(t) < 1e-12 ? 1.0 : Math.Sin(Math.PI * t) / (Math.PI * t);
                var window = 0.5 * (1 + Math.Cos(Math.PI * t / (Taps / 2.0)));
                taps[k] = sinc * window;
                sum += taps[k];
            }
            for (int k = 0; k < Taps; k++) phases[p, k] = (float)(taps[k] / sum);
        }
        return phases;
    }
}
