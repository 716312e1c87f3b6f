namespace Pomvale.Engine;

/// <summary>
/// The beat tracker for imported songs. Four passes over the whole song:
/// 1. onset strength: spectral flux of log-compressed log-frequency bands, one value every <see cref="Hop"/> samples;
/// 2. tempo: autocorrelation of that envelope over 60–200 BPM, weighted by a broad prior around 120 BPM, then the
///    fastest pulse that is nearly as strong (a strong half period means the song beats twice as fast);
/// 3. beats: dynamic programming that rewards onset strength and penalises spacing away from the period;
/// 4. refinement: each beat moves to the steepest energy rise near it, on a ~1.5 ms grid.
/// Allocations are a few arrays in proportion to the song; nothing is allocated per analysis frame.
/// </summary>
public sealed class OnsetBeatTracker : IBeatTracker
{
    public const double MinBpm = 60, MaxBpm = 200;

    private const int FrameSize = 1024;
    private const int Hop = 128;
    private const int Bands = 24;
    private const double LowHz = 40, HighHz = 11000;
    private const float Compression = 1000f;
    private const double PriorBpm = 120, PriorOctaves = 1.5;
    private const double HalfPeriodShare = 0.75;
    private const double Tightness = 100;
    private const int FineBlock = 32;

    public BeatTrack Track(AudioClip clip, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var mono = Mono(clip, out var rate);
        progress?.Report(0.05f);
        var onset = OnsetStrength(mono, rate, progress, cancel);
        var frameRate = (double)rate / Hop;
        if (onset.Length < 4 * (int)(frameRate * 60 / MinBpm)) return new BeatTrack(0, []);
        cancel.ThrowIfCancellationRequested();
        var period = Period(onset, frameRate);
        progress?.Report(0.8f);
        cancel.ThrowIfCancellationRequested();
        var frames = Dynamic(onset, period, cancel);
        progress?.Report(0.9f);
        var beats = Refine(frames, mono, rate, period / frameRate);
        progress?.Report(1f);
        return new BeatTrack(beats.Length > 0 ? 60.0 * frameRate / period : 0, beats);
    }

