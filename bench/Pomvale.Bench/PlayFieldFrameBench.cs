/*
 * Measures one simulated frame of a play field at two formation sizes. Setup builds the scene,
 * then runs Frame 300 times so the measured frames start from a filled state. Each Frame turns the
 * ring through its parent, moves the weapons along x = 0, steps the world by 1/60 s and reads the
 * sorted renderers' visibility.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>Contact detection and render-data upkeep of a busy play field: a turning formation, thrown weapons
/// with trails and particles, animated halves. The steady frame must allocate nothing.</summary>
[MemoryDiagnoser]
public class PlayFieldFrameBench
{
    private World world = null!;
    private GameObject holder = null!;
    private GameObject[] weapons = [];
    private int frame;

    [Params(10, 40)]
    public int Fruits { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        Random01.Seed(1);
        holder = new GameObject("holder");
        var controller = AnimatorController.Parse("""
            { "states": [ { "name": "Idle", "clip": { "length": 1, "loop": true, "curves": [
              { "path": "", "property": "localEulerAngles.z", "keys": [[0, 0], [1, 360]] } ] } } ] }
            """);
        for (int i = 0; i < Fruits; i++)
        {
            // Spaces the fruits evenly on a circle of radius 2: with 10 fruits, i = 1 gives 36
            // degrees, about (1.62, 1.18).
            var a = i * 2f * MathF.PI / Fruits;
            var fruit = new GameObject("fruit", holder.transform) { tag = "Fruit" };
            fruit.transform.localPosition = new Vector3(MathF.Cos(a) * 2f, MathF.Sin(a) * 2f, 0);
            fruit.AddComponent<CircleCollider2D>().radius = 0.42f;
            fruit.AddComponent<SpriteRenderer>().sortingOrder = i;
            fruit.AddComponent<Animator>().runtimeAnimatorController = controller;
        }
        weapons = new GameObject[3];
        for (int i = 0; i < weapons.Length; i++)
        {
            var w = weapons[i] = new GameObject("weapon") { tag = "Weapon" };
            w.AddComponent<BoxCollider2D>().size = new Vector2(0.55f, 0.55f);
            w.AddComponent<TrailRenderer>().time = 0.3f;
            var fx = w.AddComponent<ParticleSystem>();
            fx.rateOverTime = 60f;
            fx.startLifetime = 0.5f;
            fx.simulationSpace = ParticleSimulationSpace.World;
            w.AddComponent<SpriteRenderer>();
        }
        // 300 frames are 5 s of game time, well past the 0.3 s trail time and 0.5 s particle
        // lifetime set above.
        for (int i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        holder.transform.localEulerAngles = new Vector3(0, 0, frame * 2f);
        for (int i = 0; i < weapons.Length; i++)
        {
            // Climbs 0.9 a frame and wraps after 7.2, the weapons a third of that apart, so the
            // path crosses the ring at y = -2 and y = 2. Frame 4, i = 2: 3.6 + 4.8 = 8.4 wraps to
            // 1.2, giving y = -1.4.
            var y = -2.6f + ((frame * 0.9f + i * 2.4f) % 7.2f);
            weapons[i].transform.position = new Vector3(0, y, 0);
        }
        world.Step(1 / 60.0);
        // The value is dropped; the read itself is part of the measured work.
        foreach (var r in world.Rendering.SortedRenderers) _ = r.isVisible;
    }
}
