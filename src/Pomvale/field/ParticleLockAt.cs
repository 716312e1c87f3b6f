using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>Coins that fly from where they were earned and home in on the counter.</summary>
public sealed class ParticleLockAt : Behaviour
{
    public ParticleSystem? particle;
    public float lockAtTime = 0.6f;
    public bool isRotation;
    public float deltaAngle;
    public float drift;
    public float distanceToKill = 0.2f;

    public float StartLifetime { get; private set; }

    public event Action<int>? OnEmitDone;

    public void Emit(int count, Transform from, Transform? target) => throw new NotImplementedException();

    private void Raise() { _ = OnEmitDone; StartLifetime = 0; }
}
