using System.Numerics;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>One weapon object: its look, idle animation, flight and contact test.</summary>
public sealed class WeaponScript : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    public BoxCollider2D? boxCollider;
    public Vector2 coliderSizeDefault = new(0.55f, 0.55f);
    public Transform? animationTransform;
    public TrailRenderer? trailRenderer;
    public ParticleSystem? particleShine;
    public ParticleSystem? particleRotate;
    public int fruitHitCount;

    public event Action<int, Vector3>? OnHit;
    public event Action<int, Vector3>? OnMiss;

    public void FillData(WeaponData data, Color color, bool isShine) => throw new NotImplementedException();
    public void SetRotare(float timeAnimation, int loop, Action? callback) => throw new NotImplementedException();
    public void SetJumpAimation(float timeAnimation, int loop, float deltaY, Action? callback) => throw new NotImplementedException();
    public void SetRotateThenJump(float timeAnimation) => throw new NotImplementedException();
    public void MoveTo(Transform target, float timeAnimation, float scale, Action<WeaponScript>? callback) => throw new NotImplementedException();
    public void Fire(Transform target, float timeAnimation, float scale, Action<WeaponScript>? callback) => throw new NotImplementedException();

    private void Raise() { _ = OnHit; _ = OnMiss; }
}
