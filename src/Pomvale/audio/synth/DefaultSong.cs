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
        const int chunks = 24;
        var warm = 4 * SoundLibrary.SampleRate;
        Parallel.For(0, chunks, c =>
        {
            var start = (int)((long)Frames * c / chunks);
            var end = (int)((long)Frames * (c + 1) / chunks);
            new Reverb(0.72f, 0.45f).AddTo(bus.ReverbSend, mix, 0.9f, start, end, warm);
            new PingPongDelay(BeatFrames * 3 / 4, 0.38f, 0.35f).AddTo(bus.DelaySend, mix, 0.8f, start, end, warm * 2);
        });
        return mix;
    }

    /// <summary>Brings the loop to the target loudness under the peak ceiling (a few limiter passes).</summary>
    internal static void Master(float[] mix)
    {
        var ceiling = Signal.DbToGain(CeilingDb);
        var source = (float[])mix.Clone();
        var gain = Signal.DbToGain((float)(TargetLufs - LoudnessMeter.Integrated(source, loop: true)));
        for (var pass = 0; pass < 4; pass++)
        {
            for (var i = 0; i < mix.Length; i++) mix[i] = source[i] * gain;
            Limiter.Apply(mix, ceiling, 0.004f, 0.08f);
            var off = TargetLufs - LoudnessMeter.Integrated(mix, loop: true);
            if (Math.Abs(off) < 0.1) break;
            gain *= Signal.DbToGain((float)off);
        }
    }
}
