/*
 * Checks ParticleSystem emission, ageing, motion, copying and allocation in a World stepped mostly
 * by 0.1 s. The System helper supplies a quiet, seeded system, and each test switches on just what
 * it needs. Expected counts follow from adding up births and deaths step by step. Tests either let
 * the system play or leave it stopped and call Emit, which gives particles whose age and number
 * are known exactly.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const double Dt = 0.1;

    /// <summary>
    /// Emits nothing by itself: no rate, no start on awake, and particles that appear at rest at
    /// one point and live 1 s. The setup runs after these values so that it can override them, and
    /// before Play so that the first frame already sees them. The fixed seed makes random values
    /// repeat from run to run.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem>? setup = null, bool play = true)
    {
        Random01.Seed(7);
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startLifetime = 1f;
        ps.startSpeed = 0f;
        ps.rateOverTime = 0f;
        ps.shape = ParticleShape.Point;
        setup?.Invoke(ps);
        if (play) ps.Play();
        return ps;
    }

    private static void Steps(World w, int n, double dt = Dt)
    {
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    [Fact]
    public void Rate_over_time_emits_its_count_and_each_particle_lives_its_lifetime()
    {
        var world = new World();
        // 10 per second at 0.1 s steps is one birth per step. A life of 0.55 s ends between two
        // steps, so rounding cannot change the count, and the long duration keeps the run within
        // one cycle.
        var ps = System(p => { p.rateOverTime = 10f; p.duration = 100f; p.startLifetime = 0.55f; });
        Steps(world, 3);
        Assert.Equal(3, ps.particleCount);
        Steps(world, 7);
        // One per frame; each lives 0.55 s, so those born at 0.5 s and later remain at 1 s.
        Assert.Equal(6, ps.particleCount);
        Assert.All(ps.particles.ToArray(), p => Assert.InRange(p.remainingLifetime, 0.01f, 0.55f));
    }

    [Fact]
    public void Bursts_fire_at_their_time_and_cycles_and_again_each_loop()
    {
        var world = new World();
        var ps = System(p =>
        {
            p.duration = 1f;
            p.loop = true;
            p.startLifetime = 10f;
            // The second burst fires at 0.5, 0.6 and 0.7 s, two particles each time, which gives 5
            // + 3 × 2 = 11. Nothing dies within the test, since each particle lives 10 s.
            p.bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2, cycles: 3, interval: 0.1f)];
        });
        world.Step(Dt);
        Assert.Equal(5, ps.particleCount);
        Steps(world, 4); // t = 0.5
        Assert.Equal(7, ps.particleCount);
        Steps(world, 2); // t = 0.7: the three cycles are out
        Assert.Equal(11, ps.particleCount);
        Steps(world, 4); // t = 1.1: the next loop's first burst
        Assert.Equal(16, ps.particleCount);
    }

    [Fact]
    public void Non_looping_system_stops_emitting_after_its_duration_and_stops_playing_when_empty()
    {
        var world = new World();
        var ps = System(p => { p.duration = 0.5f; p.loop = false; p.rateOverTime = 10f; p.startLifetime = 0.25f; });
        Steps(world, 5);
        // Births fall at 0.1 to 0.5 s. With a life of 0.25 s the first two are gone at 0.5 s and
        // three remain, so the system has stopped emitting but still counts as playing.
        Assert.Equal(5 - 2, ps.particleCount);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Steps(world, 3);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Emit_works_while_stopped_and_respects_max_particles()
    {
        var world = new World();
        var ps = System(p => p.maxParticles = 8, play: false);
        ps.Emit(5);
        ps.Emit(5);
        Assert.Equal(8, ps.particleCount);
        Assert.False(ps.isPlaying);
        // Particles age although the system was never played. Eleven steps pass the 1 s lifetime
        // clearly, where ten would land right on it.
        Steps(world, 11);
        Assert.Equal(0, ps.particleCount);
        ps.Emit(0);
        ps.Emit(-3);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_reserved_system_emits_up_to_its_reserve_without_allocating_and_still_caps_at_max_particles()
    {
        var world = new World();
        var ps = System(p => p.maxParticles = 40, play: false);
        // The reserve is larger than maxParticles on purpose: it provides room but must not raise
        // the cap of 40.
        ps.Reserve(100);
        // One particle first, so that one-time costs of the emission path fall outside the
        // measurement.
        ps.Emit(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        ps.Emit(39);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, ps.particleCount);
        ps.Emit(5);
        Assert.Equal(40, ps.particleCount);
        Steps(world, 11);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Gravity_accelerates_particles_down_and_start_speed_follows_the_cone_up()
    {
        var world = new World();
        // A cone with zero angle and radius sends the particle straight up from the origin, so X
        // stays 0 and only gravity bends the motion.
        var ps = System(p => { p.gravityModifier = 1f; p.startSpeed = 2f; p.shape = ParticleShape.Cone(0f, 0f); p.startLifetime = 5f; }, play: false);
        ps.Emit(1);
        Steps(world, 10, 0.1);
        var q = ps.particles[0];
        Assert.Equal(2f - ParticleSystem.Gravity * 1f, q.velocity.Y, 3);
        // Semi-implicit Euler: the speed after each step moves the particle.
        var expectedY = 0f;
        var v = 2f;
        // Ten steps sum to 2 − 0.55 × Gravity, where the exact parabola would give 2 − 0.5 ×
        // Gravity. Moving before changing the speed would give a different sum again, so the order
        // inside the step matters.
        for (int i = 0; i < 10; i++) { v -= ParticleSystem.Gravity * 0.1f; expectedY += v * 0.1f; }
        Assert.Equal(expectedY, q.position.Y, 3);
        Assert.Equal(0f, q.position.X, 5);
    }

    [Fact]
    public void Start_values_between_two_stay_in_range_and_a_circle_shape_stays_inside_its_radius()
    {
        var world = new World();
        var ps = System(p =>
        {
            p.startLifetime = MinMaxFloat.Between(1f, 2f);
            p.startSize = MinMaxFloat.Between(0.2f, 0.4f);
            p.startColor = MinMaxColor.Between(Color.red, Color.blue);
            p.shape = ParticleShape.Circle(0.5f);
        }, play: false);
        ps.Emit(200);
        var all = ps.particles.ToArray();
        Assert.All(all, p =>
        {
            Assert.InRange(p.startLifetime, 1f, 2f);
            Assert.InRange(p.startSize, 0.2f, 0.4f);
            // Any mix of red and blue has r + b = 1. Choosing the channels independently would
            // break this sum.
            Assert.InRange(p.startColor.r + p.startColor.b, 0.999f, 1.001f);
            Assert.InRange(new Vector2(p.position.X, p.position.Y).Length(), 0f, 0.5f);
        });
        // The range checks alone would pass if all particles shared one value, so this asks for
        // real spread.
        Assert.True(all.Select(p => p.startLifetime).Distinct().Count() > 100);
        _ = world;
    }

    /// <summary>
    /// Both emitters emit at x = 1 and then move to 3. With no start speed, a difference in the
    /// results can only come from the simulation space.
    /// </summary>
    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        var world = new World();
        var local = System(play: false);
        var worldSpace = System(p => p.simulationSpace = ParticleSimulationSpace.World, play: false);
        local.transform.position = new Vector3(1, 0, 0);
        worldSpace.transform.position = new Vector3(1, 0, 0);
        local.Emit(1);
        worldSpace.Emit(1);
        local.transform.position = new Vector3(3, 0, 0);
        worldSpace.transform.position = new Vector3(3, 0, 0);
        world.Step(Dt);
        Assert.Equal(new Vector3(3, 0, 0), local.ToWorld(local.particles[0]));
        Assert.Equal(new Vector3(1, 0, 0), worldSpace.ToWorld(worldSpace.particles[0]));
    }

    /// <summary>
    /// Halfway through life the curve gives 0.5, so the size is 2 × 0.5 = 1. The gradient
    /// multiplies the start colour: white leaves red, green and blue alone while its alpha halves
    /// the opacity.
    /// </summary>
    [Fact]
    public void Size_and_colour_over_lifetime_scale_the_start_values()
    {
        var world = new World();
        var ps = System(p =>
        {
            p.startSize = 2f;
            p.startColor = new Color(1, 0.5f, 0.5f, 1);
            p.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        }, play: false);
        ps.Emit(1);
        Steps(world, 5);
        var q = ps.particles[0];
        Assert.Equal(1f, ps.GetCurrentSize(q), 3);
        var c = ps.GetCurrentColor(q);
        Assert.Equal((1f, 0.5f, 0.5f), (c.r, c.g, c.b));
        Assert.Equal(0.5f, c.a, 3);
    }

    [Fact]
    public void Set_particles_steers_them_and_drops_those_without_life()
    {
        var world = new World();
        var ps = System(play: false);
        ps.Emit(4);
        var buffer = new Particle[8];
        var n = ps.GetParticles(buffer);
        Assert.Equal(4, n);
        buffer[0].position = new Vector3(5, 5, 0);
        buffer[1].remainingLifetime = 0f;
        // Only the first n entries count, not the empty rest of the buffer. The entry with no life
        // left is dropped, and the moved one stays at index 0.
        ps.SetParticles(buffer, n);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(new Vector3(5, 5, 0), ps.particles[0].position);
        // Three particles are alive, but a buffer of one gets one: the copy stops at the buffer's
        // length and returns the number written.
        Assert.Equal(1, ps.GetParticles(new Particle[1]));
        _ = world;
    }

    [Fact]
    public void A_pooled_copy_s_first_burst_allocates_nothing()
    {
        var world = new World();
        var warm = new GameObject("warm").AddComponent<ParticleSystem>();
        // Another system pays the first-use costs, so what remains to be measured is the copy's
        // own storage. That must be ready before its first Emit, as this test never calls Reserve.
        warm.Emit(15);
        var template = new GameObject("fx");
        var ps = template.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.rateOverTime = 0f;
        template.SetActive(false);
        ObjectPool.For(template).Prewarm(1);
        var copy = ObjectPool.For(template).Spawn(null).GetComponent<ParticleSystem>()!;

        var before = GC.GetAllocatedBytesForCurrentThread();
        copy.Emit(15);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(15, copy.particleCount);
        world.Step(Dt);
        Assert.Equal(15, copy.particleCount);
    }

    /// <summary>
    /// Activation alone does not start the system; the next step does, and that same step already
    /// emits its first particle. Deactivation clears at once, and the cycle can repeat.
    /// </summary>
    [Fact]
    public void Play_on_awake_starts_on_the_first_frame_after_activation_and_deactivation_clears()
    {
        var world = new World();
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 10f;
        ps.startLifetime = 5f;
        Assert.False(ps.isPlaying);
        world.Step(Dt);
        Assert.True(ps.isPlaying);
        Assert.Equal(1, ps.particleCount);
        go.SetActive(false);
        Assert.Equal((false, 0), (ps.isPlaying, ps.particleCount));
        world.Step(Dt);
        go.SetActive(true);
        world.Step(Dt);
        Assert.True(ps.isPlaying);

        // A plain Stop ends the births but not the living particles, so the count stays at 1 after
        // another step; with clear they go immediately.
        ps.Stop();
        world.Step(Dt);
        Assert.Equal(1, ps.particleCount); // live out their life
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Unscaled_systems_run_through_a_stopped_clock()
    {
        var world = new World();
        var scaled = System(p => p.rateOverTime = 10f);
        var unscaled = System(p => { p.rateOverTime = 10f; p.useUnscaledTime = true; });
        Time.timeScale = 0f;
        try
        {
            Steps(world, 5);
            Assert.Equal((0, 5), (scaled.particleCount, unscaled.particleCount));
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void Steady_emission_allocates_nothing()
    {
        var world = new World();
        var ps = System(p => { p.rateOverTime = 50f; p.startLifetime = 1f; p.bursts = [new ParticleBurst(0.2f, 3)]; p.duration = 1f; });
        // Four seconds of warm-up reach the steady state: 5 births per step with a life of 1 s
        // keep about 50 alive, plus the burst's 3 per loop. Storage has then reached its working
        // size.
        Steps(world, 40);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) ps.gameObject.World.Rendering.Advance(0.1f, 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(ps.particleCount > 40);
    }
}
