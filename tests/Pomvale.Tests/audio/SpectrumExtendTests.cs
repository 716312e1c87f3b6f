/*
 * Tests the live beat detector on generated tones, frame by frame. The tone's frequency sits on a
 * spectrum bin, so an amplitude of 0.8 gives a reading of 4, and a fixed 0.02 s frame lets beats
 * be predicted to the exact frame. Detector builds the source and detector pair, PlayHeard brings
 * it to a known position with analysis off, and RhythmTap or a direct handler records the static
 * events. After five warm-up frames the first analysed frame is number 6.
 */
using Pomvale.Audio;
using Pomvale.Engine;

namespace Pomvale.Tests.Audio;

public class SpectrumExtendTests
{
    // 0.02 s frames: the 0.05 s cooldown then skips exactly three frames, so beats fall on every fourth frame.
    private const double Frame = 0.02;

    /// <summary>
    /// The source is returned without playing, so a test chooses when and from where it starts. A
    /// null clip is allowed and stands for a source with nothing to play.
    /// </summary>
    private static (AudioSource source, SpectrumExtend detector) Detector(AudioWorld w, AudioClip? clip, float volume = 1f)
    {
        var go = w.Object("Music");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.volume = volume;
        var detector = go.AddComponent<SpectrumExtend>();
        detector.audioSource = source;
        return (source, detector);
    }

    /// <summary>Plays from <paramref name="from"/> for 0.1 s without analysis, so the first analysis hears a whole window of the clip.</summary>
    private static void PlayHeard(AudioWorld w, AudioSource source, SpectrumExtend detector, float from)
    {
        // The caller's mode is put back at the end, so a test that wants another mode sets it
        // after this call.
        var mode = detector.analysis;
        detector.analysis = AnalysisIn.None;
        source.time = from;
        // A source keeps its output from the first read on.
        source.GetOutputData(new float[16], 0);
        source.Play();
        // Five steps make 0.1 s only with 0.02 s frames. The next step is then frame 6, analysed
        // at from + 0.1 s.
        w.Step(5);
        detector.analysis = mode;
    }

    [Fact]
    public void Silence_after_loud_music_reads_zero_and_lets_the_maximum_fall_by_a_fixed_step_per_frame_to_the_floor()
    {
        using var w = new AudioWorld(Frame);
        using var tap = new RhythmTap();
        var (source, detector) = Detector(w, TestClips.Tone("loud", 0.5f, 0.8f, silenceSeconds: 30f));
        source.Play();

        // A sine centred on an examined bin reads its amplitude times the sensibility.
        Assert.True(w.StepUntil(() => detector.lastValue > 3.9f, 100));
        // Waits until the cooldown is over, the reading is zero and the position is well past the
        // 0.5 s tone, so the loop starts in pure silence.
        Assert.True(w.StepUntil(() => detector.remainingTime <= 0f && detector.lastValue == 0f && source.time > 0.7f, 200));
        var beatsSoFar = tap.Beats.Count;
        Assert.True(detector.maxValue > 3.5f);

        var previous = detector.maxValue;
        // Falling from about 4 to 1.5 in steps of 0.0025 takes about 1000 frames. 1200 frames last
        // 24 s, which still fits in the 30 s of silence.
        for (int i = 0; i < 1200; i++)
        {
            w.Step();
            Assert.Equal(0f, detector.lastValue);
            // Compared with the previous frame's value rather than the starting one, so rounding
            // errors do not add up.
            Assert.Equal(Math.Max(1.5f, previous - 0.0025f), detector.maxValue, 4);
            previous = detector.maxValue;
        }
        Assert.Equal(1.5f, detector.maxValue);
        Assert.Equal(beatsSoFar, tap.Beats.Count);
    }

    [Theory]
    [InlineData("muted")]
    [InlineData("no clip")]
    [InlineData("paused")]
    [InlineData("stopped")]
    public void Nothing_to_hear_reads_zero_and_raises_no_beat_while_the_maximum_falls_to_the_floor(string how)
    {
        using var w = new AudioWorld(Frame);
        using var tap = new RhythmTap();
        var (source, detector) = Detector(w, how == "no clip" ? null : TestClips.Tone("loud", 20f, 0.8f), volume: how == "muted" ? 0f : 1f);
        if (how != "no clip") source.Play();
        if (how is "paused" or "stopped")
        {
            // Loud music first, so the last mixed block is a loud one.
            Assert.True(w.StepUntil(() => detector.lastValue > 3.9f, 100));
            if (how == "paused") source.Pause();
            else source.Stop();
        }
        var beatsSoFar = tap.Beats.Count;
        // From 3 to the floor of 1.5 takes 600 steps of 0.0025, so 700 frames are enough.
        detector.maxValue = 3f;

        for (int frame = 1; frame <= 700; frame++)
        {
            w.Step();
            // A cooldown left from the loud part can skip up to three analyses, and the old
            // reading stays until the next one.
            if (frame > 3) Assert.Equal(0f, detector.lastValue);
        }

        Assert.Equal(1.5f, detector.maxValue);
        Assert.Equal(beatsSoFar, tap.Beats.Count);
    }

