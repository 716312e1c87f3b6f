/*
 * Moves, animates and collision-tests a single weapon that WeaponManager spawns from a pool. Two
 * transforms are driven separately: the object's own carries position and scale through MoveTo,
 * while animationTransform carries the spin and bob, so flight and spin can run together.
 * WeaponManager calls FillData for the look, MoveTo to reach a station and Fire to throw; the
 * trigger callback then counts fruits and raises OnHit or OnMiss. The count belongs to one move,
 * since MoveTo sets it back to zero.
 */
using System.Numerics;
using Pomvale.Audio;
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Field;

/// <summary>One weapon object: its look, idle animation, flight and contact test.</summary>
public sealed class WeaponScript : Behaviour
{
    public const string FruitTag = "Fruit";
    public const string MissTag = "Miss";
    public const float JumpHeight = 0.125f;

    private const float SpinDegrees = 720f;
    private const float IdleTime = 0.75f;
    private static readonly string[] HitSounds = ["sfx_hit_1", "sfx_hit_2", "sfx_hit_3", "sfx_hit_4"];

    /// <summary>How weapons play their effects; tests record the names instead.</summary>
    internal static Action<string> playSound = static name => SoundManager.Play(name);

    public SpriteRenderer? spriteRenderer;
    public BoxCollider2D? boxCollider;
    public Vector2 coliderSizeDefault = new(0.55f, 0.55f);
    public Transform? animationTransform;
    public TrailRenderer? trailRenderer;
    public ParticleSystem? particleShine;
    public ParticleSystem? particleRotate;
    /// <summary>
    /// Fruits touched since the last MoveTo; it picks the hit sound, goes out with OnHit and
    /// decides whether a miss counts.
    /// </summary>
    public int fruitHitCount;

    public event Action<int, Vector3>? OnHit;
    public event Action<int, Vector3>? OnMiss;

    private AnimationType idleType = AnimationType.Rotate;
    /// <summary>
    /// Kept after arrival, because IsReady compares it by reference with the start station.
    /// </summary>
    private Transform? moveTarget;
    private bool moving;
    private Action<WeaponScript>? moveDone;
    /// <summary>
    /// Read by the cached delegate when the spin ends, so a later SetRotateThenJump call also
    /// changes the bob time of a delegate already handed out.
    /// </summary>
    private float bobTime;
    private Action? onMoveComplete;
    private Action? onSpinThenBob;

    /// <summary>Setting it starts that type's idle animation.</summary>
    public AnimationType animationType
    {
        get => idleType;
        set
        {
            idleType = value;
            switch (value)
            {
                case AnimationType.Rotate: SetRotare(IdleTime, -1, null); break;
                case AnimationType.Jump: SetJumpAimation(IdleTime, -1, JumpHeight, null); break;
            }
        }
    }

    /// <summary>At the in-game start station and not moving: a tap now throws from a known place.</summary>
    public bool IsReady =>
        !moving && moveTarget is not null && WeaponManager.instance is { } m && ReferenceEquals(moveTarget, m.startPosInGame);

    /// <summary>True while a <see cref="MoveTo"/> is under way.</summary>
    public bool IsMoving => moving;

