/*
 * Exercises 2D trigger contacts through whole worlds. Helpers place a circle or box with a
 * Recorder beside its collider, each test moves, turns, disables or destroys objects between
 * steps, and the recorded names show which contacts began. A contact is raised on entry only, so a
 * repeated name means it ended and began again. Many tests use a first step just to fix the start
 * pose, because the next step tests the whole path from there.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Physics2D;

public class TriggerContactTests
{
    private const double Dt = 1 / 60.0;

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> hits = [];
        public bool disableColliderOnHit;
        /// <summary>
        /// Leaves the list alone, since a growing list would allocate and spoil the allocation
        /// test.
        /// </summary>
        public bool countOnly;
        public int count;
        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            count++;
            if (!countOnly) hits.Add(other.gameObject.name);
            // Runs inside the contact callback, while the step is still handing out hits.
            if (disableColliderOnHit) GetComponent<Collider2D>()!.enabled = false;
        }
    }

    private static (GameObject go, Recorder rec) Circle(string name, Vector3 at, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<CircleCollider2D>().radius = radius;
        return (go, go.AddComponent<Recorder>());
    }

    private static (GameObject go, Recorder rec) Box(string name, Vector3 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider2D>().size = size;
        return (go, go.AddComponent<Recorder>());
    }

    [Fact]
    public void Overlap_raises_once_on_both_sides_and_again_after_leaving_and_reentering()
    {
        var world = new World();
        // The circle reaches x = 0.5 and the box begins at 0.7 - 0.275 = 0.425, so they overlap by
        // 0.075.
        var (fruit, fruitRec) = Circle("fruit", Vector3.Zero);
        var (weapon, weaponRec) = Box("weapon", new Vector3(0.7f, 0, 0), new Vector2(0.55f, 0.55f));

        world.Step(Dt);
        // A second step with nothing moved must not raise the contact again.
        world.Step(Dt);
        Assert.Equal(["weapon"], fruitRec.hits);
        Assert.Equal(["fruit"], weaponRec.hits);
        Assert.True(world.Physics.IsTouching(fruit.GetComponent<Collider2D>()!, weapon.GetComponent<Collider2D>()!));

        // The step that moves it away still touched at its start; the next one ends the contact.
        weapon.transform.position = new Vector3(0.7f, 3f, 0);
        world.Step(Dt);
        world.Step(Dt);
        Assert.Equal(0, world.Physics.ContactCount);
        weapon.transform.position = new Vector3(0.7f, 0f, 0);
        world.Step(Dt);
        Assert.Equal(["weapon", "weapon"], fruitRec.hits);
        Assert.Equal(["fruit", "fruit"], weaponRec.hits);
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_take_no_part_and_rejoin_with_a_new_contact()
    {
        var world = new World();
        var (fruit, fruitRec) = Circle("fruit", Vector3.Zero);
        var (weapon, weaponRec) = Circle("weapon", new Vector3(0.5f, 0, 0));
        // Each step lacks something: in the first both are out, in the second the weapon is back
        // but the fruit's collider is still disabled.
        weapon.SetActive(false);
        var fruitCollider = fruit.GetComponent<Collider2D>()!;
        fruitCollider.enabled = false;
        world.Step(Dt);
        weapon.SetActive(true);
        world.Step(Dt);
        Assert.Empty(fruitRec.hits);
        Assert.Empty(weaponRec.hits);

        fruitCollider.enabled = true;
        world.Step(Dt);
        // One hit shows that enabling the collider is enough for a new contact, with neither
        // object having moved.
        Assert.Single(weaponRec.hits);

        // Off and on again between two steps still ends the old contact.
        fruitCollider.enabled = false;
        fruitCollider.enabled = true;
        world.Step(Dt);
        Assert.Equal(2, weaponRec.hits.Count);
    }

    [Fact]
    public void A_collider_disabled_by_its_own_handler_still_lets_the_other_side_hear_but_takes_no_second_weapon()
    {
        var world = new World();
        // The boxes span -0.55 to -0.05 and 0.05 to 0.55, so both touch the fruit but not each
        // other. The fruit's handler disables its collider on w1, which must still be told, while
        // the contact with w2 must not be raised in the same step.
        var (_, rec1) = Box("w1", new Vector3(-0.3f, 0, 0), new Vector2(0.5f, 0.5f));
        var (fruit, fruitRec) = Circle("fruit", Vector3.Zero);
        var (_, rec2) = Box("w2", new Vector3(0.3f, 0, 0), new Vector2(0.5f, 0.5f));
        fruitRec.disableColliderOnHit = true;
        world.Step(Dt);
        Assert.Equal(["w1"], fruitRec.hits);
        Assert.Equal(["fruit"], rec1.hits);
        Assert.Empty(rec2.hits);
    }

    [Fact]
    public void Destroyed_collider_ends_its_contact_silently()
    {
        var world = new World();
        var (fruit, fruitRec) = Circle("fruit", Vector3.Zero);
        var (weapon, _) = Circle("weapon", new Vector3(0.5f, 0, 0));
        world.Step(Dt);
        SceneObject.Destroy(weapon);
        world.Step(Dt);
        world.Step(Dt);
        // Still the single hit from the first step: the end of the contact reaches no enter
        // handler.
        Assert.Single(fruitRec.hits);
        Assert.Equal(0, world.Physics.ContactCount);
        Assert.Single(world.Physics.Colliders);
        _ = fruit;
    }

    /// <summary>
    /// Each row gives a label, the bar's angle and scale, the ball's place and whether they touch.
    /// The bar reaches 1 from its centre. At 45° the ball at (0.6, 0.6) is 0.85 along it and is
    /// hit; scaled by 2 it reaches 2 and hits the ball at 1.8, which unscaled it misses.
    /// </summary>
    public static TheoryData<string, float, Vector3, Vector3, bool> Shapes => new()
    {
        // A 2 x 0.2 bar rotated 90° stands upright: it reaches a circle above it, not one beside it.
        { "rotated bar reaches up", 90f, Vector3.One, new Vector3(0, 0.9f, 0), true },
        { "rotated bar misses beside", 90f, Vector3.One, new Vector3(0.9f, 0, 0), false },
        { "flat bar reaches beside", 0f, Vector3.One, new Vector3(0.9f, 0, 0), true },
        { "45° bar reaches the diagonal", 45f, Vector3.One, new Vector3(0.6f, 0.6f, 0), true },
        { "45° bar misses the other diagonal", 45f, Vector3.One, new Vector3(-0.6f, 0.6f, 0), false },
        { "scaled bar reaches farther", 0f, new Vector3(2f, 1f, 1f), new Vector3(1.8f, 0, 0), true },
        { "unscaled bar does not", 0f, Vector3.One, new Vector3(1.8f, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Boxes_follow_rotation_and_scale(string label, float angle, Vector3 scale, Vector3 circleAt, bool hit)
    {
        var world = new World();
        var (bar, barRec) = Box("bar", Vector3.Zero, new Vector2(2f, 0.2f));
        // Turned before the first step, which must start from the pose it finds: a sweep from flat
        // to 90° would hit the ball beside the bar in the row that expects a miss.
        bar.transform.localEulerAngles = new Vector3(0, 0, angle);
        bar.transform.localScale = scale;
        Circle("ball", circleAt, 0.05f);
        world.Step(Dt);
        Assert.True(hit == (barRec.hits.Count == 1), label);
    }

    [Fact]
    public void Rotated_boxes_overlap_by_their_true_shape_not_their_bounds()
    {
        var world = new World();
        var (a, aRec) = Box("a", Vector3.Zero, new Vector2(1, 1));
        // Turned by 45°, the boxes have bounds reaching 0.707 from their centres, and these
        // overlap at an offset of 1.3. Along the diagonal each reaches only 0.5 while the centres
        // are 1.84 apart.
        var (b, _) = Box("b", new Vector3(1.3f, 1.3f, 0), new Vector2(1, 1));
        a.transform.localEulerAngles = new Vector3(0, 0, 45);
        b.transform.localEulerAngles = new Vector3(0, 0, 45);
        world.Step(Dt);
        Assert.Empty(aRec.hits); // bounds overlap, diamonds do not
        // Now the centres are 0.99 apart, just under the 1.0 at which the facing sides meet.
        b.transform.position = new Vector3(0.7f, 0.7f, 0);
        world.Step(Dt);
        Assert.Single(aRec.hits);
    }

    [Fact]
    public void Child_collider_follows_the_parents_rotation_and_offset()
    {
        var world = new World();
        var holder = new GameObject("holder");
        var (fruit, fruitRec) = Circle("fruit", Vector3.Zero, 0.2f);
        fruit.transform.SetParent(holder.transform, false);
        // With the collider offset the circle's centre is at local (2.5, 0). The holder's 90° turn
        // carries it to (0, 2.5), where the probe waits; leaving out the offset or the turn would
        // miss it.
        fruit.transform.localPosition = new Vector3(2, 0, 0);
        fruit.GetComponent<CircleCollider2D>()!.offset = new Vector2(0.5f, 0);
        holder.transform.localEulerAngles = new Vector3(0, 0, 90);
        Circle("probe", new Vector3(0, 2.5f, 0), 0.1f);
        world.Step(Dt);
        Assert.Single(fruitRec.hits);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.1)]
    public void A_weapon_crossing_a_fruit_within_one_long_frame_still_hits_it(double frame)
    {
        var world = new World();
        var (_, fruitRec) = Circle("fruit", new Vector3(0, 1.3f, 0), 0.2f);
        // The fruit covers y 1.1 to 1.5. The weapon jumps from -2.6 to 4.6 with a half height of
        // 0.15, so neither end pose touches and only the path between them does.
        var (weapon, weaponRec) = Box("weapon", new Vector3(0, -2.6f, 0), new Vector2(0.1f, 0.3f));
        world.Step(frame);
        weapon.transform.position = new Vector3(0, 4.6f, 0);
        world.Step(frame);
        Assert.Equal(["weapon"], fruitRec.hits);
        Assert.Equal(["fruit"], weaponRec.hits);
    }

    [Fact]
    public void A_turning_fruit_and_a_moving_weapon_meet_mid_frame()
    {
        // The fruit sweeps across x = 0 while the weapon sweeps across y = 2: only the motion of both tells.
        var world = new World();
        var holder = new GameObject("holder");
        var (fruit, fruitRec) = Circle("fruit", Vector3.Zero, 0.1f);
        fruit.transform.SetParent(holder.transform, false);
        fruit.transform.localPosition = new Vector3(0, 2, 0);
        // The fruit's centre is at about (-0.68, 1.88) here and at (0.68, 1.88) after the turn to
        // -20°. The weapon rises along x = 0 from 1 to 3, so the two are close together only
        // around the middle of the step.
        holder.transform.localEulerAngles = new Vector3(0, 0, 20);
        var (weapon, _) = Box("weapon", new Vector3(0, 1f, 0), new Vector2(0.1f, 0.1f));
        world.Step(0.2);
        Assert.Empty(fruitRec.hits);
        holder.transform.localEulerAngles = new Vector3(0, 0, -20);
        weapon.transform.position = new Vector3(0, 3f, 0);
        world.Step(0.2);
        Assert.Single(fruitRec.hits);
    }

    [Fact]
    public void A_bar_turning_in_one_frame_sweeps_what_lies_between()
    {
        // A long bar turns from −45° to 45°; a small ball ahead of it lies outside both end poses and their
        // bounds, but the bar passes over it when flat.
        var world = new World();
        var (bar, barRec) = Box("bar", Vector3.Zero, new Vector2(4f, 0.1f));
        // At 45° either way the bar's ends lie near x = 1.41, short of the ball, whose near side
        // is at 1.75. Flat, the bar reaches 2.
        bar.transform.localEulerAngles = new Vector3(0, 0, -45f);
        Circle("ball", new Vector3(1.8f, 0, 0), 0.05f);
        world.Step(Dt);
        Assert.Empty(barRec.hits);
        bar.transform.localEulerAngles = new Vector3(0, 0, 45f);
        world.Step(Dt);
        Assert.Single(barRec.hits);
    }

    [Fact]
    public void Teleport_after_reactivation_is_not_swept()
    {
        var world = new World();
        var (_, fruitRec) = Circle("fruit", Vector3.Zero, 0.3f);
        var (weapon, _) = Box("weapon", new Vector3(0, 4.6f, 0), new Vector2(0.2f, 0.2f));
        world.Step(Dt);
        // Back to the pool and out again at the spawn point, all within one frame.
        weapon.SetActive(false);
        weapon.SetActive(true);
        // A sweep from 4.6 down to -5 would pass over the fruit at the origin; switching the
        // weapon off and on must have dropped the old pose.
        weapon.transform.position = new Vector3(0, -5f, 0);
        world.Step(Dt);
        weapon.transform.position = new Vector3(0, 4.6f, 0);
        // This time the weapon stayed active while it jumped back across the fruit, so the sweep
        // has to be dropped by hand before the step.
        weapon.GetComponent<Collider2D>()!.ResetSweep();
        world.Step(Dt);
        Assert.Empty(fruitRec.hits);
    }

    [Fact]
    public void Copies_of_an_inactive_template_collide_on_their_own()
    {
        var world = new World();
        var (template, _) = Circle("apple", Vector3.Zero, 0.4f);
        // The copies start inactive like the template and need SetActive. The template itself
        // stays out, so it adds nothing to the contacts counted below.
        template.SetActive(false);
        var (_, weaponRec) = Box("weapon", new Vector3(3, 0, 0), new Vector2(0.5f, 0.5f));
        // Copies at y = 0.3 and -0.3 with radius 0.4 both reach the weapon and, being 0.6 apart,
        // overlap each other.
        var a = SceneObject.Instantiate(template, new Vector3(3, 0.3f, 0));
        var b = SceneObject.Instantiate(template, new Vector3(3, -0.3f, 0));
        a.SetActive(true);
        b.SetActive(true);
        world.Step(Dt);
        Assert.Equal(["apple(Clone)", "apple(Clone)"], weaponRec.hits);
        Assert.Equal(3, world.Physics.ContactCount); // the two copies touch each other too
    }

    [Fact]
    public void Steady_contact_detection_allocates_nothing()
    {
        var world = new World();
        var fruits = new List<Recorder>();
        // Neighbours stand 0.3 apart with radius 0.2, so they stay in contact throughout while the
        // weapon's contacts come and go.
        for (int i = 0; i < 10; i++) fruits.Add(Circle("fruit" + i, new Vector3(i * 0.3f, 0, 0), 0.2f).rec);
        var (weapon, weaponRec) = Box("weapon", new Vector3(0, -2, 0), new Vector2(0.5f, 0.5f));
        foreach (var r in fruits) r.countOnly = true;
        weaponRec.countOnly = true;
        void Run()
        {
            for (int i = 0; i < 50; i++)
            {
                // The weapon jumps between y = -1 and 1 as it moves along the row, crossing it on
                // each step, so contacts keep starting and ending while memory is measured.
                weapon.transform.position = new Vector3(i * 0.06f, (i % 2) * 2f - 1f, 0);
                // Steps the physics alone, so allocations elsewhere in a world step are not
                // counted.
                world.Physics.Step();
            }
        }
        // The first pass lets buffers grow to their working size and code be compiled; only the
        // second is measured.
        Run();
        // Counted for this thread only, so tests running on other threads do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing for the wrong reason: without real contacts, allocating nothing
        // would prove little.
        Assert.True(weaponRec.count > 20);
    }
}
