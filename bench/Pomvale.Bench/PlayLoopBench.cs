using BenchmarkDotNet.Attributes;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;

namespace Pomvale.Bench;

/// <summary>
/// The shipped game (play field and interface) on the headless host. <see cref="SteadyPlayFrame"/>: a step's fruits
/// turning, the music playing under the beat detector, coins flying and a blade kept in flight (thrown into the miss
/// zone's far side so it never ends the run). <see cref="AutoplayedSecond"/>: one second of game time played by the bot, whose
/// inverse is how much faster than real time headless play runs. The frame thread's own allocations are the
/// Frame thread and In play columns (see <see cref="FrameThreadAllocations"/>).
/// </summary>
[MemoryDiagnoser]
[FrameThreadColumns]
public class PlayLoopBench
{
    private readonly FrameThreadAllocations allocations = new();
    private World steady = null!;
    private World played = null!;
    private WeaponScript flyer = null!;
    private Transform farEnd = null!;
    private int frame;

    // The game's managers are process-wide, so each benchmark gets its own process and world.
    [GlobalSetup(Target = nameof(SteadyPlayFrame))]
    public void SetupSteady()
    {
        steady = BenchContent.StartGame();
        new GameObject("Starter").AddComponent<Starter>();
        for (int i = 0; GameStateManager.CurrentState != GameState.Play || FruitManager.instance!.initializing; i++)
        {
            if (i == 60 * 60) throw new InvalidOperationException("the run did not start within a minute of game time");
            BenchContent.Step(steady);
        }
        // A blade that flies up and down between two markers beyond the formation, never touching it.
        flyer = SceneObject.Instantiate(WeaponManager.CurrentWeapon!);
        flyer.transform.position = new System.Numerics.Vector3(2.4f, -4.5f, 0);
        farEnd = new GameObject("FarEnd").transform;
        farEnd.position = new System.Numerics.Vector3(2.4f, 4.5f, 0);
        CoinManager.Add(24, FruitManager.instance!.transform, null);
        for (int i = 0; i < 240; i++) SteadyFrame();
    }

    [GlobalSetup(Target = nameof(AutoplayedSecond))]
    public void SetupPlayed()
    {
        played = BenchContent.StartAutoplay();
    }

    /// <summary>Starts a run as a tap on the menu would, and nothing more.</summary>
    private sealed class Starter : Behaviour
    {
        protected internal override void Update()
        {
            if (GameStateManager.CurrentState == GameState.Idle) GameStateManager.Init();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => allocations.Report();

    [Benchmark]
    public void SteadyPlayFrame()
    {
        var before = FrameThreadAllocations.Now;
        SteadyFrame();
        allocations.AddFrame(before);
    }

    private void SteadyFrame()
    {
        if (frame++ % 60 == 0)
        {
            var to = frame % 120 == 1 ? farEnd : WeaponManager.instance!.hidePosInGame!;
            flyer.MoveTo(to, 0.9f, 1f, null);
            CoinManager.Particle?.Emit(8, FruitManager.instance!.transform, null);
        }
        BenchContent.Step(steady);
    }

    [Benchmark(OperationsPerInvoke = 60)]
    public void AutoplayedSecond()
    {
        for (int i = 0; i < 60; i++)
        {
            var before = FrameThreadAllocations.Now;
            BenchContent.Step(played);
            allocations.AddFrame(before);
        }
    }
}
