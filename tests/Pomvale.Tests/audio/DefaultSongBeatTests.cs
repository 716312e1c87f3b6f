using System.Text.Json;
using Pomvale.Audio;
using Pomvale.Audio.Synth;
using Pomvale.Engine;
using Pomvale.Tests.Data;
using Xunit.Abstractions;

namespace Pomvale.Tests.Audio;

/// <summary>The detector on played music, through the mixer at 60 fps: the game's own song against its written beat times.</summary>
public class DefaultSongBeatTests(ITestOutputHelper output)
{
    private const double Seconds = 30.0;
    private const double Tolerance = 0.070;

    [Fact]
    public void Beats_found_in_the_default_song_match_its_written_beats()
    {
        AssetsFolder.Use();
        SoundLibrary.RegisterAll();
        var clip = Assets.Load<AudioClip>(SoundLibrary.MusicPath);
        Assert.NotNull(clip);
        var written = ReadBeats();

        var found = Detect(clip, Seconds);

        // Beats the detector could announce: from 0.125 s until the end of the run, less the tolerance.
        var expected = written.Where(b => b >= 0.125 && b <= Seconds - Tolerance).ToList();
        var score = Score(found, expected);
        // The spectrum describes the last 4096 samples, so a beat shows in it some time after it starts.
        var lags = expected.Select(b => found.FirstOrDefault(t => t >= b, double.NaN) - b).Where(double.IsFinite).Order().ToList();
        output.WriteLine($"{found.Count} beats found for {expected.Count} written in {Seconds} s at 60 fps");
        output.WriteLine($"within {Tolerance * 1000} ms: {score}");
        output.WriteLine($"delay to the first detection: {lags[0] * 1000:F0} to {lags[^1] * 1000:F0} ms, median {lags[lags.Count / 2] * 1000:F0} ms");

        Assert.True(score.f >= 0.8, score.ToString());
    }

    [Fact]
    public void A_short_kick_on_an_examined_bin_is_found_once_per_beat_within_the_tolerance()
    {
        // A kick that dies away within a cooldown: one detection per beat, as soon as it fills half the window.
        const int rate = TestClips.Rate;
        var samples = new float[rate * 32];
        for (int i = 0; i < samples.Length; i++)
        {
            var u = (float)i / rate % 0.5f;
            samples[i] = 0.9f * MathF.Sin(2f * MathF.PI * 58.59375f * u) * MathF.Exp(-u / 0.04f);
        }
        var beats = Enumerable.Range(1, 59).Select(i => i * 0.5).ToList();

        var found = Detect(new AudioClip("kick", samples, 1, rate), Seconds);

        var score = Score(found, beats);
        output.WriteLine($"short kick, as announced: {score}");
        Assert.True(score.f >= 0.95, score.ToString());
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

    /// <summary>One-to-one matches of detections to written beats within the tolerance.</summary>
    private static BeatScore Score(List<double> found, List<double> expected)
    {
        var used = new bool[expected.Count];
        var matched = 0;
        foreach (var t in found)
        {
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
