using System.Text.Json;
using Pomvale.Audio;
using Pomvale.Audio.Synth;
using Pomvale.Engine;
using Pomvale.Tests.Data;
using Xunit.Abstractions;

namespace Pomvale.Tests.Audio;

/// <summary>The detector on the game's own song, played through the mixer, against the song's written beat times.</summary>
public class DefaultSongBeatTests(ITestOutputHelper output)
{
    private const double Seconds = 30.0;
    private const double Tolerance = 0.070;

    [Fact]
    public void Beats_found_in_the_default_song_answer_every_written_beat_and_nothing_between()
    {
        AssetsFolder.Use();
        SoundLibrary.RegisterAll();
        var clip = Assets.Load<AudioClip>(SoundLibrary.MusicPath);
        Assert.NotNull(clip);
        var written = ReadBeats();

        var found = Detect(clip, Seconds);

        // Beats the detector could announce: from 0.125 s until the end of the run, less the tolerance.
        var expected = written.Where(b => b >= 0.125 && b <= Seconds - Tolerance).ToList();
        var raw = Score(found, expected, 0.0);
        // The spectrum describes the last 4096 samples, so a beat is heard in it some time after it starts:
        // the lag is the median delay from each written beat to the first detection after it.
        var lag = Median(expected.Select(b => found.FirstOrDefault(t => t >= b, double.NaN) - b).Where(double.IsFinite));
        var shifted = Score(found, expected, lag);
        output.WriteLine($"{found.Count} beats found for {expected.Count} written in {Seconds} s at 60 fps");
        output.WriteLine($"as announced, within {Tolerance * 1000} ms: {raw}");
        output.WriteLine($"less the detection lag of {lag * 1000:F0} ms: {shifted}");

        // Every written beat is answered, and every detection belongs to a beat: none falls between beats.
        Assert.True(shifted.recall >= 0.95, $"recall {shifted.recall:F3}");
        Assert.All(found, t => Assert.Contains(expected.Concat([Seconds]), b => t - b >= 0 && t - b <= 0.25));
        Assert.InRange(lag, 0.0, 0.15);
    }

    [Fact]
    public void Silence_gives_no_beats()
    {
        Assert.Empty(Detect(TestClips.Silence("quiet", 6f), 5.0));
    }

    /// <summary>Plays the clip as the game does (scheduled start, fade-in to full volume) at 60 fps; the song positions of the announced beats.</summary>
    private static List<double> Detect(AudioClip clip, double seconds)
    {
        using var w = new AudioWorld(1.0 / 60.0);
        var rig = new MusicRig(w);
        var found = new List<double>();
        Action<float> onBeat = _ => found.Add(rig.source.time);
        SpectrumExtend.OnRhythmHandle += onBeat;
        try
        {
            MusicManager.Init(null, clip, true);
            w.RunFor(seconds + MusicManager.ScheduleAhead);
        }
        finally
        {
            SpectrumExtend.OnRhythmHandle -= onBeat;
        }
        return found;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>One-to-one matches of detections (less <paramref name="lag"/>) to written beats within the tolerance.</summary>
    private static BeatScore Score(List<double> found, List<double> expected, double lag)
    {
        var used = new bool[expected.Count];
        var matched = 0;
        foreach (var t0 in found)
        {
            var t = t0 - lag;
            var best = -1;
            for (int i = 0; i < expected.Count; i++)
                if (!used[i] && Math.Abs(expected[i] - t) <= Tolerance && (best < 0 || Math.Abs(expected[i] - t) < Math.Abs(expected[best] - t))) best = i;
            if (best < 0) continue;
            used[best] = true;
            matched++;
        }
        return new BeatScore(found.Count == 0 ? 0 : (double)matched / found.Count, (double)matched / expected.Count);
    }

    private readonly record struct BeatScore(double precision, double recall)
    {
        public double f => precision + recall == 0 ? 0 : 2 * precision * recall / (precision + recall);
        public override string ToString() => $"precision {precision:F3}, recall {recall:F3}, F {f:F3}";
    }

    private static List<double> ReadBeats()
    {
        var text = Assets.Load<TextAsset>("Musics/Default.beats")?.text ?? throw new FileNotFoundException("Musics/Default.beats.json");
        using var doc = JsonDocument.Parse(text);
        return [.. doc.RootElement.GetProperty("beats").EnumerateArray().Select(e => e.GetDouble())];
    }
}
