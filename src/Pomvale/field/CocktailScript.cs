using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>The cocktail served for a step: a glass with three colour bands and a "Jump" animation.</summary>
public sealed class CocktailScript : Behaviour
{
    /// <summary>Length of the "Jump" animation: the cocktail is gone when it ends.</summary>
    public const float JumpLength = 3.1f;

    public SpriteRenderer? spriteRenderer;
    public Animator? anim;
    public SpriteRenderer? colorTop;
    public SpriteRenderer? colorMidden;
    public SpriteRenderer? colorBottom;
    public Color middenColor = new(0, 1, 1, 1);
    public Transform? posCocktail;
    public CocktailData? data;

    public event Action<CocktailScript>? OnAnimationJumpDone;
    public event Action<CocktailScript>? OnAnimationMoveDone;

    /// <summary>Served and on its way out: back in its pool when the animation ends.</summary>
    public bool IsServed => served;
    [NotCopied] private bool served;

    /// <summary>A transparent top colour means a drink without bands: the middle band goes too.</summary>
    public void SetData(CocktailData? data, Color colorTop, Color colorBottom, float speedAnimation)
    {
        this.data = data;
        if (this.colorTop is not null) this.colorTop.color = colorTop;
        if (colorMidden is not null) colorMidden.color = colorTop == Color.clear ? Color.clear : middenColor;
        if (this.colorBottom is not null) this.colorBottom.color = colorBottom;
        if (spriteRenderer is not null) spriteRenderer.sprite = data?.mainSprite;
        if (anim is not null) anim.speed = speedAnimation;
    }

    /// <summary>
    /// Plays "Jump"; after <paramref name="actionAtTime"/> seconds of real time the jump is done (the reward is
    /// paid), and when the animation ends the cocktail is gone (back to its pool).
    /// </summary>
    public void DoAnimation(float actionAtTime)
    {
        if (anim is not null)
        {
            anim.speed = 1f;
            // The moments below are in real time; the animation keeps pace with them under any time scale.
            anim.updateMode = AnimatorUpdateMode.UnscaledTime;
            anim.SetTrigger("Jump");
        }
        StopAllCoroutines();
        Tween.Kill(this);
        served = true;
        Tween.DelayedCall(actionAtTime, jumpDone ??= JumpDone).SetTarget(this);
        Tween.DelayedCall(MathF.Max(JumpLength, actionAtTime), moveDone ??= MoveDone).SetTarget(this);
    }

    [NotCopied] private Action? jumpDone, moveDone;

    // Pools make their copies before play: each copy's first jump then makes no callbacks.
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        jumpDone ??= JumpDone;
        moveDone ??= MoveDone;
    }

    private void JumpDone() => OnAnimationJumpDone?.Invoke(this);

    private void MoveDone()
    {
        served = false;
        OnAnimationMoveDone?.Invoke(this);
        if (IsDestroyed) return;
        // Served and gone: ready for another step, with whatever the manager sets on it then.
        if (anim is not null) anim.updateMode = AnimatorUpdateMode.Normal;
        ObjectPool.RecycleToPool(gameObject);
    }

    protected override void OnDestroy() => Tween.Kill(this);
}
