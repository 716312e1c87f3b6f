using System.Numerics;
using Pomvale.Engine;
using Pomvale.Screens;

namespace Pomvale.Field;

/// <summary>
/// Coins that fly from where they were earned and home in on the counter: in the last <see cref="lockAtTime"/>
/// share of its life each particle is drawn to the target, and it ends on arrival or just before its life runs out.
/// A target in a screen-space canvas is followed through the main camera.
/// </summary>
public sealed class ParticleLockAt : Behaviour
{
    /// <summary>Remaining life at which a particle is ended instead of fading on the way.</summary>
    public const float EndLife = 0.1f;

    private const int MaxRate = 32;

    public ParticleSystem? particle;
    public float lockAtTime = 0.6f;
    public bool isRotation;
    public float deltaAngle;
    public float drift;
    public float distanceToKill = 0.2f;

    public float StartLifetime { get; private set; }

    /// <summary>Coins emitted and not yet ended.</summary>
    public int alive { get; private set; }

    /// <summary>Where the coins fly; <see cref="Emit"/> sets it.</summary>
    public Transform? target;

    public event Action<int>? OnEmitDone;

    [NotCopied] private Particle[] buffer = [];

    protected override void Awake()
    {
        particle ??= GetComponent<ParticleSystem>();
        StartLifetime = particle?.startLifetime.max ?? 0f;
        if (particle is null) return;
        // Emit sets the rate up to MaxRate: room for what that keeps alive, twice over, here and in the system.
        var room = Math.Min(particle.maxParticles, 2 * ((int)MathF.Ceiling(MaxRate * StartLifetime) + 1));
        particle.Reserve(room);
        buffer = new Particle[Math.Max(0, room)];
    }

    /// <summary>Emits <paramref name="count"/> coins from <paramref name="from"/> towards <paramref name="target"/>.</summary>
    public void Emit(int count, Transform from, Transform? target)
    {
        if (particle is null)
        {
            Log.Warning("[ParticleLockAt] no particle system");
            return;
        }
        particle.transform.position = from.position;
        this.target = target;
        particle.rateOverTime = Math.Clamp(count, 2, MaxRate);
        particle.duration = Math.Clamp(count * 0.01f, 0.5f, 3f);
        particle.loop = false;
        alive += count;
        particle.Play();
    }

    protected override void LateUpdate()
    {
        if (target is null || particle is null || !particle.isPlaying || QualityManager.quality == Quality.Low) return;
        if (target.IsDestroyed)
        {
            target = null;
            return;
        }
        var n = particle.particleCount;
        if (n == 0) return;
        if (buffer.Length < n) buffer = new Particle[Math.Max(n, particle.maxParticles)];
        n = particle.GetParticles(buffer);

        var goal = TargetInSimulationSpace(target);
        var ended = 0;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref buffer[i];
            if (p.remainingLifetime <= EndLife)
            {
                p.remainingLifetime = 0f;
                ended++;
                continue;
            }
            var lockLife = lockAtTime * p.startLifetime;
            if (lockLife <= 0f || p.remainingLifetime > lockLife) continue;

            // 0 when the pull begins, 1 when the life would run out.
            var k = 1f - p.remainingLifetime / lockLife;
            var to = goal;
            if (drift != 0f)
            {
                var d = goal - p.position;
                to += new Vector3(-d.Y, d.X, 0f) * (drift * (1f - k));
            }
            p.position = Vector3.Lerp(p.position, to, k);
            if (isRotation)
            {
                var d = goal - p.position;
                if (d.LengthSquared() > 1e-8f) p.rotation = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg - 90f + deltaAngle;
            }
            if (Vector3.Distance(p.position, goal) < distanceToKill)
            {
                p.remainingLifetime = 0f;
                ended++;
            }
        }
        particle.SetParticles(buffer, n);
        if (ended == 0) return;
        alive = Math.Max(0, alive - ended);
        OnEmitDone?.Invoke(particle.particleCount);
    }

    private Vector3 TargetInSimulationSpace(Transform t)
    {
        var world = t.position;
        // A counter in a screen-space canvas sits at screen pixels; the coins fly in the world.
        if (t is RectTransform && Canvas.RootOf(t) is { renderMode: RenderMode.ScreenSpaceOverlay } && Camera.main is { } cam)
        {
            world = cam.ScreenToWorldPoint(new Vector3(world.X, world.Y, 0f));
            world.Z = 0f;
        }
        return particle!.simulationSpace == ParticleSimulationSpace.World ? world : particle.transform.InverseTransformPoint(world);
    }
}
