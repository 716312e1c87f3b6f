/*
 * Runs the beat tracker on synthetic drum tracks whose beat times are known and scores what it
 * finds. PercussionTrack.Render supplies clip and beats, Track finds beats and tempo, and
 * BeatAccuracy.Score compares the two lists. Other tests cover input without beats, progress and
 * cancelling, and the scoring itself.
 */
using Pomvale.Engine;
using Xunit.Abstractions;

namespace Pomvale.Engine.Tests.Audio;

public class OnsetBeatTrackerTests(ITestOutputHelper output)
{
    public static TheoryData<PercussionTrack> Tracks =>
    [
        new(60), new(75, Swing: 0.62), new(90, Noise: 0.05f), new(100), new(120, Swing: 0.66),
        new(128, BpmAfter: 134), new(140, Noise: 0.08f), new(160, Swing: 0.6), new(175, Noise: 0.04f, BpmAfter: 168),
        new(200, Rate: 22050),
    ];

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Generated_tracks_are_tracked_within_70_ms(PercussionTrack track)
    {
        var (clip, known) = track.Render();
        var found = new OnsetBeatTracker().Track(clip);
        var score = BeatAccuracy.Score(found.Beats, known);
        output.WriteLine($"{track}: {found.Bpm:F1} BPM, {score}");
        Assert.True(score.F >= 0.95, score.ToString());
        Assert.True(score.MedianErrorSeconds <= 0.010, score.ToString());
        // The tempo may lie anywhere between the two tempos of a track, with 3% to spare: 128 then
        // 134 allows 124.2 to 138.0.
        Assert.InRange(found.Bpm, Math.Min(track.Bpm, track.BpmAfter ?? track.Bpm) * 0.97, Math.Max(track.Bpm, track.BpmAfter ?? track.Bpm) * 1.03);
    }

    [Fact]
    public void Silence_and_too_short_songs_give_no_beats()
    {
        var tracker = new OnsetBeatTracker();
        Assert.Empty(tracker.Track(AudioTestKit.Constant(0f, 48000 * 30)).Beats);
        Assert.Empty(tracker.Track(AudioTestKit.Constant(0f, 100)).Beats);
    }

    [Fact]
    public void Progress_rises_to_one_and_cancelling_stops_the_work()
    {
        var (clip, _) = new PercussionTrack(120, Seconds: 20).Render();
        var seen = new List<float>();
        new OnsetBeatTracker().Track(clip, new Collect(seen));
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(seen.OrderBy(p => p), seen);
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so Track has to check the token and throw, not return a
        // result.
        cancel.Cancel();
        Assert.Throws<OperationCanceledException>(() => new OnsetBeatTracker().Track(clip, null, cancel.Token));
    }

    [Fact]
    public void Accuracy_pairs_each_known_beat_once()
    {
        // The beats at 0.0 and 0.5 match. 0.01 is left over because 0.0 is already paired, and 1.2
        // is too far from 1.0. Two of four found gives precision 0.5, two of three known gives
        // recall 2/3.
        var score = BeatAccuracy.Score([0.0, 0.01, 0.5, 1.2], [0.0, 0.5, 1.0]);
        Assert.Equal((0.5, 2 / 3.0, 0.0), (score.Precision, score.Recall, score.MedianErrorSeconds));
    }

    /// <summary>
    /// Records reports at once on the calling thread. Progress&lt;float&gt; would post them
    /// elsewhere, so they could arrive late or out of order.
    /// </summary>
    private sealed class Collect(List<float> into) : IProgress<float>
    {
        public void Report(float value) => into.Add(value);
    }
}
