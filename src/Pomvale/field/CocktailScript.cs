using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>The cocktail served for a step: a glass with three colour bands and a "Jump" animation.</summary>
public sealed class CocktailScript : Behaviour
{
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

    public void SetData(CocktailData data, Color colorTop, Color colorBottom, float speedAnimation) => throw new NotImplementedException();
    public void DoAnimation(float actionAtTime) => throw new NotImplementedException();

    private void Raise() { _ = OnAnimationJumpDone; _ = OnAnimationMoveDone; }
}
