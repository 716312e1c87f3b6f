/*
 * Checks how a trail records, ages and drops its points, and how width and colour are read along
 * it. The tests move the trail's object between calls to World.Step, because points are added and
 * expired during a step. Index 0 is the oldest point and the last index the newest, while the
 * width and colour functions run the other way, from 0 at the head to 1 at the tail.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Rendering;

public class TrailRendererTests
{
    private const double Dt = 0.1;

    [Fact]
    public void Points_are_recorded_as_the_object_moves_and_expire_after_the_trail_time()
    {
        var world = new World();
        var trail = new GameObject("weapon").AddComponent<TrailRenderer>();
        // Lies between two multiples of Dt, so a point lives through age 0.3 and is gone at 0.4,
        // and float rounding cannot tip the result.
        trail.time = 0.35f;
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 3; i++)
        {
            trail.transform.position = new Vector3(0, i, 0);
            world.Step(Dt);
        }
        Assert.Equal(3, trail.positionCount);
        Assert.Equal(new Vector3(0, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(0, 2, 0), trail.GetPosition(2));
        Assert.Equal(0f, trail.GetNormalizedAge(2), 4);
        Assert.Equal(0.2f / 0.35f, trail.GetNormalizedAge(0), 4);

        // Standing still adds nothing; the old points drop off one per frame.
        world.Step(Dt);
        Assert.Equal(3, trail.positionCount);
        world.Step(Dt);
        // The ages would now be 0.4, 0.3 and 0.2, so the point at y = 0 has gone and y = 1 moves
        // to index 0.
        Assert.Equal(2, trail.positionCount);
        Assert.Equal(new Vector3(0, 1, 0), trail.GetPosition(0));
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void Small_moves_add_no_point_and_not_emitting_records_nothing()
    {
        var world = new World();
        var trail = new GameObject("weapon").AddComponent<TrailRenderer>();
        trail.minVertexDistance = 0.5f;
        // The first step records a point where the object stands, which is the one point counted
        // below; the move of 0.3 stays under the 0.5 limit.
        world.Step(Dt);
        trail.transform.position = new Vector3(0.3f, 0, 0);
        world.Step(Dt);
        Assert.Equal(1, trail.positionCount);
        trail.emitting = false;
        trail.transform.position = new Vector3(3f, 0, 0);
        world.Step(Dt);
        Assert.Equal(1, trail.positionCount);
    }

    [Fact]
    public void The_ring_keeps_order_past_its_capacity_and_deactivation_clears_it()
    {
        var world = new World();
        var trail = new GameObject("weapon").AddComponent<TrailRenderer>();
        trail.time = 2.05f;
        for (int i = 0; i < 60; i++)
        {
            trail.transform.position = new Vector3(i, 0, 0);
            world.Step(Dt);
        }
        // The last point, x = 59, has age 0 and the oldest survivor age 2.0, which makes 21 points
        // from x = 39 to x = 59.
        Assert.Equal(21, trail.positionCount);
        for (int i = 0; i < trail.positionCount; i++) Assert.Equal(39 + i, trail.GetPosition(i).X);
        trail.gameObject.SetActive(false);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void Width_and_colour_run_from_the_head_to_the_tail()
    {
        _ = new World();
        var trail = new GameObject("weapon").AddComponent<TrailRenderer>();
        trail.startWidth = 0.4f;
        trail.endWidth = 0f;
        trail.startColor = Color.red;
        trail.endColor = Color.red.WithAlpha(0f);
        Assert.Equal(0.2f, trail.EvaluateWidth(0.5f), 5);
        Assert.Equal(Color.red.WithAlpha(0.5f), trail.EvaluateColor(0.5f));
        // A position before the head is clamped to it, not extrapolated.
        Assert.Equal(Color.red, trail.EvaluateColor(-1f));
    }
}
