using System.Globalization;
using System.Text;

namespace Pomvale.Audio.Synth;

/// <summary>
/// The game's song: 4/4 at 120 BPM, 48 bars (96 s) that loop on the bar line at the start. Kick on every beat,
/// clap on 2 and 4, off-beat hats, bass, pads, arpeggio and a hook; a new section every eight bars. Deterministic:
/// the same samples on every run and machine.
/// </summary>
public static class DefaultSong
{
    public const int Bpm = 120;
    public const int BeatsPerBar = 4;
    public const int Bars = 48;
    public const int BeatFrames = SoundLibrary.SampleRate * 60 / Bpm;
    public const int BarFrames = BeatFrames * BeatsPerBar;
    public const int Frames = BarFrames * Bars;
    public const double SecondsPerBeat = 60.0 / Bpm;
    public const double Length = (double)Frames / SoundLibrary.SampleRate;

    /// <summary>Time of the first beat, seconds.</summary>
    public const double Offset = 0.0;

    /// <summary>Where playback returns when the song loops (a bar line), seconds.</summary>
    public const double LoopStart = 0.0;

    /// <summary>Integrated loudness the song is mastered to.</summary>
    public const double TargetLufs = -14.0;

    /// <summary>How far from the target the master may land, LU (each further limiter pass costs start-up time).</summary>
    public const double LoudnessTolerance = 0.3;

    /// <summary>Peak ceiling of the master, dBFS (a little under −1 dBFS).</summary>
    public const float CeilingDb = -1.1f;

    /// <summary>Every beat of one pass through the loop, seconds.</summary>
    public static IReadOnlyList<double> BeatTimes { get; } =
        [.. Enumerable.Range(0, Bars * BeatsPerBar).Select(b => Offset + b * SecondsPerBeat)];

    /// <summary>The beat-time file written beside the song ("Musics/Default.beats").</summary>
    public static string BeatsJson()
    {
        static string Num(double v) => v.ToString("0.0##", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\"bpm\":").Append(Bpm)
            .Append(",\"offset\":").Append(Num(Offset))
            .Append(",\"length\":").Append(Num(Length))
            .Append(",\"beats\":[");
        for (var i = 0; i < BeatTimes.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Num(BeatTimes[i]));
        }
        return sb.Append("]}\n").ToString();
    }

    /// <summary>Synthesises and masters the whole loop: interleaved stereo, <see cref="Frames"/> frames.</summary>
    public static float[] Render()
    {
        var mix = Mixdown();
        Master(mix);
        return mix;
    }

    /// <summary>Every note through its voice, then the shared reverb and echo; not yet mastered.</summary>
    internal static float[] Mixdown()
    {
        var kit = new DrumKit();
        var bus = new SongBuses(Frames, BeatFrames);
        // Notes end within the bar after their own, so bars two apart never touch the same frames: render the even
        // bars in parallel, then the odd ones. Each frame then sums its notes in one fixed order.
        for (var parity = 0; parity < 2; parity++)
            Parallel.For(0, Bars / 2, j =>
            {
                var voices = new SongVoices(bus, kit);
                foreach (var note in SongScore.Bar(j * 2 + parity)) voices.Play(note);
            });

        var mix = bus.Dry;
        // The reverb and the echo run in chunks side by side; each chunk first plays through the few seconds before
        // it (their tails are 60 dB down by then), so the chunks join as one pass would.
        const int chunks = 16;
        Parallel.For(0, chunks, c =>
        {
            var start = (int)((long)Frames * c / chunks);
            var end = (int)((long)Frames * (c + 1) / chunks);
            new Reverb(0.72f, 0.45f).AddTo(bus.ReverbSend, mix, 0.9f, start, end, 2 * SoundLibrary.SampleRate);
            new PingPongDelay(BeatFrames * 3 / 4, 0.38f, 0.35f).AddTo(bus.DelaySend, mix, 0.8f, start, end, 3 * SoundLibrary.SampleRate);
        });
        return mix;
    }

    /// <summary>
    /// A 20 Hz high-pass round the loop: each kick's decaying sine leaves a net offset that would otherwise eat
    /// headroom. Chunks run side by side, each warmed by the half second before it.
    /// </summary>
    private static void RemoveOffset(float[] mix)
    {
        const int chunks = 16;
        var source = (float[])mix.Clone();
        Parallel.For(0, chunks, c =>
        {
            var start = (int)((long)Frames * c / chunks);
            var end = (int)((long)Frames * (c + 1) / chunks);
            for (var ch = 0; ch < 2; ch++)
            {
                var hp = Biquad.HighPass(20, 0.7071);
                for (var k = start - SoundLibrary.SampleRate / 2; k < start; k++) hp.Process(source[((k + Frames) % Frames) * 2 + ch]);
                for (var f = start; f < end; f++) mix[f * 2 + ch] = hp.Process(source[f * 2 + ch]);
            }
        });
    }

    /// <summary>Brings the loop to the target loudness under the peak ceiling (a few limiter passes).</summary>
    internal static void Master(float[] mix)
    {
        var ceiling = Signal.DbToGain(CeilingDb);
        RemoveOffset(mix);
        var source = (float[])mix.Clone();
        var gain = Signal.DbToGain((float)(TargetLufs - LoudnessMeter.Integrated(source, loop: true)));
        for (var pass = 0; pass < 4; pass++)
        {
            var g = gain;
            Parallel.For(0, 32, c =>
            {
                for (var i = mix.Length * c / 32; i < mix.Length * (c + 1) / 32; i++) mix[i] = source[i] * g;
            });
            Limiter.Apply(mix, ceiling, 0.004f, 0.08f);
            var off = TargetLufs - LoudnessMeter.Integrated(mix, loop: true);
            if (Math.Abs(off) < LoudnessTolerance) break;
            gain *= Signal.DbToGain((float)off);
        }
    }
}
