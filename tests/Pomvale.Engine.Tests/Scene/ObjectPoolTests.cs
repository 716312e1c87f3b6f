/*
 * Checks that a pool hands out copies of a template, takes them back and reuses them. A copy must
 * have its parent and position before it is activated, because its OnEnable may read them, and a
 * reused copy must not keep its earlier rotation. Two tests measure allocations: the first use of
 * a prewarmed copy has to cost nothing, so what it needs must be set up beforehand. The last test
 * covers copies destroyed while idle and objects the pool did not make.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Scene;

public class ObjectPoolTests
{
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Left out of copying because the template's own component wakes before the template is
        /// switched off, and its counts would otherwise show up in every copy.
        /// </summary>
        [NotCopied] public int enables, awakes;
        public Vector3 positionAtEnable;
        protected internal override void Awake() => awakes++;
        protected internal override void OnEnable()
        {
            enables++;
            // Records where the object stood at the moment it woke, which shows whether it was
            // placed before or after activation.
            positionAtEnable = transform.position;
        }
    }

    [Fact]
    public void Spawn_reuses_recycled_copies_and_places_them_before_they_wake()
    {
        var world = new World();
        var template = new GameObject("text");
        template.AddComponent<Counter>();
        template.SetActive(false);
        var parent = new GameObject("manager").transform;
        var pool = ObjectPool.For(template);
        // There is one pool per template, so asking again gives the same pool.
        Assert.Same(pool, ObjectPool.For(template));

        pool.Prewarm(2);
        Assert.Equal(2, pool.IdleCount);
        var a = pool.Spawn(parent, new Vector3(1, 2, 0));
        a.transform.localEulerAngles = new Vector3(0, 0, 30);
        var ca = a.GetComponent<Counter>()!;
        Assert.True(a.activeInHierarchy);
        Assert.Same(parent, a.transform.parent);
        Assert.Equal(new Vector3(1, 2, 0), ca.positionAtEnable);
        Assert.Same(pool, ObjectPool.Of(a));

        ObjectPool.RecycleToPool(a);
        Assert.False(a.activeSelf);
        // A recycled copy is moved away from the parent it was spawned under.
        Assert.NotSame(parent, a.transform.parent);
        Assert.Equal(2, pool.IdleCount);

        var b = pool.Spawn(parent);
        // Two copies are idle here, and the one recycled last comes out first.
        Assert.Same(a, b);
        // Reuse wakes nothing twice: Awake ran at the first spawn only, OnEnable at both.
        Assert.Equal((1, 2), (ca.awakes, ca.enables));
        Assert.Equal(Vector3.Zero, b.transform.position);
        Assert.Equal(Vector3.Zero, b.transform.localEulerAngles);

        pool.Spawn(parent);
        // The spawn before took the last idle copy, so this one has to be newly made, and it too
        // must be placed before it wakes.
        var fresh = pool.Spawn(parent, new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(3, 0, 0), fresh.GetComponent<Counter>()!.positionAtEnable);
        Assert.Equal((3, 0), (pool.SpawnedCount, pool.IdleCount));
        Assert.False(template.activeSelf);
        _ = world;
    }

    [Fact]
    public void A_prewarmed_copy_with_an_animator_wakes_for_the_first_time_without_allocating()
    {
        var world = new World();
        var template = new GameObject("fruit");
        new GameObject("half", template.transform).AddComponent<SpriteRenderer>();
        template.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.Parse("""
            { "states": [ { "name": "Idle", "clip": { "length": 1, "loop": true, "curves": [
              { "path": "half", "property": "localScale.y", "keys": [[0, 1], [0.5, 1.1], [1, 1]] } ] } } ] }
            """);
        template.SetActive(false);
        var parent = new GameObject("field").transform;
        var pool = ObjectPool.For(template);
        pool.Prewarm(3);
        // Two copies wake first, so that the pool's and the world's lists have their size; the third never has.
        pool.Spawn(parent);
        pool.Spawn(parent);
        world.Step(1 / 60.0);

        // The measurement covers both the activation and the first animated step of the third
        // copy.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var copy = pool.Spawn(parent);
        world.Step(1 / 60.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the animator really drove the child: after 1/60 s the curve has already left
        // its starting value of 1.
        Assert.NotEqual(1f, copy.transform.Find("half")!.localScale.Y);
    }

    [Fact]
    public void A_prewarmed_label_copy_is_laid_out_for_the_first_time_without_allocating()
    {
        _ = new World();
        var template = new GameObject("Template", null, rect: true);
        var label = template.AddComponent<Text>();
        label.rectTransform!.sizeDelta = new Vector2(267f, 48f);
        (label.text, label.fontSize, label.fontStyle) = ("+1", 28f, FontStyle.Bold);
        template.SetActive(false);
        var pool = ObjectPool.For(template);
        pool.Prewarm(2);
        _ = pool.Spawn(null).GetComponent<Text>()!.pieces; // the first copy runs the layout's code once

        // Spawned before the counter is read, so only changing the text and laying it out are
        // measured.
        var copy = pool.Spawn(null).GetComponent<Text>()!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // One character longer than the template's "+1", so storage sized exactly to the
        // template's text would not do.
        copy.SetText("+12");
        var pieces = copy.pieces;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One piece starting at 0 with length 3 covers the whole new text, so the layout is not
        // left over from "+1".
        Assert.Equal((0, 3), (pieces[0].start, pieces[0].length));
    }

    [Fact]
    public void Destroyed_copies_are_dropped_and_foreign_objects_are_destroyed_on_recycle()
    {
        var world = new World();
        var template = new GameObject("coin");
        var pool = ObjectPool.For(template);
        var a = pool.Spawn(null);
        pool.Recycle(a);
        // Destroyed while lying idle in the pool; the next spawn must pass over it and return a
        // living object.
        SceneObject.Destroy(a);
        world.Step(0.1);
        var b = pool.Spawn(null);
        Assert.NotSame(a, b);
        Assert.True(b);

        var stranger = new GameObject("stranger");
        pool.Recycle(stranger);
        // Recycling through a particular pool leaves an object it did not make untouched, whereas
        // the static call below, finding no pool for it, destroys it at the next step.
        Assert.True(stranger.activeSelf);
        ObjectPool.RecycleToPool(stranger);
        world.Step(0.1);
        Assert.False(stranger);
    }
}