    /// <summary>
    /// Dresses the weapon from its catalogue entry. Throws on null data, while each missing
    /// renderer, particle system or collider is simply skipped.
    /// </summary>
    public void FillData(WeaponData data, Color color, bool isShine)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (spriteRenderer is not null)
        {
            spriteRenderer.sprite = data.mainSprite;
            // Color.clear means "no tint" and becomes white; WeaponManager passes it on each call.
            spriteRenderer.color = color == Color.clear ? Color.white : color;
        }
        animationType = data.animationType;
        if (particleRotate is not null) particleRotate.startColor = data.colorParticle;
        if (particleShine is not null)
        {
            // The shine sits on a child in the scene; never hide the weapon itself with it.
            if (!ReferenceEquals(particleShine.gameObject, gameObject)) particleShine.gameObject.SetActive(isShine);
            if (isShine) particleShine.Play(); else particleShine.Stop(true);
        }
        if (trailRenderer is not null && data.colorTrail is { } trail) trailRenderer.colorGradient = ToGradient(trail);
        // A zero size in the data selects the default box of 0.55 by 0.55.
        if (boxCollider is not null) boxCollider.size = data.coliderSize == Vector2.Zero ? coliderSizeDefault : data.coliderSize;
        // Comes after the type's idle animation has been started above, and asks for one 0.35 s
        // spin followed by the endless bob.
        SetRotateThenJump(0.35f);
    }

    public void SetRotare(float timeAnimation, int loop, Action? callback)
    {
        particleRotate?.Play();
        TransformExtend.DoRotate(animationTransform, timeAnimation, SpinDegrees, loop, callback, true);
    }

    public void SetJumpAimation(float timeAnimation, int loop, float deltaY, Action? callback) =>
        TransformExtend.DoJump(animationTransform, timeAnimation, loop, deltaY, callback, true);

    /// <summary>
    /// Spins once, then bobs without end, both with the same time: 0.5 gives a 0.5 s spin and 0.5 s
    /// bobs. The delegate is made once and reused, as pooled weapons come through here on each
    /// spawn.
    /// </summary>
    public void SetRotateThenJump(float timeAnimation)
    {
        bobTime = timeAnimation;
        onSpinThenBob ??= () => SetJumpAimation(bobTime, -1, JumpHeight, null);
        SetRotare(timeAnimation, 1, onSpinThenBob);
    }

    /// <summary>
    /// Starts a move to the target's position as it is now; a target that moves later is not
    /// followed. The callback runs once on arrival and may be null.
    /// </summary>
    public void MoveTo(Transform target, float timeAnimation, float scale, Action<WeaponScript>? callback)
    {
        ArgumentNullException.ThrowIfNull(target);
        fruitHitCount = 0;
        // Ends the previous move and scaling first, or two tweens would pull the same transform to
        // different places.
        transform.DOKill();
        moveTarget = target;
        moveDone = callback;
        moving = true;
        onMoveComplete ??= Arrived;
        transform.DOMove(target.position, timeAnimation).SetEase(Ease.OutCubic).OnComplete(onMoveComplete);
        transform.DOScale(scale, timeAnimation).SetEase(Ease.OutCubic);
    }

    /// <summary>
    /// A throw is a MoveTo with a sound and a faster spin. Each spin loop takes a quarter of the
    /// flight: at 0.75 s that is 0.1875 s, so about four loops per throw.
    /// </summary>
    public void Fire(Transform target, float timeAnimation, float scale, Action<WeaponScript>? callback)
    {
        playSound("sfx_fire");
        MoveTo(target, timeAnimation, scale, callback);
        SetRotare(timeAnimation * 0.25f, -1, null);
    }

    /// <summary>Stops the inner visual's spin or bob (a weapon going back to the pool).</summary>
    public void StopAnimations()
    {
        if (animationTransform is not null) animationTransform.DOKill();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(FruitTag))
        {
            // The count is read before it is raised: the first fruit gives index 0, the fourth
            // index 3, and later ones stay at 3.
            playSound(HitSounds[Math.Min(fruitHitCount + 1, HitSounds.Length) - 1]);
            fruitHitCount++;
            OnHit?.Invoke(fruitHitCount, other.transform.position);
        }
        else if (other.CompareTag(MissTag) && fruitHitCount == 0)
        {
            // Reached only when this move has touched no fruit, so a weapon that passes through a
            // fruit into the miss zone reports no miss.
            OnMiss?.Invoke(0, other.transform.position);
        }
    }

    protected override void OnDestroy()
    {
        transform.DOKill();
        StopAnimations();
    }

    private void Arrived()
    {
        // The state is cleared before the callback runs, so a callback that starts another MoveTo
        // keeps its new moving flag and its new callback.
        moving = false;
        var done = moveDone;
        moveDone = null;
        done?.Invoke(this);
    }

    // Trails by catalogue gradient, made once: choosing a weapon again creates nothing.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ColorGradient, Gradient> Gradients = new();

    /// <summary>
    /// Looked up by object identity: editing the keys of a gradient already converted does not
    /// change the trail.
    /// </summary>
    private static Gradient ToGradient(ColorGradient g) => Gradients.GetValue(g, MakeGradient);

    private static Gradient MakeGradient(ColorGradient g)
    {
        var colors = new GradientColorKey[g.colorKeys.Count];
        for (int i = 0; i < colors.Length; i++) colors[i] = new GradientColorKey(g.colorKeys[i].color, g.colorKeys[i].time);
        var alphas = new GradientAlphaKey[g.alphaKeys.Count];
        for (int i = 0; i < alphas.Length; i++) alphas[i] = new GradientAlphaKey(g.alphaKeys[i].alpha, g.alphaKeys[i].time);
        return new Gradient(colors, alphas);
    }
}
