/*
 * Checks how the static Time values follow from the steps given to a world: scaling, totals, frame
 * count and clipping of odd input.
 */
namespace Pomvale.Engine.Tests.Scene;

public class TimeTests
{
    private sealed class ScaleChanger : Behaviour
    {
        public readonly List<(float dt, float unscaled)> seen = [];
        protected internal override void Update()
        {
            // Read before the scale is changed, so the first entry still shows full speed.
            seen.Add((Time.deltaTime, Time.unscaledDeltaTime));
            Time.timeScale = 0.5f;
        }
    }

    [Fact]
    public void A_time_scale_set_during_a_frame_takes_effect_from_the_next_frame()
    {
        var world = new World();
        var probe = new GameObject("t").AddComponent<ScaleChanger>();
        world.Step(0.2);
        world.Step(0.2);
        Assert.Equal([(0.2f, 0.2f), (0.1f, 0.2f)], probe.seen);
        // Scaled time adds 0.2 + 0.1, unscaled time 0.2 + 0.2.
        Assert.Equal(0.3f, Time.time, 5);
        Assert.Equal(0.4f, Time.unscaledTime, 5);
        Assert.Equal(2, Time.frameCount);
    }

    [Fact]
    public void Long_and_negative_frames_are_clipped()
    {
        var world = new World();
        world.Step(5);
        Assert.Equal(Time.MaximumDeltaTime, Time.unscaledDeltaTime);
        // A negative step counts as zero, so time does not run backwards.
        world.Step(-1);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = -3f;
        Assert.Equal(0f, Time.timeScale);
    }
}
