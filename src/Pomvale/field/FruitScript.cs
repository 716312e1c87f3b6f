using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>One fruit of the formation: spins, is sliced by a weapon, sends its halves to the blender.</summary>
public sealed class FruitScript : Behaviour
{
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
    public Color colorOnBlender = Color.white;
    public bool isSliced;

    public event Action<FruitScript, bool>? OnSliced;
    public event Action<FruitScript, bool>? OnCompleted;

    public void SetRotate(int direction, float animationTime) => throw new NotImplementedException();
    public void Slice(int score, float timeSlice, float scale, float timeReset) => throw new NotImplementedException();
    public void Reset(float timeDelay) => throw new NotImplementedException();

    private void Raise() { _ = OnSliced; _ = OnCompleted; }
}
