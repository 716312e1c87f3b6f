/*
 * Checks which UI elements UIOnBeatScale pulses, and when, using beats from a real detector
 * instead of made-up events. Pulser builds the component with its elements, a test may then change
 * its settings, and RunBeats plays a tone until the wanted number of beats has come. On each beat
 * a callback asks Tween which elements are moving. The last test covers only the clamped quality
 * level that pulsing depends on.
 */
using Pomvale.Audio;
using Pomvale.Engine;
using Pomvale.Flow;
using Pomvale.Screens;

namespace Pomvale.Tests.Audio;

public class UIOnBeatScaleTests
{
    /// <summary>
    /// Beats from the real detector on a steady tone: with a half-second cooldown every pulse (0.35 s) is over before the
    /// next beat. After each beat, <paramref name="onBeat"/> sees which elements pulse.
    /// </summary>
    private static void RunBeats(AudioWorld w, UIOnBeatScale pulser, int beats, Action onBeat)
    {
        var go = w.Object("Music");
        var source = go.AddComponent<AudioSource>();
        source.clip = TestClips.Tone("steady", 30f, 0.5f);
        var detector = go.AddComponent<SpectrumExtend>();
        detector.audioSource = source;
        detector.maxInterval = 0.5f;
        source.Play();
        var count = 0;
        // The callback has to see the tweens started by this same beat, so the pulser must exist
        // before this handler is added.
        Action<float> tap = _ => { count++; onBeat(); };
        SpectrumExtend.OnRhythmHandle += tap;
        try
        {
            // Fails if the beats do not come within 1000 frames; at 0.02 s that is 20 s, inside
            // the 30 s tone. It stops on the frame of the last beat, so callers can time from
            // there.
            Assert.True(w.StepUntil(() => count == beats, 1000));
        }
        finally
        {
            SpectrumExtend.OnRhythmHandle -= tap;
        }
    }

    /// <summary>
    /// Without single, transformOnBeat stays unset and only the array takes part.
    /// </summary>
    private static (UIOnBeatScale pulser, Transform[] elements) Pulser(AudioWorld w, int elements, bool single)
    {
        var go = w.Object("Beat");
        var pulser = go.AddComponent<UIOnBeatScale>();
        var items = Enumerable.Range(0, elements).Select(i => w.Object("Item" + i, go.transform).transform).ToArray();
        pulser.transformsOnBeat = items;
        if (single) pulser.transformOnBeat = w.Object("Single", go.transform).transform;
        return (pulser, items);
    }

    [Fact]
    public void Elements_pulse_one_per_beat_in_turn_and_the_single_element_on_every_beat()
    {
        using var w = new AudioWorld(0.02);
        var (pulser, items) = Pulser(w, 3, single: true);
        var pulsed = new List<int>();
        var single = 0;

        RunBeats(w, pulser, 4, () =>
        {
            pulsed.AddRange(Enumerable.Range(0, items.Length).Where(i => Tween.IsTweening(items[i])));
            if (Tween.IsTweening(pulser.transformOnBeat)) single++;
        });

        // Four beats over three elements wrap round to the first. A pulse still running at the
        // next beat would add an extra entry here.
        Assert.Equal([0, 1, 2, 0], pulsed);
        Assert.Equal(4, single);
        // The index counts beats on without wrapping, so it reads 4 and not 1.
        Assert.Equal(4, pulser.indexOnBeat);
        // Each pulse grows the element and returns it to its size.
        w.RunFor(0.05);
        // The fourth beat has just started items[0], so 0.05 s later it is part-way through its
        // pulse. At 0.45 s the 0.35 s pulse is over, and the next beat is at least 0.5 s away.
        Assert.True(items[0].localScale.X > 1f);
        w.RunFor(0.4);
        Assert.Equal(1f, items[0].localScale.X, 4);
    }

    /// <summary>
    /// The threshold itself does not pulse: Low over Low fails, Normal over Low passes.
    /// GameState.None accepts any state, while Idle fails because the game is in Play.
    /// </summary>
    [Theory]
    [InlineData(Quality.Low, Quality.Low, GameState.None, false)]
    [InlineData(Quality.Normal, Quality.Low, GameState.None, true)]
    [InlineData(Quality.High, Quality.High, GameState.None, false)]
    [InlineData(Quality.Ultra, Quality.High, GameState.None, true)]
    [InlineData(Quality.Normal, Quality.Low, GameState.Play, true)]
    [InlineData(Quality.Normal, Quality.Low, GameState.Idle, false)]
    public void Pulses_wait_for_a_quality_above_the_threshold_and_for_their_game_state(Quality quality, Quality onlyDoThan, GameState onlyBeatOn, bool pulses)
    {
        // The quality level is static, so it is put back for the tests that follow.
        var saved = QualityManager.Quality;
        try
        {
            QualityManager.Quality = quality;
            using var w = new AudioWorld(0.02);
            w.Object("Game").AddComponent<GameStateManager>();
            GameStateManager.CurrentState = GameState.Play;
            var (pulser, items) = Pulser(w, 1, single: true);
            pulser.onlyDoThan = onlyDoThan;
            pulser.onlyBeatOn = onlyBeatOn;
            var pulsed = 0;

            RunBeats(w, pulser, 2, () => pulsed += (Tween.IsTweening(items[0]) ? 1 : 0) + (Tween.IsTweening(pulser.transformOnBeat) ? 1 : 0));

            // Two beats, each moving the array element and the single one, make 4.
            Assert.Equal(pulses ? 4 : 0, pulsed);
        }
        finally
        {
            QualityManager.Quality = saved;
        }
    }

    [Fact]
    public void A_disabled_pulser_stops_listening()
    {
        using var w = new AudioWorld(0.02);
        var (pulser, items) = Pulser(w, 1, single: false);
        // RunBeats still waits for two real beats, so a count of zero cannot come from a lack of
        // them.
        pulser.enabled = false;
        var pulses = 0;

        RunBeats(w, pulser, 2, () => pulses += Tween.IsTweening(items[0]) ? 1 : 0);

        Assert.Equal(0, pulses);
    }

    [Theory]
    [InlineData(-5, Quality.Low)]
    [InlineData(9, Quality.Ultra)]
    [InlineData(1, Quality.Normal)]
    public void The_quality_level_reads_clamped(int stored, Quality read)
    {
        var saved = QualityManager.Quality;
        // The cast accepts numbers outside the enum. They are stored through Quality and clamped
        // when read through quality: -5 reads Low and 9 reads Ultra.
        QualityManager.Quality = (Quality)stored;
        Assert.Equal(read, QualityManager.quality);
        QualityManager.Quality = saved;
    }
}
