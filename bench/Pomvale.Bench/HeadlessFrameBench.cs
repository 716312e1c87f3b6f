using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>
/// One headless frame (Step + EndFrame) of a busy scene: 300 endless tweens and 50 routines, optionally with tweens
/// started and finished every frame. Colliders and a spectrum read join this frame as those parts land.
/// Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    private const double FrameSeconds = 1.0 / 60.0;
    private World world = null!;
    private Churn churn = null!;

    private sealed class Runner : Behaviour;

    /// <summary>Starts short tweens every frame that finish a few frames later, as taps and pops do.</summary>
    private sealed class Churn : Behaviour
    {
        public bool active;
        private Transform[] targets = [];
        private int next;

        public void Init(Transform[] t) => targets = t;

        protected internal override void Update()
        {
            if (!active) return;
            for (int i = 0; i < 10; i++)
            {
                var t = targets[next++ % targets.Length];
                t.DOScale(1.2f, 0.05f).SetEase(Ease.OutBack);
            }
        }
    }

    private static readonly WaitForSeconds Tick = new(0.1f);

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator EveryTick()
    {
        while (true) yield return Tick;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var field = new GameObject("Field").transform;
        var targets = new Transform[300];
        for (int i = 0; i < targets.Length; i++)
        {
            var t = new GameObject("Fruit" + i, field).transform;
            targets[i] = t;
            switch (i % 3)
            {
                case 0:
                    t.DOLocalRotate(new Vector3(0, 0, 360), 5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                    break;
                case 1:
                    t.DOScale(1.1f, 0.75f).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    t.DOLocalMoveY(0.125f, 0.75f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
                    break;
            }
        }
        var runner = new GameObject("Runner").AddComponent<Runner>();
        for (int i = 0; i < 50; i++) runner.StartCoroutine(i % 2 == 0 ? EveryFrame() : EveryTick());
        var churnTargets = new Transform[40];
        for (int i = 0; i < churnTargets.Length; i++) churnTargets[i] = new GameObject("Pop" + i).transform;
        churn = new GameObject("Churn").AddComponent<Churn>();
        churn.Init(churnTargets);
        // Warm up: fill the tween pool and the lists to their steady sizes.
        churn.active = true;
        for (int i = 0; i < 120; i++) Frame();
        churn.active = false;
        for (int i = 0; i < 10; i++) Frame();
    }

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        world.Step(FrameSeconds);
        world.EndFrame();
    }

    [Benchmark]
    public void FrameWithTweenChurn()
    {
        churn.active = true;
        world.Step(FrameSeconds);
        world.EndFrame();
        churn.active = false;
    }
}
