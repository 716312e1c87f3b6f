using Pomvale.Audio;
using Pomvale.Engine;

namespace Pomvale.Tests.Audio;

public class SpectrumExtendTests
{
    // 0.02 s frames: the 0.05 s cooldown then skips exactly three frames, so beats fall on every fourth frame.
    private const double Frame = 0.02;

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

    [Fact]
    public void Silence_after_loud_music_reads_zero_and_lets_the_maximum_fall_by_a_fixed_step_per_frame_to_the_floor()
    {
        using var w = new AudioWorld(Frame);
        using var tap = new RhythmTap();
        var (source, detector) = Detector(w, TestClips.Tone("loud", 0.5f, 0.8f, silenceSeconds: 30f));
        source.Play();

        // A sine centred on an examined bin reads its amplitude times the sensibility.
        Assert.True(w.StepUntil(() => detector.lastValue > 3.9f, 100));
        Assert.True(w.StepUntil(() => detector.remainingTime <= 0f && detector.lastValue == 0f && source.time > 0.7f, 200));
        var beatsSoFar = tap.Beats.Count;
        Assert.True(detector.maxValue > 3.5f);

        var previous = detector.maxValue;
        for (int i = 0; i < 1200; i++)
        {
            w.Step();
            Assert.Equal(0f, detector.lastValue);
            Assert.Equal(Math.Max(1.5f, previous - 0.0025f), detector.maxValue, 4);
            previous = detector.maxValue;
        }
        Assert.Equal(1.5f, detector.maxValue);
        Assert.Equal(beatsSoFar, tap.Beats.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_to_hear_reads_the_floor_and_beats_every_cooldown_plus_a_frame_once_the_maximum_is_below_two(bool withClip)
    {
        using var w = new AudioWorld(Frame);
        using var tap = new RhythmTap();
        // Volume 0 on a loud clip, or no clip at all: either way there is nothing to hear.
        var (source, detector) = Detector(w, withClip ? TestClips.Tone("muted", 20f, 0.8f) : null, volume: withClip ? 0f : 1f);
        if (withClip) source.Play();
        detector.maxValue = 3f;

        var beatFrames = new List<int>();
        var firstBelowTwo = -1;
        for (int frame = 1; frame <= 500; frame++)
        {
            w.Step();
            Assert.Equal(1.5f, detector.lastValue);
            if (detector.remainingTime == detector.maxInterval) beatFrames.Add(frame);
            if (firstBelowTwo < 0 && detector.maxValue < 2f) firstBelowTwo = frame;
        }

        // From 3 the maximum needs about 400 frames of 0.0025 to fall below 2; the next analysis is the first beat.
        Assert.InRange(firstBelowTwo, 400, 401);
        Assert.Equal(firstBelowTwo + 1, beatFrames[0]);
        Assert.All(beatFrames.Zip(beatFrames.Skip(1)), p => Assert.Equal(4, p.Second - p.First));
        // Without a clip the position never moves past 0.125 s, so nothing is announced.
        Assert.Equal(withClip ? beatFrames : [], tap.Beats.Select(b => b.frame));
        Assert.All(tap.Beats, b => Assert.Equal(1.5f, b.strength));
    }

    [Fact]
    public void A_beat_before_an_eighth_of_a_second_is_not_announced_but_starts_the_cooldown()
    {
        using var w = new AudioWorld(Frame);
        using var tap = new RhythmTap();
        var (source, detector) = Detector(w, TestClips.Tone("muted", 5f, 0.8f), volume: 0f);
        var order = new List<string>();
        var announcedAt = -1f;
        detector.OnRhythm.AddListener(() => order.Add("scene"));
        SpectrumExtend.OnRhythmHandle += Handle;
        try
        {
            source.time = 0.1f;
            source.Play();

            w.Step();
            Assert.Equal(detector.maxInterval, detector.remainingTime);
            Assert.Empty(order);
            // Without the cooldown the analysis at 0.14 s (frame 3) would announce a beat.
            w.Step(3);
            Assert.Empty(order);
            w.Step();
            Assert.Equal([(5, 1.5f)], tap.Beats);
            Assert.Equal(0.18f, announcedAt, 4);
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
        var (source, _) = Detector(w, TestClips.Tone("muted", 5f, 0.8f), volume: 0f);
        source.time = 0.92f;
        source.Play();

        w.Step(20);

        // Analyses (all beats here) on frames 1, 5, 9 ...: at 0.92 s, then 1.00 s, 1.08 s ...
        Assert.Equal([5, 9, 13, 17], tap.Times.Select(t => t.frame));
        Assert.Equal([1.00f, 1.08f, 1.16f, 1.24f], tap.Times.Select(t => MathF.Round(t.seconds, 4)));
        Assert.Equal([1, 5, 9, 13, 17], tap.Beats.Select(b => b.frame));
    }

    [Theory]
    [InlineData(AnalysisIn.None, 0f, 0f)]
    [InlineData(AnalysisIn.EveryFrame, 1.5f, 1.5f)]
    [InlineData(AnalysisIn.AfterFrame, 0f, 1.5f)]
    public void The_analysis_runs_during_the_update_after_it_or_never(AnalysisIn mode, float seenInUpdate, float afterFrame)
    {
        using var w = new AudioWorld(Frame);
        var (_, detector) = Detector(w, null);
        detector.analysis = mode;
        var probe = w.Object("Probe").AddComponent<Probe>();
        probe.detector = detector;

        w.Step();

        Assert.Equal(seenInUpdate, probe.seen);
        Assert.Equal(afterFrame, detector.lastValue);
    }

    [Fact]
    public void A_spectrum_size_the_reader_cannot_take_is_replaced_by_the_default_with_a_warning()
    {
        using var w = new AudioWorld(Frame);
        var go = w.Object("Music");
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
        Assert.True(detector.lastValue > 3.5f);
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.StartsWith("[SpectrumExtend] channelValue 1000", StringComparison.Ordinal));
    }

    private sealed class Probe : Behaviour
    {
        public SpectrumExtend? detector;
        public float seen = -1f;

        protected override void Update() => seen = detector!.lastValue;
    }
}
