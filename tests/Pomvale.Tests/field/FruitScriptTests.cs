/*
 * Checks a single FruitScript from spin through slice to reset, without FruitManager laying it
 * out. Spawn copies a template into the formation holder and sets the fields by hand; Slice then
 * detaches the fruit, raises OnSliced and sends the two halves off. They part first and then fall
 * to the blender, and OnCompleted follows when the right half lands. Half durations depend on
 * random draws, so SeedHalves fixes them where exact times matter. The last test slices fruits of
 * the real scene through PlayField instead.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.Field;

namespace Pomvale.Tests.Field;

public class FruitScriptTests
{
    private static FruitScript Spawn(FruitField f, float restAngle = 0f)
    {
        // The template lies under an inactive root; parenting the copy to the formation holder
        // makes it active in the hierarchy, so it runs.
        var fruit = SceneObject.Instantiate(FruitField.FruitTemplate("apple", f.templates.transform), f.shapes.transform);
        fruit.fruitSliceRotateOriginal = restAngle;
        fruit.targetToMove = f.blender;
        fruit.timeMove = 0.32f;
        fruit.transform.localPosition = new Vector3(1f, 0.5f, 0f);
        return fruit;
    }

    /// <summary>Seeds the draws so that the left half takes r = <paramref name="left"/> × 0.25 and the right one r = <paramref name="right"/> × 0.25.</summary>
    private static void SeedHalves(int left, int right)
    {
        for (int seed = 0; seed < 10_000; seed++)
        {
            Random01.Seed(seed);
            // The left draw must come first, in the order in which Slice uses them. If it fails,
            // the right one is not drawn, which does no harm because the next pass seeds anew.
            if (Random01.Range(1, 4) != left || Random01.Range(1, 4) != right) continue;
            // The check has used up both draws, so the seed is set again to let the slice see
            // them. Nothing may draw from Random01 in between.
            Random01.Seed(seed);
            return;
        }
        throw new InvalidOperationException("no seed gives those draws");
    }

    /// <summary>
    /// Angles of 0 and -30 send the left half up and left and the right one up and right. An angle
    /// of 30 sends both to the right, the left half up and the right half down.
    /// </summary>
    [Theory]
    [InlineData(0f, -1, 1, 1, 1)]
    [InlineData(-30f, -1, 1, 1, 1)]
    [InlineData(30f, 1, 1, 1, -1)]
    public void The_rest_angle_picks_the_way_the_halves_part(float restAngle, int leftX, int leftY, int rightX, int rightY)
    {
        using var f = new FruitField();
        var fruit = Spawn(f, restAngle);
        f.world.Step(FruitField.Dt);

        fruit.Slice(0, 0.3f, 0.5f, -1f);
        f.Run(0.2f); // still on the first leg, which lasts at least 0.325 s

        var left = fruit.transformLeft!.localPosition;
        var right = fruit.transformRight!.localPosition;
        Assert.Equal((leftX, leftY), (Math.Sign(left.X), Math.Sign(left.Y)));
        Assert.Equal((rightX, rightY), (Math.Sign(right.X), Math.Sign(right.Y)));
        // The visual part keeps its rest angle through the slice.
        Assert.Equal(restAngle, fruit.fruitSliceTransform!.localEulerAngles.Z);
    }

    [Fact]
    public void A_slice_reports_before_the_halves_move_and_completes_when_the_right_half_lands()
    {
        using var f = new FruitField();
        var fruit = Spawn(f);
        fruit.SetRotate(-1, 2f);
        // With the holder turned by 40° and the fruit spinning, leaving the parent has to keep the
        // world position while the fruit's own angle goes to 0.
        f.shapes.transform.localEulerAngles = new Vector3(0f, 0f, 40f);
        f.Run(0.5f);
        var worldBefore = fruit.transform.position;

        // Gives r = 0.75 on the left and r = 0.25 on the right.
        SeedHalves(left: 3, right: 1); // the left half flies longer than the right one
        var sliceTime = Time.time;
        (bool sliced, bool colliderOn, bool detached, Vector3 left, Vector3 right)? atSlice = null;
        fruit.OnSliced += (s, perfect) =>
        {
            Assert.False(perfect);
            // Copies the values inside the handler, since the halves move afterwards and the fruit
            // itself is shared.
            atSlice = (s.isSliced, s.colliderObj!.enabled, s.transform.parent is null, s.transformLeft!.localPosition, s.transformRight!.localPosition);
        };
        float? completedAt = null;
        Vector3 leftAtCompletion = default, rightAtCompletion = default;
        fruit.OnCompleted += (s, perfect) =>
        {
            completedAt = Time.time - sliceTime;
            leftAtCompletion = s.transformLeft!.position;
            rightAtCompletion = s.transformRight!.position;
        };

        fruit.Slice(0, 0.3f, 0.5f, -1f);

        // No frame has been stepped since Slice, so OnSliced must have been raised inside the
        // call, with the collider already off and the halves still at rest.
        Assert.Equal((true, false, true, Vector3.Zero, Vector3.Zero), atSlice);
        Assert.Equal(worldBefore, fruit.transform.position);
        Assert.Equal(0f, fruit.transform.eulerAngles.Z);
        // Halves are sped up to play their slash over the flight: 2 / ((timeMove + timeSlice) × (1 + r)).
        Assert.Equal(2f / (0.62f * 1.75f), fruit.animatorLeft!.speed, 4);
        // The right half's base time is 0.62 × 1.1 = 0.682 s, giving 2 / 0.8525 ≈ 2.35 against
        // about 1.84 for the left one.
        Assert.Equal(2f / (0.682f * 1.25f), fruit.animatorRight!.speed, 4);

        // Finer frames than usual, so that three of them, 0.0125 s, are enough tolerance for the
        // landing time.
        const float dt = 1f / 240f;
        Assert.True(f.RunUntil(() => completedAt is not null, 2f, dt));
        // Right half: (0.33 + 0.025) parting, then (0.352 + 0.025) falling; the left one needs 0.77 s in all.
        Assert.InRange(completedAt!.Value, 0.732f, 0.732f + 3 * dt);
        // The left half needs 0.3 + 0.075 s and then 0.32 + 0.075 s, 0.77 s in all, so it has
        // about 0.038 s to go, some nine frames, when the right one lands at 0.732 s.
        Assert.Equal(f.blender.position, rightAtCompletion);
        Assert.True(Vector3.Distance(leftAtCompletion, f.blender.position) > 0.01f, "the left half should still be flying");
        Assert.False(fruit.fruitSliceTransform!.gameObject.activeSelf);
        Assert.True(fruit.animatorLeft.IsInState("Slash") || fruit.animatorLeft.IsInState("Sliced"));

        // 0.1 s is more than the left half still needs.
        f.Run(0.1f, dt);
        Assert.Equal(f.blender.position, fruit.transformLeft!.position);
    }

    [Fact]
    public void Only_weapons_slice_and_only_once()
    {
        using var f = new FruitField();
        var fruit = Spawn(f);
        var slices = 0;
        fruit.OnSliced += (_, _) => slices++;
        f.world.Step(FruitField.Dt);

        // Both colliders overlap the fruit fully, so only their tags can keep it whole.
        Collider(f, "Fruit", fruit.transform.position);
        Collider(f, "Miss", fruit.transform.position);
        f.Run(0.1f);
        Assert.Equal(0, slices);
        Assert.False(fruit.isSliced);

        // Two blades arriving in the same frame, then another one later.
        var a = Collider(f, "Weapon", new Vector3(5f, 5f, 0f));
        var b = Collider(f, "Weapon", new Vector3(-5f, 5f, 0f));
        // One frame with the blades far away; moving them together afterwards makes both contacts
        // begin in the same frame.
        f.world.Step(FruitField.Dt);
        a.position = b.position = fruit.transform.position;
        f.world.Step(FruitField.Dt);
        Collider(f, "Weapon", fruit.transform.position);
        f.Run(0.2f);

        Assert.Equal(1, slices);
        Assert.True(fruit.isSliced);
    }

    [Fact]
    public void Reset_waits_in_real_time_and_makes_the_fruit_whole()
    {
        using var f = new FruitField();
        var fruit = Spawn(f);
        f.world.Step(FruitField.Dt);
        // At quarter speed a 1 s wait in game time would last 4 s of real time. The reset has to
        // come between 0.9 s and 1.05 s of real time after completion.
        Time.timeScale = 0.25f;
        var completed = false;
        fruit.OnCompleted += (_, _) => completed = true;

        fruit.Slice(0, 0.3f, 0.5f, 1f);
        Assert.True(f.RunUntil(() => completed, 10f));
        f.Run(0.9f);
        Assert.False(fruit.fruitSliceTransform!.gameObject.activeSelf);

        f.Run(0.15f);
        Assert.True(fruit.fruitSliceTransform.gameObject.activeSelf);
        Assert.True(fruit.colliderObj!.enabled);
        Assert.True(fruit.isSliced); // the slice mark stays
        foreach (var half in new[] { fruit.transformLeft!, fruit.transformRight! })
        {
            Assert.Equal(Vector3.Zero, half.localPosition);
            Assert.Equal(Vector3.One, half.localScale);
            Assert.Equal(Vector3.Zero, half.localEulerAngles);
        }
        // A few more frames let the animator get back to its Normal state.
        f.Run(0.05f);
        Assert.True(fruit.animatorRight!.IsInState("Normal"));
    }

    [Fact]
    public void The_spin_swings_to_a_full_turn_and_back()
    {
        using var f = new FruitField();
        var fruit = Spawn(f);
        fruit.SetRotate(-1, 2f);
        f.Run(2f, 1f / 64f);
        // SetRotate was given 2 s per turn, and 128 steps of 1/64 s make exactly that. The angle
        // is not wrapped here, so -360 differs from the 0 it returns to.
        Assert.Equal(-360f, fruit.fruitSliceTransform!.eulerAngles.Z, 0.01f);
        f.Run(2f, 1f / 64f);
        Assert.Equal(0f, fruit.fruitSliceTransform.eulerAngles.Z, 0.01f);
    }

    private static Transform Collider(FruitField f, string tag, Vector3 at)
    {
        var go = new GameObject(tag) { tag = tag };
        go.AddComponent<BoxCollider2D>();
        go.transform.position = at;
        return go.transform;
    }

    [Fact]
    public void The_shipped_fruits_slash_burst_thins_with_the_graphics_quality()
    {
        using var field = new Pomvale.Tests.Play.PlayField();
        var saved = Pomvale.Screens.QualityManager.Quality;
        // Past start-up, where the quality is detected or read from the settings.
        Assert.True(field.WaitForMenu());
        try
        {
            foreach (var template in new[] { "Fruit/apple", "Fruit/watermelon" })
                foreach (var (quality, drops) in new[] { (Pomvale.Screens.Quality.Low, 0), (Pomvale.Screens.Quality.Normal, 5),
                             (Pomvale.Screens.Quality.High, 10), (Pomvale.Screens.Quality.Ultra, 15) })
                {
                    Pomvale.Screens.QualityManager.Quality = quality;
                    var fruit = SceneObject.Instantiate(field.Scene.Template(template)!.GetComponent<FruitScript>()!);
                    // Lets the new fruit go through a frame before it is cut; the step after Slice
                    // then gives the burst time to appear.
                    field.Host.Step();

                    fruit.Slice(0, 0.3f, 0.5f, -1f);
                    field.Host.Step();

                    // Only the quality decides: the splash has no burst of its own that would add to it.
                    Assert.True(drops == fruit.particleOnSlash!.particleCount, $"{template} at {quality}: {fruit.particleOnSlash.particleCount} drops");
                    // Each pass uses a fresh fruit, so drops from one quality cannot be counted
                    // under the next.
                    SceneObject.DestroyImmediate(fruit.gameObject);
                }
        }
        finally
        {
            // Quality is static and would otherwise stay at the last value tried, Ultra.
            Pomvale.Screens.QualityManager.Quality = saved;
        }
    }
}