    [Fact]
    public void A_steady_tone_beats_every_cooldown_plus_a_frame()
    {
        using var w = new AudioWorld(Frame);
        using var tap = new RhythmTap();
        var (source, detector) = Detector(w, TestClips.Tone("steady", 20f, 0.8f));
        source.Play();

        w.Step(200);

        var frames = tap.Beats.Select(b => b.frame).ToList();
        // 200 frames at one beat every four give about 50, less a few at the start.
        Assert.True(frames.Count > 40);
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.Equal(4, p.Second - p.First));
        // Strength is the reading itself, 4 for an amplitude of 0.8, checked from the third beat
        // on.
        Assert.All(tap.Beats.Skip(2), b => Assert.Equal(4f, b.strength, 1));
    }

    [Fact]
    public void A_beat_before_an_eighth_of_a_second_is_not_announced_but_starts_the_cooldown()
    {
        using var w = new AudioWorld(Frame);
        using var tap = new RhythmTap();
        var (source, detector) = Detector(w, TestClips.Tone("loud", 5f, 0.8f));
        var order = new List<string>();
        var announcedAt = -1f;
        detector.OnRhythm.AddListener(() => order.Add("scene"));
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // still be called in later tests.
        SpectrumExtend.OnRhythmHandle += Handle;
        try
        {
            PlayHeard(w, source, detector, 0f);

            // Frame 6 is analysed at 0.10 s, short of 0.125 s: the beat is found and the cooldown
            // set to its full length, but neither event is raised.
            w.Step();
            Assert.Equal(detector.maxInterval, detector.remainingTime);
            Assert.Empty(order);
            // Without the cooldown the analysis at 0.14 s (frame 3) would announce a beat.
            w.Step(3);
            Assert.Empty(order);
            // Frames 7 to 9 fall in the cooldown. Frame 10, at 0.18 s, is the first analysis late
            // enough to announce a beat.
            w.Step();
            Assert.Equal([10], tap.Beats.Select(b => b.frame)); // five frames of warm-up, then the fifth
            Assert.True(tap.Beats[0].strength > 0f);
            Assert.Equal(0.18f, announcedAt, 4);
            // The component's own OnRhythm listeners are called before the static event.
            Assert.Equal(["scene", "handle"], order);
        }
        finally
        {
            SpectrumExtend.OnRhythmHandle -= Handle;
        }

        void Handle(float _)
        {
            order.Add("handle");
            announcedAt = source.time;
        }
    }

    [Fact]
    public void The_position_is_reported_on_every_analysis_from_one_second_on_and_not_during_cooldowns()
    {
        using var w = new AudioWorld(Frame);
        using var tap = new RhythmTap();
        var (source, detector) = Detector(w, TestClips.Tone("loud", 5f, 0.8f));
        PlayHeard(w, source, detector, 0.82f);

        // Covers frames 6 to 25, so the beat due on frame 26 stays out. The one at 0.92 s counts
        // as a beat but reports no position, being under one second.
        w.Step(20);

        // After five frames of warm-up, analyses (all beats here) on frames 6, 10, 14 ...: at 0.92 s, then 1.00 s, 1.08 s ...
        Assert.Equal([10, 14, 18, 22], tap.Times.Select(t => t.frame));
        Assert.Equal([1.00f, 1.08f, 1.16f, 1.24f], tap.Times.Select(t => MathF.Round(t.seconds, 4)));
        Assert.Equal([6, 10, 14, 18, 22], tap.Beats.Select(b => b.frame));
    }

    [Theory]
    [InlineData(AnalysisIn.None, false, false)]
    [InlineData(AnalysisIn.EveryFrame, true, true)]
    [InlineData(AnalysisIn.AfterFrame, false, true)]
    public void The_analysis_runs_during_the_update_after_it_or_never(AnalysisIn mode, bool seenInUpdate, bool afterFrame)
    {
        using var w = new AudioWorld(Frame);
        var (source, detector) = Detector(w, TestClips.Tone("loud", 5f, 0.8f));
        PlayHeard(w, source, detector, 0f);
        // Set after PlayHeard, which has kept the analysis off, so the reading is still zero when
        // the one tested step begins.
        detector.analysis = mode;
        // Made after the detector: the EveryFrame case needs the probe's Update to come after the
        // detector's in the same frame.
        var probe = w.Object("Probe").AddComponent<Probe>();
        probe.detector = detector;

        w.Step();

        // For AfterFrame the probe still sees zero during the update, while the reading is there
        // once the step has ended.
        Assert.Equal(seenInUpdate, probe.seen > 0f);
        Assert.Equal(afterFrame, detector.lastValue > 0f);
    }

    [Fact]
    public void A_spectrum_size_the_reader_cannot_take_is_replaced_by_the_default_with_a_warning()
    {
        using var w = new AudioWorld(Frame);
        var go = w.Object("Music");
        // Inactive while the fields are set, so that the detector first wakes with the size of
        // 1000 already in place.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = TestClips.Tone("loud", 2f, 0.8f);
        var detector = go.AddComponent<SpectrumExtend>();
        detector.audioSource = source;
        detector.channelValue = 1000;
        go.SetActive(true);
        source.Play();

        w.Step(10);

        Assert.Equal(2048, detector.spectrumLeftData.Length);
        // The detector must go on working after the replacement: the tone reads close to 4.
        Assert.True(detector.lastValue > 3.5f);
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.StartsWith("[SpectrumExtend] channelValue 1000", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies the detector's reading in the middle of a frame, which a test cannot see from outside
    /// Step. The initial -1 means that no Update has run.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public SpectrumExtend? detector;
        public float seen = -1f;

        protected override void Update() => seen = detector!.lastValue;
    }
}
