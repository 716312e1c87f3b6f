/*
 * Guards the rule that a settled scene steps without allocating on the managed heap. The test
 * builds a scene of colliders, sprites, a trail, particles and an animator, runs it until its
 * buffers have had time to grow, then compares the allocation counter before and after a further
 * run. Frames drives both runs, so the measured frames do the same kind of work as the warm-up.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Rendering;

public class SteadyFrameTests
{
    private sealed class Mover : Behaviour
    {
        public float phase;
        protected internal override void Update()
        {
            phase += Time.deltaTime;
            transform.position = new Vector3(MathF.Sin(phase * 3f) * 2f, MathF.Cos(phase * 5f) * 3f, 0);
        }
    }

    [Fact]
    public void A_field_of_colliders_particles_trails_and_animators_steps_without_allocating()
    {
        var world = new World();
        Random01.Seed(3);
        var holder = new GameObject("holder");
        for (int i = 0; i < 8; i++)
        {
            var fruit = new GameObject("fruit" + i, holder.transform) { tag = "Fruit" };
            fruit.transform.localPosition = new Vector3(MathF.Cos(i) * 2f, MathF.Sin(i) * 2f, 0);
            fruit.AddComponent<CircleCollider2D>().radius = 0.42f;
            fruit.AddComponent<SpriteRenderer>().sortingOrder = i;
        }
        var weapon = new GameObject("weapon") { tag = "Weapon" };
        weapon.AddComponent<BoxCollider2D>().size = new Vector2(0.55f, 0.55f);
        weapon.AddComponent<TrailRenderer>().time = 0.3f;
        weapon.AddComponent<Mover>();
        var fx = weapon.AddComponent<ParticleSystem>();
        fx.rateOverTime = 40f;
        fx.startLifetime = 0.5f;
        fx.simulationSpace = ParticleSimulationSpace.World;
        var anim = new GameObject("blender").AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse("""
            { "states": [ { "name": "Idle", "clip": { "length": 1, "loop": true, "curves": [
              { "path": "", "property": "localScale.y", "keys": [[0, 1], [0.5, 1.1], [1, 1]] } ] } } ] }
            """);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                holder.transform.localEulerAngles = new Vector3(0, 0, i * 3f);
                world.Step(1 / 60.0);
                foreach (var r in world.Rendering.SortedRenderers) _ = r.isVisible;
            }
        }
        // 240 frames are four seconds of game time, well past the 0.3 s trail and the 0.5 s
        // particle lifetime, so first-use growth falls outside the measurement.
        Frames(240);
        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Keeps the zero above from being hollow: 40 particles a second living 0.5 s should leave
        // about 20 alive.
        Assert.True(fx.particleCount > 0);
    }
}
