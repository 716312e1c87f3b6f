/*
 * Measures the cost of one engine frame on a world built by hand, without the shipped scenes.
 * Setup fills the world with steady work and runs warm-up frames; the benchmarks then advance that
 * world by a sixtieth of a second per invocation, each going on from the state the last one left.
 * The private behaviours do their work inside the world's step. The two benchmarks differ only in
 * the churn flag, which is switched on for a frame and off again after it.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pomvale.Engine;

namespace Pomvale.Bench;

/// <summary>
/// One headless frame (Step + EndFrame + the mixer's share) of a busy scene: 300 endless tweens, 50 routines, 40
/// moving trigger colliders and a 2048-bin spectrum read of a playing source, optionally with tweens started and
/// finished every frame. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    private const double FrameSeconds = 1.0 / 60.0;
    private World world = null!;
    private Churn churn = null!;

    private sealed class Runner : Behaviour;

    /// <summary>Reads the music's spectrum every frame, as the beat detector does.</summary>
    private sealed class SpectrumReader : Behaviour
    {
        public AudioSource? source;
        /// <summary>
        /// Kept for the reader's life, so that reading the spectrum needs no new array each frame.
        /// </summary>
        public readonly float[] bins = new float[2048];

        protected internal override void LateUpdate() => source?.GetSpectrumData(bins, 0, FFTWindow.Blackman);
    }

    /// <summary>Swings a collider back and forth across its neighbours.</summary>
    private sealed class Swinger : Behaviour
    {
        public float phase;

        protected internal override void Update()
        {
            phase += Time.deltaTime;
            var p = transform.localPosition;
            // X swings between -2 and 2, a full swing taking 2π/3, about 2.1 s; y stays in its
            // row.
            transform.localPosition = new Vector3(MathF.Sin(phase * 3f) * 2f, p.Y, 0);
        }
    }

    /// <summary>Starts short tweens every frame that finish a few frames later, as taps and pops do.</summary>
    private sealed class Churn : Behaviour
    {
        public bool active;
        private Transform[] targets = [];
        private int next;

        /// <summary>
        /// Must run before active is set: with the empty starting array the modulo in Update would
        /// divide by zero.
        /// </summary>
        public void Init(Transform[] t) => targets = t;

        protected internal override void Update()
        {
            if (!active) return;
            for (int i = 0; i < 10; i++)
            {
                // The index carries on across frames: with 40 targets, ten a frame, a target comes
                // round every fourth frame, after its 0.05 s (three-frame) tween has had time to
                // end.
                var t = targets[next++ % targets.Length];
                t.DOScale(1.2f, 0.05f).SetEase(Ease.OutBack);
            }
        }
    }

    /// <summary>
    /// Shared by the routines, so a wait creates no object.
    /// </summary>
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
            // 100 objects for each kind of tween; -1 loops keep them running for the whole
            // benchmark.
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
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("Collider" + i);
            // Rows 0.3 apart are closer than the shapes are wide, so neighbours overlap as they
            // pass; the differing phases below keep them from moving together.
            go.transform.localPosition = new Vector3(0, (i % 20) * 0.3f, 0);
            if (i % 2 == 0) go.AddComponent<CircleCollider2D>().radius = 0.4f;
            else go.AddComponent<BoxCollider2D>().size = new Vector2(0.55f, 0.55f);
            go.AddComponent<Swinger>().phase = i * 0.37f;
        }
        var tone = new float[48000 * 2];
        // Both channels get the same sample. One second holds exactly 110 cycles, so the loop has
        // no jump at its seam.
        for (int i = 0; i < tone.Length / 2; i++) tone[i * 2] = tone[i * 2 + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 110 * i / 48000f);
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = new AudioClip("tone", tone, 2, 48000);
        music.loop = true;
        music.Play();
        new GameObject("Spectrum").AddComponent<SpectrumReader>().source = music;
        var churnTargets = new Transform[40];
        for (int i = 0; i < churnTargets.Length; i++) churnTargets[i] = new GameObject("Pop" + i).transform;
        churn = new GameObject("Churn").AddComponent<Churn>();
        churn.Init(churnTargets);
        // Warm up: fill the tween pool and the lists to their steady sizes.
        churn.active = true;
        for (int i = 0; i < 120; i++) Frame();
        churn.active = false;
        // Lets the last short tweens finish, so the baseline starts without them.
        for (int i = 0; i < 10; i++) Frame();
    }

    [Benchmark(Baseline = true)]
    public void Frame()
    {
        world.Step(FrameSeconds);
        world.Audio.Advance(FrameSeconds);
        world.EndFrame();
    }

    [Benchmark]
    public void FrameWithTweenChurn()
    {
        // Set before the step, because Churn reads it in its Update.
        churn.active = true;
        world.Step(FrameSeconds);
        world.Audio.Advance(FrameSeconds);
        world.EndFrame();
        churn.active = false;
    }
}
