/*
 * Checks how ShapeManager pairs shapes with rotations, places fruits on markers, turns the
 * formation and predicts its angle. Each test builds its own FruitField, adds shapes or rotations
 * to it and disposes it at the end. The turning tests assign currentRotation first and then call
 * SetRotationType, which works out the loop time and starts the turn. Stepping the field's world
 * then moves the transform, whose Z angle is compared with a computed or earlier predicted value.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.Field;

namespace Pomvale.Tests.Field;

public class ShapeManagerTests
{
    [Fact]
    public void Pairings_are_handed_out_in_turn_and_drift_when_the_lists_differ()
    {
        using var f = new FruitField();
        var shapes = new[] { f.AddShape([1]), f.AddShape([2]), f.AddShape([3]) };
        var rotations = new[] { f.AddRotation(), f.AddRotation() };

        // Each read of shapeData moves on to the next pair, and the lazy query makes those reads
        // only when the assertion enumerates it. Shapes and rotations wrap separately: the fourth
        // read has index 3, giving shape 3 % 3 = 0 and rotation 3 % 2 = 1.
        var pairs = Enumerable.Range(0, 4).Select(_ => f.shapes.shapeData)
            .Select(d => (Array.IndexOf(shapes, d.shape), Array.IndexOf(rotations, d.rotation)));

        Assert.Equal([(0, 0), (1, 1), (2, 0), (0, 1)], pairs);
    }

    [Theory]
    [InlineData(3, 3, 0)] // as many markers as fruits
    [InlineData(3, 2, 0)] // an extra marker stays empty
    [InlineData(2, 3, 0)] // the surplus fruit keeps its place
    [InlineData(3, 3, 1)] // a missing marker leaves its fruit where it is
    public void Fruits_go_onto_their_markers(int markers, int fruits, int missingMarker)
    {
        using var f = new FruitField();
        var shape = f.AddShape([markers]);
        if (missingMarker > 0) shape.posList[missingMarker] = null!;
        // A shared starting place, so a fruit that SetChildPos leaves alone can be told from one
        // it moved.
        var home = new Vector3(9f, 9f, 0f);
        var objects = Enumerable.Range(0, fruits).Select(i => new GameObject("F" + i, f.shapes.transform)).ToList();
        foreach (var o in objects) o.transform.localPosition = home;

        Assert.Same(shape, shape.SetChildPos(objects));
        // A null list is accepted as well, and must not disturb the places given by the call
        // before it.
        Assert.Same(shape, shape.SetChildPos(null));

        for (int k = 0; k < fruits; k++)
        {
            // Markers and fruits match by index, and a gap does not shift the later ones: with
            // three of each and marker 1 missing, fruits 0 and 2 are placed and fruit 1 stays at
            // home.
            var placed = k < markers && !(missingMarker > 0 && k == missingMarker);
            Assert.Equal(placed ? shape.posList[k].localPosition : home, objects[k].transform.localPosition);
        }
    }

    /// <summary>
    /// Loop time is level speed divided by factor, so 6.5 over 1.2 gives about 5.417 s. The factor
    /// must not leak into the configuration: 4 with factor 2 loops in 2 s, yet the configuration
    /// still holds 4.
    /// </summary>
    [Theory]
    [InlineData(6.5f, 1f, 6.5f, 6.5f)]
    [InlineData(6.5f, 1.2f, 6.5f / 1.2f, 6.5f)]
    [InlineData(0f, 1f, 7.5f, 7.5f)] // an unset level speed becomes 7.5 in the configuration
    [InlineData(4f, 2f, 2f, 4f)]
    public void Loop_time_is_the_level_speed_over_the_difficulty(float levelSpeed, float factor, float loopTime, float configAfter)
    {
        using var f = new FruitField();
        DataManager_Config(levelSpeed);
        var rotation = f.AddRotation(edge: 90f);
        f.shapes.currentRotation = rotation;

        f.shapes.SetRotationType(factor);

        Assert.Equal(loopTime, f.shapes.currentRotationSpeed, 4);
        Assert.Equal(configAfter, Pomvale.Data.DataManager.GameConfig!.gameLevelSpeed);
        Assert.Equal(configAfter, rotation.time); // the record itself carries the speed on

        // One loop of a linear incremental turn is one edge in the drawn direction.
        f.Run(loopTime, 1f / 64f);
        // The angle is compared signed and unwrapped, so a direction of -1 would have to read as
        // -90, not 270. The half degree of tolerance covers a loop time that is no whole number of
        // 1/64 s steps, such as 5.417 s.
        Assert.Equal(f.shapes.currentDirection * 90f, f.shapes.transform.eulerAngles.Z, 0.5f);
    }

    [Fact]
    public void A_new_turn_starts_from_zero()
    {
        using var f = new FruitField();
        f.shapes.currentRotation = f.AddRotation();
        f.shapes.SetRotationType(1f);
        f.Run(1f);
        Assert.NotEqual(0f, f.shapes.transform.eulerAngles.Z);

        f.shapes.SetRotationType(1f);
        Assert.Equal(0f, f.shapes.transform.eulerAngles.Z);
        f.Run(1f);
        // One second of a 6.5 s loop is about 55.4 degrees. Had the second call carried on from
        // the first turn, the angle would be near 110.8.
        Assert.Equal(f.shapes.currentDirection * 360f / 6.5f, f.shapes.transform.eulerAngles.Z, 0.5f);
    }

    public static TheoryData<LoopType, float, bool> Turns => new()
    {
        { LoopType.Incremental, 360f, false },
        { LoopType.Incremental, 90f, true },
        { LoopType.Yoyo, 200f, true },
        { LoopType.Yoyo, 100f, false },
        { LoopType.Restart, 360f, true },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Predicted_angle_matches_the_running_turn(LoopType loop, float edge, bool curved)
    {
        using var f = new FruitField();
        // The curve starts slowly, with only 5 % of the edge covered at 35 % of the loop, so a
        // prediction that assumed an even speed would be far off.
        var curve = curved ? new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.35f, 0.05f, 0.4f, 0.4f), new Keyframe(1, 1, 2.2f, 0)) : null;
        Pomvale.Data.DataManager.GameConfig!.gameLevelSpeed = 3f;
        f.shapes.currentRotation = f.AddRotation(edge, loop, curve);
        f.Run(0.3f); // the turn need not start at time 0
        f.shapes.SetRotationType(1.5f); // 2 s a loop

        const float ahead = 0.35f;
        // Predictions wait here in order of due time until the turn has reached the moment they
        // were made for.
        var pending = new Queue<(float due, float angle)>();
        float worst = 0f;
        int checkedAhead = 0;
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            var now = Time.time;
            pending.Enqueue((now + ahead, f.shapes.PredictAngle(ahead)));
            worst = MathF.Max(worst, Apart(f.shapes.PredictAngle(0f), f.shapes.transform.eulerAngles.Z));
            // The small margin lets rounding in the summed frame times still count a prediction as
            // due on this frame.
            while (pending.Count > 0 && pending.Peek().due <= now + 1e-4f)
            {
                var (due, angle) = pending.Dequeue();
                // A prediction that falls between two frames has no matching angle to compare
                // with, so it is dropped.
                if (MathF.Abs(due - now) > 1e-3f) continue;
                worst = MathF.Max(worst, Apart(angle, f.shapes.transform.eulerAngles.Z));
                checkedAhead++;
            }
            if (frame == 200) { Time.timeScale = 0.5f; } // slow motion shifts nothing: the turn runs on game time
            f.world.Step(FruitField.Dt);
        }
        // Guards against an empty pass: if nearly all predictions were dropped, the worst error
        // would say little.
        Assert.True(checkedAhead > 300, $"only {checkedAhead} predictions came due on a frame");
        Assert.True(worst < 0.05f, $"prediction off by {worst} degrees");
    }

    [Fact]
    public void Prediction_holds_across_a_pause_of_the_formation()
    {
        using var f = new FruitField();
        f.shapes.currentRotation = f.AddRotation();
        f.shapes.SetRotationType(1f);
        f.Run(1f);
        f.fruits.Pause(true);
        var held = f.shapes.transform.eulerAngles.Z;
        f.Run(2f);
        Assert.Equal(held, f.shapes.transform.eulerAngles.Z);
        // While paused, a prediction for zero seconds ahead must give the held angle, although
        // game time has moved on by two seconds.
        Assert.Equal(held, f.shapes.PredictAngle(0f), 0.05f);

        f.fruits.Pause(false);
        var predicted = f.shapes.PredictAngle(1f);
        f.Run(1f);
        Assert.Equal(predicted, f.shapes.transform.eulerAngles.Z, 0.05f);
    }

    // Orientation difference: a restart of a full turn lands where the loop ended.
    private static float Apart(float a, float b)
    {
        // Takes the shorter way round the circle: 359.99 and 0.01 differ by 359.98, which becomes
        // 0.02.
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    private static void DataManager_Config(float levelSpeed) => Pomvale.Data.DataManager.GameConfig!.gameLevelSpeed = levelSpeed;
}
