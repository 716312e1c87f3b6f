using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Screens;

namespace Pomvale.Field;

/// <summary>One fruit of the formation: spins, is sliced by a weapon, sends its halves to the blender.</summary>
public sealed class FruitScript : Behaviour, IFruitTemplate
{
    public const string WeaponTag = "Weapon";
    public const string SlashTrigger = "Slash";
    public const string NormalTrigger = "Normal";

    public string id = "";
    public AnimationCurve? curve;
    public Transform? targetToMove;
    public float timeMove = 0.3f;
    public Transform? fruitSliceTransform;
    public float fruitSliceRotateOriginal;
    public Collider2D? colliderObj;
    public Animator? animatorLeft;
    public Transform? transformLeft;
    public Animator? animatorRight;
    public Transform? transformRight;
    public ParticleSystem? particleOnSlash;
    /// <summary>Emits the slash burst scaled by the graphics quality; without it the burst plays as authored.</summary>
    public ParticleQuality? qualityOnSlash;
    /// <summary>Drops per quality level: none at Low, three times this at Ultra.</summary>
    public int countOnSlash = 5;
    public Color colorOnBlender = Color.white;
    public bool isSliced;

    public event Action<FruitScript, bool>? OnSliced;
    public event Action<FruitScript, bool>? OnCompleted;

    /// <summary>The catalogue entry this fruit was laid out for; its slice count goes up when it is cut.</summary>
    [NotCopied] internal SkinData? skin;

    [NotCopied] private Action? makeWhole, recycle;
    [NotCopied] private Vector3 restSliceAngles;

    // A copy has its halves' flights and its callbacks from the start (pools make copies before play), so its first
    // slice, completion and return to the pool allocate nothing.
    protected override void OnCloned(Component original)
    {
        if (transformLeft) leftFlight ??= new HalfFlight(this, transformLeft!);
        if (transformRight) rightFlight ??= new HalfFlight(this, transformRight!);
        completed ??= Completed;
        makeWhole ??= MakeWhole;
        recycle ??= Recycle;
    }

    protected override void Awake()
    {
        if (fruitSliceTransform) restSliceAngles = fruitSliceTransform!.localEulerAngles;
        if (qualityOnSlash) qualityOnSlash!.Reserve(countOnSlash);
    }

    string? IFruitTemplate.id
    {
        get => id;
        set => id = value ?? "";
    }

    /// <summary>Endless back-and-forth spin of the visual part to <paramref name="direction"/> × 360 degrees.</summary>
    public void SetRotate(int direction, float animationTime)
    {
        var slice = fruitSliceTransform;
        if (!slice) return;
        var e = slice!.eulerAngles;
        var tween = slice.DORotate(new Vector3(e.X, e.Y, direction * 360f), animationTime, RotateMode.FastBeyond360)
            .SetLoops(-1, LoopType.Yoyo);
        if (curve is not null) tween.SetEase(curve);
    }

    /// <summary>Slices the fruit once: it leaves the formation and its halves fly to <see cref="targetToMove"/>.</summary>
    public void Slice(int score, float timeSlice, float scale, float timeReset)
    {
        isSliced = true;
        if (colliderObj) colliderObj!.enabled = false;

        transform.SetParent(null, true);
        var euler = transform.eulerAngles;
        transform.eulerAngles = new Vector3(euler.X, euler.Y, 0f);

        OnSliced?.Invoke(this, false);

        if (fruitSliceTransform is { } slice && slice)
        {
            slice.DOKill();
            var local = slice.localEulerAngles;
            slice.localEulerAngles = new Vector3(local.X, local.Y, fruitSliceRotateOriginal);
        }
        if (qualityOnSlash) qualityOnSlash!.Emit(countOnSlash);
        else if (particleOnSlash) particleOnSlash!.Play();

        // The rest angle's sign picks which way the halves part.
        var s = fruitSliceRotateOriginal <= 0f ? -1f : 1f;
        SlideThenMoveToTarget(animatorLeft, transformLeft, targetToMove, s, 1f, 1f, null, timeSlice, timeMove, scale);
        resetAfterCompleted = timeReset;
        SlideThenMoveToTarget(animatorRight, transformRight, targetToMove, 1f, -s, -1f, completed ??= Completed,
            timeSlice * 1.1f, timeMove * 1.1f, scale * 1.1f);
    }

