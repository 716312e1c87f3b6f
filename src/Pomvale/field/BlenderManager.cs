using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>The blender: one coloured layer per arrived fruit; shakes and shoots a cocktail when a step is cleared.</summary>
public sealed class BlenderManager : Behaviour
{
    public Animator? anim;
    public Transform? shakeTransform;
    public List<SpriteRenderer> sprites = [];
    public ParticleSystem? particleBumb;
    public ParticleSystem? particleBumble;
    public int currentIndex;

    public void SetLevel(Color color) => throw new NotImplementedException();
    public void ResetLevel(int index) => throw new NotImplementedException();
    public void CreateCocktail(float timeAnimation, Action? actionOnDone) => throw new NotImplementedException();
    public void Idle() => throw new NotImplementedException();
    public void Normal() => throw new NotImplementedException();
}
