/*
 * Drives CoinManager and its ParticleLockAt effect on a hand-stepped World, checking the balance,
 * the counter text and the flying coins. The constructor puts a profile of 100 coins into the
 * static DataManager.gameData and wires a counter label and a particle effect to the manager. A
 * test then calls the static CoinManager.Add or effect.Emit and moves time forward with Step, as
 * nothing runs between steps. Dispose clears the profile and puts the quality back, since both are
 * static and outlive the test.
 */
using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Screens;
using Pomvale.Tests.Data;
using Pomvale.UI;

namespace Pomvale.Tests.Field;

public sealed class CoinManagerTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary floating point, so 32 steps make exactly 0.5 s and time
    /// checks see no rounding drift.
    /// </summary>
    private const double Dt = 1.0 / 64.0;
    private readonly World world = new();
    private readonly GameData profile = new();
    private readonly CoinManager coins;
    private readonly Text counter;
    private readonly ParticleLockAt effect;
    private readonly ParticleSystem particles;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the quality from before
    /// the test changed anything.
    /// </summary>
    private readonly Quality savedQuality = QualityManager.Quality;

    public CoinManagerTests()
    {
        profile.user!.totalCoin = 100;
        DataManager.gameData = profile;

        var label = new GameObject("Counter", null, rect: true);
        counter = label.AddComponent<Text>();
        counter.text = "100";
        var number = label.AddComponent<UITextNumber>();

        var fx = new GameObject("Coins");
        // The object stays inactive until its components are configured, so whatever runs on
        // activation finds playOnAwake off and the emission settings in place.
        fx.SetActive(false);
        particles = fx.AddComponent<ParticleSystem>();
        particles.playOnAwake = false;
        particles.startLifetime = 1f;
        particles.startSpeed = 2f;
        particles.shape = ParticleShape.Point;
        particles.simulationSpace = ParticleSimulationSpace.World;
        particles.rateOverTime = 0f;
        effect = fx.AddComponent<ParticleLockAt>();
        fx.SetActive(true);

        var go = new GameObject("CoinManager");
        // Same order as for the effect: number and particle are assigned before the manager
        // becomes active.
        go.SetActive(false);
        coins = go.AddComponent<CoinManager>();
        coins.number = number;
        coins.particle = effect;
        go.SetActive(true);
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(coins.gameObject);
        DataManager.gameData = null;
        QualityManager.Quality = savedQuality;
    }

    private void Step(double seconds)
    {
        // Rounds to whole frames: 0.5 s is 32 steps, while 0.3 s is 19.2 and becomes 19.
        for (int i = 0, n = (int)Math.Round(seconds / Dt); i < n; i++) world.Step(Dt);
    }

    private static Transform At(float x, float y)
    {
        var t = new GameObject("Mark").transform;
        t.position = new Vector3(x, y, 0f);
        return t;
    }

    [Theory]
    [InlineData(0, "100")]
    [InlineData(-30, "70")]
    public void Spending_or_nothing_updates_the_counter_at_once_and_flies_no_coins(int amount, string shown)
    {
        CoinManager.Add(amount, At(1f, 1f), null);
        Assert.Equal(100 + amount, profile.user!.totalCoin);
        // No Step has run yet, so the text must have been written inside Add itself.
        Assert.Equal(shown, counter.text);
        Step(0.5);
        Assert.Equal(0, particles.particleCount);
        Assert.Equal(0, effect.alive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gain_counts_over_half_the_coin_life_and_flies_coins_only_from_a_source(bool withSource)
    {
        CoinManager.Add(20, withSource ? At(1f, -2f) : null, null);
        Assert.Equal(120, profile.user!.totalCoin);
        // Half of the 1 s coin life is 32 frames. The counter must still be short of 120 after 30
        // frames and must show it after 33.
        Step(0.5 - 2 * Dt);
        Assert.NotEqual("120", counter.text);
        Step(3 * Dt);
        Assert.Equal("120", counter.text);
        // With a source, a gain of 20 leaves 21 alive, one more than the amount.
        Assert.Equal(withSource ? 21 : 0, effect.alive);
        Assert.Equal(withSource, particles.particleCount > 0);
        if (withSource) Assert.Equal(new Vector3(1f, -2f, 0f), particles.transform.position);
    }

    [Fact]
    public void A_loaded_profile_shows_its_balance_at_once()
    {
        using var folder = new TempDataFolder();
        var data = new GameObject("Data").AddComponent<DataManager>();
        data.loadOnStart = false;
        try
        {
            DataManager.Load();
            Assert.NotSame(profile, DataManager.gameData);
            Assert.Equal(DataManager.UserData!.totalCoin.ToString(), counter.text);
            // The counter started at "100", so a loaded balance of 100 would let the check before
            // this one pass without any update.
            Assert.NotEqual("100", counter.text);
        }
        finally
        {
            SceneObject.DestroyImmediate(data.gameObject);
            DataManager.instance = null;
        }
    }

    [Fact]
    public void Homing_coins_allocate_nothing_in_the_steady_frame()
    {
        particles.maxParticles = 64;
        effect.Emit(300, At(0f, 0f), At(3f, 0f));
        Step(1.5); // the particle buffers have grown to their steady size
        // Counts allocations of this thread only, which is enough because the world is stepped on
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Coins must still be in flight, otherwise zero bytes could just mean there was nothing to
        // move.
        Assert.True(particles.particleCount > 0);
    }

    /// <summary>
    /// The rows agree with a rate of count held to 2..32 and a length of count / 100 held to 0.5..3
    /// s: 21 coins keep rate 21, but their 0.21 s is raised to 0.5 s. The alive count follows the
    /// request even where rate times length is smaller, as with 400 against 32 × 3 = 96.
    /// </summary>
    [Theory]
    [InlineData(1, 2f, 0.5f)]
    [InlineData(21, 21f, 0.5f)]
    [InlineData(100, 32f, 1f)]
    [InlineData(400, 32f, 3f)]
    public void Emission_rate_and_length_follow_the_count_within_bounds(int count, float rate, float seconds)
    {
        effect.Emit(count, At(0f, 0f), null);
        Assert.Equal((rate, seconds), (particles.rateOverTime, particles.duration), new ToleranceComparer());
        Assert.True(particles.isPlaying);
        Assert.Equal(count, effect.alive);
    }

    [Theory]
    [InlineData(Quality.High, true)]
    [InlineData(Quality.Low, false)]
    public void Coins_home_in_on_the_target_late_in_their_life_unless_quality_is_low(Quality quality, bool homes)
    {
        QualityManager.Quality = quality;
        var done = new List<int>();
        effect.OnEmitDone += done.Add;
        var target = At(3f, 0f);
        effect.Emit(30, At(0f, 0f), target);

        Step(0.3);
        Assert.True(particles.particleCount > 0);
        // Not pulled yet: no coin has gone further than its own speed allows.
        Assert.All(particles.particles.ToArray(), p => Assert.InRange(p.position.X, -0.61f, 0.61f));
        // About 0.7 s have now passed. At speed 2 an unpulled coin has gone at most 1.41 and is
        // still 1.59 from the target at x = 3, so the 1.5 bound below tells homing from free
        // flight.
        Step(0.4);
        var nearest = particles.particles.ToArray().Min(p => Vector3.Distance(p.position, target.position));
        if (homes)
        {
            Assert.True(nearest < 1f, $"nearest coin {nearest} from the target");
            Assert.NotEmpty(done);
        }
        else
        {
            Assert.True(nearest > 1.5f, $"nearest coin {nearest} from the target");
            Assert.Empty(done);
        }
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Tuples within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the only simple choice that keeps that rule.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