    /// <summary>
    /// Parts a half from the fruit on a randomised path (r of 0.25, 0.5 or 0.75) while it turns and shrinks,
    /// then drops it onto <paramref name="target"/>; <paramref name="acionOnDone"/> runs on arrival.
    /// </summary>
    public void SlideThenMoveToTarget(Animator? anim, Transform? transform, Transform? target, float directionX,
        float directionY, float directionZ, Action? acionOnDone, float timeSlice, float timeMove, float scale)
    {
        if (!transform)
        {
            Log.Warning($"[FruitScript] {gameObject.Path}: a half is missing");
            acionOnDone?.Invoke();
            return;
        }
        var half = transform!;
        var r = Random01.Range(1, 4) * 0.25f;
        var d = (timeMove + timeSlice) * (1f + r);

        if (anim)
        {
            anim!.speed = 2f / d;
            anim.SetTrigger(SlashTrigger);
        }
        half.DOKill();
        half.DOScale(scale, d).SetEase(Ease.InCubic);
        half.DOLocalRotate(new Vector3(0f, 0f, r * 1080f * directionZ), d, RotateMode.Fast);
        var flight = FlightOf(half);
        flight.target = target;
        flight.fallTime = timeMove + r * 0.1f;
        flight.onDone = acionOnDone;
        half.DOLocalMove(new Vector3(r * directionX, r * directionY, r), r * 0.1f + timeSlice)
            .SetEase(Ease.OutCubic)
            .OnComplete(flight.fall);
    }

    /// <summary>What a half needs between parting and falling; one per half, kept, so a slice makes no closures.</summary>
    private sealed class HalfFlight
    {
        public readonly Transform half;
        public readonly Action fall;
        public Transform? target;
        public float fallTime;
        public Action? onDone;

        public HalfFlight(FruitScript owner, Transform half)
        {
            this.half = half;
            fall = () =>
            {
                if (!target) Log.Warning($"[FruitScript] {owner.gameObject.Path}: no target to move to; the half lands where it is");
                var end = target ? target!.position : this.half.position;
                this.half.DOMove(end, fallTime).SetEase(Ease.InCubic).OnComplete(onDone);
            };
        }
    }

    [NotCopied] private HalfFlight? leftFlight, rightFlight;
    [NotCopied] private Action? completed;
    [NotCopied] private float resetAfterCompleted;

    private HalfFlight FlightOf(Transform half)
    {
        if (ReferenceEquals(half, transformLeft)) return leftFlight ??= new HalfFlight(this, half);
        if (ReferenceEquals(half, transformRight)) return rightFlight ??= new HalfFlight(this, half);
        return new HalfFlight(this, half);
    }

    /// <summary>Makes the fruit whole again after <paramref name="timeDelay"/> seconds of real time.</summary>
    public void Reset(float timeDelay) => Tween.DelayedCall(timeDelay, makeWhole ??= MakeWhole).SetTarget(this);

    /// <summary>Goes back to its pool (or away, when no pool made it) after <paramref name="delay"/> seconds of game time.</summary>
    public void RecycleAfter(float delay) =>
        Tween.DelayedCall(delay, recycle ??= Recycle, ignoreTimeScale: false).SetTarget(this);

    /// <summary>
    /// Makes the fruit as its template left it: whole, unsliced, still, with nobody listening. Spawning activates
    /// it again, which restarts its animators (and drops the triggers set here).
    /// </summary>
    private void PrepareForReuse()
    {
        Tween.Kill(this);
        transform.DOKill();
        OnSliced = null;
        OnCompleted = null;
        skin = null;
        isSliced = false;
        if (particleOnSlash) particleOnSlash!.Stop(clear: true);
        MakeWhole();
        if (fruitSliceTransform is { } slice && slice) slice.localEulerAngles = restSliceAngles;
    }

    /// <summary>Back to the pool, made ready for its next step first.</summary>
    internal void Recycle()
    {
        if (IsDestroyed) return;
        PrepareForReuse();
        ObjectPool.RecycleToPool(gameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(WeaponTag)) return;
        Slice(0, 0.3f, 0.5f, -1f);
    }

    protected override void OnDestroy()
    {
        if (fruitSliceTransform) fruitSliceTransform!.DOKill();
    }

    private void Completed()
    {
        var timeReset = resetAfterCompleted;
        OnCompleted?.Invoke(this, false);
        if (fruitSliceTransform is { } slice && slice)
        {
            slice.DOKill();
            slice.gameObject.SetActive(false);
        }
        if (timeReset > 0f) Reset(timeReset);
    }

    private void MakeWhole()
    {
        if (IsDestroyed) return;
        transform.DOKill();
        if (fruitSliceTransform is { } slice && slice)
        {
            slice.DOKill();
            slice.gameObject.SetActive(true);
        }
        if (colliderObj) colliderObj!.enabled = true;
        ResetHalf(animatorLeft, transformLeft);
        ResetHalf(animatorRight, transformRight);
    }

    private static void ResetHalf(Animator? anim, Transform? half)
    {
        if (half is null || !half) return;
        // A half still in flight would otherwise pull the whole fruit apart again.
        half.DOKill();
        var e = half.eulerAngles;
        half.eulerAngles = new Vector3(e.X, e.Y, 0f);
        if (anim) anim!.SetTrigger(NormalTrigger);
        half.localPosition = Vector3.Zero;
        half.localScale = Vector3.One;
        half.localEulerAngles = Vector3.Zero;
    }
}
