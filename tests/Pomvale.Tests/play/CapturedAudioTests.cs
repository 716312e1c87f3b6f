using Pomvale.Audio;
using Pomvale.Audio.Synth;
using Pomvale.Bot;
using Pomvale.Engine;
using Pomvale.Tests.Audio.Synth;

namespace Pomvale.Tests.Play;

/// <summary>What a headless run really mixed: the music, and each throw's sound at the moment of the throw.</summary>
public class CapturedAudioTests
{
    [Fact]
    public void The_capture_holds_the_music_and_every_throws_whoosh_at_its_time()
    {
        var capture = new CaptureAudioOutput(48000 * 30);
        using var field = new PlayField(capture);
        var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
        var throwFrames = new List<long>();
        bot.Threw += _ => throwFrames.Add(field.World.Audio.FramesMixed);
        double? musicStart = null;

        field.RunUntil(() =>
        {
            var music = MusicManager.AudioSourceReal;
            if (musicStart is null && music is { isPlaying: true } && music.time > 1f)
                musicStart = field.World.Audio.FramesMixed - (double)music.timeSamples;
            return throwFrames.Count >= 6 && field.World.Audio.FramesMixed > throwFrames[^1] + 24000;
        }, 60);

        Assert.True(throwFrames.Count >= 6, $"only {throwFrames.Count} throws");
        Assert.NotNull(musicStart);
        var rate = capture.SampleRate;
        var mono = new float[capture.FrameCount];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (capture.Left(i) + capture.Right(i));

        // The music: the capture follows the song from where the source says it started.
        var song = AudioProbe.MonoOf(SoundLibrary.Music());
        // What the mixer makes, the output receives after the master limiter's look-ahead.
        var songAt = (int)musicStart!.Value + field.World.Audio.LatencyFrames;
        var excerpt = song[(rate * 2)..(rate * 3)];
        var (songCorrelation, songLag) = BestMatch(mono, excerpt, songAt + rate * 2, rate, -rate / 5, rate / 5);
        // Effects play over it, so the match is partial; its sharp peak at the expected offset is what counts.
        Assert.True(songCorrelation > 0.4, $"music correlation {songCorrelation:0.00} at {songLag}");
        Assert.InRange(songLag, -2, 2);

        // Each throw: the whoosh starts within a frame or two of the frame the throw key reached the game (hits and
        // the music sound over it, so the match is partial, but it peaks where the throw was).
        var whoosh = AudioProbe.MonoOf(SoundLibrary.Effect("sfx_fire"));
        foreach (var at in throwFrames.Take(6))
        {
            var expected = (int)at + rate / 60 + field.World.Audio.LatencyFrames;
            var (c, lag) = BestMatch(mono, whoosh, expected, whoosh.Length, -rate / 40, rate / 40);
            // Effects sit under the music, so the match is weaker than the music's own; where it peaks is what counts.
            Assert.True(c > 0.2, $"no whoosh near frame {expected} (best {c:0.00} at {lag})");
            Assert.InRange(lag, -rate / 60, rate / 30);
        }
    }

    /// <summary>Best normalised correlation of <paramref name="pattern"/> against the signal at start + lag.</summary>
    private static (double correlation, int lag) BestMatch(float[] signal, float[] pattern, int start, int length, int minLag, int maxLag)
    {
        length = Math.Min(length, pattern.Length);
        double best = -1;
        int bestLag = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            var s0 = start + lag;
            if (s0 < 0 || s0 + length > signal.Length) continue;
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < length; i++)
            {
                double x = signal[s0 + i], y = pattern[i];
                xy += x * y;
                xx += x * x;
                yy += y * y;
            }
            var c = xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
            if (c > best) { best = c; bestLag = lag; }
        }
        return (best, bestLag);
    }
}