    /// <summary>Channels averaged; above 32 kHz every pair of samples too, which halves the work and keeps the onsets.</summary>
    private static float[] Mono(AudioClip clip, out int rate)
    {
        var ch = clip.channels;
        var step = clip.frequency >= 32000 ? 2 : 1;
        rate = clip.frequency / step;
        var src = clip.samples;
        var n = clip.frameCount / step;
        var mono = new float[n];
        var scale = 1f / (ch * step);
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            var at = i * step * ch;
            for (int k = 0; k < step * ch; k++) sum += src[at + k];
            mono[i] = sum * scale;
        }
        return mono;
    }

    /// <summary>Index <c>t</c> is the rise between the frames centred at <c>(t−1)·Hop</c> and <c>t·Hop</c> samples.</summary>
    private static float[] OnsetStrength(float[] mono, int rate, IProgress<float>? progress, CancellationToken cancel)
    {
        var count = mono.Length / Hop + 1;
        var onset = new float[count];
        var window = new float[FrameSize];
        float windowSum = 0;
        for (int i = 0; i < FrameSize; i++)
        {
            window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / FrameSize);
            windowSum += window[i];
        }
        var edges = BandEdges(rate);
        var re = new float[FrameSize];
        var im = new float[FrameSize];
        var fft = new Fft(FrameSize);
        var prev = new float[Bands];
        var cur = new float[Bands];
        var norm = 2f / windowSum;
        for (int t = 0; t < count; t++)
        {
            var start = t * Hop - FrameSize / 2;
            for (int i = 0; i < FrameSize; i++)
            {
                var j = start + i;
                re[i] = (uint)j < (uint)mono.Length ? mono[j] * window[i] : 0f;
                im[i] = 0f;
            }
            fft.Forward(re, im);
            float flux = 0;
            for (int b = 0; b < Bands; b++)
            {
                float e = 0;
                for (int k = edges[b]; k < edges[b + 1]; k++) e += re[k] * re[k] + im[k] * im[k];
                cur[b] = MathF.Log(1f + Compression * MathF.Sqrt(e) * norm);
                if (t > 0 && cur[b] > prev[b]) flux += cur[b] - prev[b];
            }
            onset[t] = flux;
            (prev, cur) = (cur, prev);
            if ((t & 1023) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Report(0.05f + 0.65f * t / count);
            }
        }
        Detrend(onset, (int)(0.25 * rate / Hop));
        return onset;
    }

    /// <summary>FFT bin edges of log-spaced bands; each band at least one bin wide.</summary>
    private static int[] BandEdges(int rate)
    {
        var edges = new int[Bands + 1];
        var high = Math.Min(HighHz, rate / 2.0 * 0.95);
        var hzPerBin = (double)rate / FrameSize;
        for (int b = 0; b <= Bands; b++)
        {
            var hz = LowHz * Math.Pow(high / LowHz, (double)b / Bands);
            edges[b] = Math.Clamp((int)Math.Round(hz / hzPerBin), 1, FrameSize / 2);
            if (b > 0 && edges[b] <= edges[b - 1]) edges[b] = Math.Min(edges[b - 1] + 1, FrameSize / 2);
        }
        return edges;
    }

    /// <summary>Takes away a running mean (so steady loudness raises no onsets), keeps the rises and scales to unit spread.</summary>
    private static void Detrend(float[] onset, int half)
    {
        var n = onset.Length;
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + onset[i];
        double sq = 0;
        for (int i = 0; i < n; i++)
        {
            int lo = Math.Max(0, i - half), hi = Math.Min(n, i + half + 1);
            var mean = (prefix[hi] - prefix[lo]) / (hi - lo);
            // The mean is read before this index is overwritten: prefix sums keep the originals.
            var v = Math.Max(0, onset[i] - mean);
            onset[i] = (float)v;
            sq += v * v;
        }
        var rms = Math.Sqrt(sq / Math.Max(1, n));
        if (rms <= 1e-9) return;
        var inv = (float)(1 / rms);
        for (int i = 0; i < n; i++) onset[i] *= inv;
    }

    /// <summary>The beat period in envelope frames (fractional).</summary>
    private static double Period(float[] onset, double frameRate)
    {
        var minLag = (int)Math.Floor(frameRate * 60 / MaxBpm / 2) - 1;
        var maxLag = (int)Math.Ceiling(frameRate * 60 / MinBpm) + 2;
        var acf = new double[maxLag + 2];
        var n = onset.Length;
        for (int lag = Math.Max(1, minLag); lag <= maxLag + 1; lag++)
        {
            double s = 0;
            for (int i = lag; i < n; i++) s += onset[i] * onset[i - lag];
            acf[lag] = s / (n - lag);
        }
        double lo = frameRate * 60 / MaxBpm, hi = frameRate * 60 / MinBpm;
        int best = -1;
        double bestScore = double.NegativeInfinity;
        for (int lag = (int)Math.Ceiling(lo); lag <= (int)Math.Floor(hi); lag++)
        {
            if (!(acf[lag] >= acf[lag - 1] && acf[lag] >= acf[lag + 1])) continue;
            var octaves = Math.Log2(60 * frameRate / lag / PriorBpm) / PriorOctaves;
            var score = acf[lag] * Math.Exp(-0.5 * octaves * octaves);
            if (score > bestScore) (best, bestScore) = (lag, score);
        }
        if (best < 0) return frameRate * 60 / PriorBpm;
        var period = Peak(acf, best);
        // Every beat equally strong looks the same at one period and at two: the faster pulse is the beat.
        while (period / 2 >= lo - 0.5)
        {
            var half = PeakNear(acf, period / 2);
            if (acf[(int)Math.Round(half)] < HalfPeriodShare * acf[(int)Math.Round(period)]) break;
            period = half;
        }
        return period;
    }

    private static double PeakNear(double[] acf, double at)
    {
        var c = (int)Math.Round(at);
        var best = c;
        for (int l = Math.Max(1, c - 2); l <= Math.Min(acf.Length - 2, c + 2); l++)
            if (acf[l] > acf[best]) best = l;
        return Peak(acf, best);
    }

    /// <summary>A parabola through a maximum and its neighbours gives the period between whole frames.</summary>
    private static double Peak(double[] a, int i)
    {
        if (i <= 0 || i >= a.Length - 1) return i;
        double l = a[i - 1], c = a[i], r = a[i + 1];
        var d = l - 2 * c + r;
        return d < 0 ? i + 0.5 * (l - r) / d : i;
    }

    /// <summary>The best chain of beats: each beat adds its onset strength and pays for straying from the period.</summary>
    private static int[] Dynamic(float[] onset, double period, CancellationToken cancel)
    {
        var n = onset.Length;
        var score = new float[n];
        var back = new int[n];
        int minStep = Math.Max(1, (int)Math.Round(period / 2)), maxStep = (int)Math.Round(period * 2);
        var penalty = new float[maxStep + 1];
        for (int s = minStep; s <= maxStep; s++)
        {
            var l = Math.Log(s / period);
            penalty[s] = (float)(Tightness * l * l);
        }
        for (int t = 0; t < n; t++)
        {
            var best = 0f;
            var from = -1;
            for (int s = minStep; s <= maxStep && s <= t; s++)
            {
                var v = score[t - s] - penalty[s];
                if (from < 0 || v > best) (best, from) = (v, t - s);
            }
            if (from < 0 || best < 0) { best = 0; from = -1; }
            score[t] = onset[t] + best;
            back[t] = from;
            if ((t & 8191) == 0) cancel.ThrowIfCancellationRequested();
        }
        var end = Math.Max(0, n - (int)Math.Ceiling(period));
        var last = end;
        for (int t = end; t < n; t++) if (score[t] > score[last]) last = t;
        var chain = new List<int>();
        for (var t = last; t >= 0; t = back[t]) chain.Add(t);
        chain.Reverse();
        return Trim(chain, onset);
    }

    /// <summary>Leading and trailing beats over silence or fade-outs carry no onset: they go.</summary>
    private static int[] Trim(List<int> chain, float[] onset)
    {
        if (chain.Count == 0) return [];
        double sq = 0;
        foreach (var t in chain) sq += Local(onset, t) * Local(onset, t);
        var threshold = 0.5 * Math.Sqrt(sq / chain.Count);
        if (threshold < 1e-3) return [];
        int a = 0, b = chain.Count - 1;
        while (a <= b && Local(onset, chain[a]) < threshold) a++;
        while (b >= a && Local(onset, chain[b]) < threshold) b--;
        return a > b ? [] : [.. chain.GetRange(a, b - a + 1)];
    }

    private static float Local(float[] onset, int t)
    {
        var m = 0f;
        for (int i = Math.Max(0, t - 2); i <= Math.Min(onset.Length - 1, t + 2); i++) m = Math.Max(m, onset[i]);
        return m;
    }

    /// <summary>
    /// Moves each beat to where the sound's energy rises most steeply nearby. A beat with no clear rise keeps the
    /// envelope's time, which lags the onset by about half a hop.
    /// </summary>
    private static double[] Refine(int[] frames, float[] mono, int rate, double periodSeconds)
    {
        var blocks = mono.Length / FineBlock;
        var energy = new float[blocks];
        for (int k = 0; k < blocks; k++)
        {
            float e = 0;
            for (int i = k * FineBlock; i < (k + 1) * FineBlock; i++) e += mono[i] * mono[i];
            energy[k] = MathF.Log(e / FineBlock + 1e-9f);
        }
        var blockSeconds = (double)FineBlock / rate;
        var reach = Math.Min(0.05, 0.2 * periodSeconds);
        var reachBlocks = (int)(reach / blockSeconds);
        const int before = 6;
        var beats = new double[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            var at = (frames[i] - 0.5) * Hop / rate;
            var centre = (int)(at / blockSeconds);
            int bestBlock = -1;
            var bestRise = MathF.Log(4f);
            for (int k = Math.Max(before, centre - reachBlocks); k <= Math.Min(blocks - 1, centre + reachBlocks); k++)
            {
                float floor = 0;
                for (int j = k - before; j < k; j++) floor += energy[j];
                var rise = energy[k] - floor / before;
                if (rise > bestRise) (bestRise, bestBlock) = (rise, k);
            }
            beats[i] = bestBlock < 0 ? at : bestBlock * blockSeconds;
        }
        return beats;
    }

    /// <summary>Radix-2 complex FFT with its own tables, so trackers on several threads never share state.</summary>
    private sealed class Fft
    {
        private readonly int n;
        private readonly float[] cos, sin;
        private readonly int[] reverse;

        public Fft(int size)
        {
            n = size;
            cos = new float[n / 2];
            sin = new float[n / 2];
            for (int i = 0; i < n / 2; i++)
            {
                cos[i] = MathF.Cos(2 * MathF.PI * i / n);
                sin[i] = -MathF.Sin(2 * MathF.PI * i / n);
            }
            reverse = new int[n];
            var bits = System.Numerics.BitOperations.Log2((uint)n);
            for (int i = 0; i < n; i++)
            {
                int r = 0;
                for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
                reverse[i] = r;
            }
        }

        public void Forward(float[] re, float[] im)
        {
            for (int i = 0; i < n; i++)
            {
                var j = reverse[i];
                if (j > i)
                {
                    (re[i], re[j]) = (re[j], re[i]);
                    (im[i], im[j]) = (im[j], im[i]);
                }
            }
            for (int size = 2; size <= n; size <<= 1)
            {
                int half = size >> 1, step = n / size;
                for (int start = 0; start < n; start += size)
                {
                    for (int k = 0; k < half; k++)
                    {
                        float wr = cos[k * step], wi = sin[k * step];
                        int a = start + k, b = a + half;
                        float tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                        re[b] = re[a] - tr;
                        im[b] = im[a] - ti;
                        re[a] += tr;
                        im[a] += ti;
                    }
                }
            }
        }
    }
}
