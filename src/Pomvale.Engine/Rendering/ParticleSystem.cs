using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Emits and simulates particles in the world's frame (after tweens, before LateUpdate), on game time unless
/// <see cref="useUnscaledTime"/>. While playing it emits <see cref="rateOverTime"/> per second and its
/// <see cref="bursts"/> over each <see cref="duration"/>, looping or not; <see cref="Emit"/> adds particles at
/// once whether playing or not. Particles live out their life after <see cref="Stop"/>. The host draws the
/// live particles (<see cref="particles"/>) with <see cref="GetCurrentSize"/> and <see cref="GetCurrentColor"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Downward acceleration, world units per second², for a gravity modifier of 1.</summary>
    public const float Gravity = 9.81f;

    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public bool useUnscaledTime;
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    public MinMaxFloat startLifetime = 5f;
    public MinMaxFloat startSpeed = 5f;
    public MinMaxFloat startSize = 1f;
    /// <summary>Degrees.</summary>
    public MinMaxFloat startRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMaxFloat startAngularVelocity = 0f;
    public MinMaxColor startColor = Color.white;
    public float gravityModifier;

    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];
    public ParticleShape shape = ParticleShape.Cone(25f, 1f);

    /// <summary>Multiplies the start size over the normalised age (null: constant size).</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Multiplies the start colour over the normalised age (null: constant colour).</summary>
    public Gradient? colorOverLifetime;

    public Sprite? sprite;

    [NotCopied] private Particle[] buffer = [];
    [NotCopied] private int count;
    [NotCopied] private int[] burstCycles = [];
    [NotCopied] private bool playing;
    [NotCopied] private bool emitting;
    [NotCopied] private bool autoPlayPending;
    [NotCopied] private float cycleTime;
    [NotCopied] private float emitCarry;

    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting;
    /// <summary>Playing, or particles still alive.</summary>
    public bool isAlive => playing || count > 0;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>The live particles, oldest first, in the simulation space. Valid until the next change.</summary>
    public ReadOnlySpan<Particle> particles => buffer.AsSpan(0, count);

    public void Play()
    {
        autoPlayPending = false;
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        ResetBursts();
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        autoPlayPending = false;
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>
    /// Sizes the particle store for <paramref name="n"/> live particles (at most <see cref="maxParticles"/>) now, for
    /// a system whose emission the game sets during play, so that play does not grow it.
    /// </summary>
    public void Reserve(int n)
    {
        n = Math.Min(n, Math.Max(0, maxParticles));
        if (buffer.Length < n) Array.Resize(ref buffer, n);
    }

    /// <summary>Emits <paramref name="n"/> particles now, from the shape, with the start settings.</summary>
    public void Emit(int n)
    {
        if (n <= 0 || !registeredLive) return;
        var cap = Math.Max(0, maxParticles);
        n = Math.Min(n, cap - count);
        if (n <= 0) return;
        EnsureCapacity(count + n);

        var t = transform;
        var world = simulationSpace == ParticleSimulationSpace.World;
        Matrix4x4 m = world ? t.localToWorldMatrix : Matrix4x4.Identity;
        var turn = world ? t.eulerAngles.Z * Mathf.Deg2Rad : 0f;
        var cos = MathF.Cos(turn);
        var sin = MathF.Sin(turn);
        for (int i = 0; i < n; i++)
        {
            shape.Sample(out var p, out var dir);
            var speed = startSpeed.Sample();
            var life = startLifetime.Sample();
            ref var q = ref buffer[count++];
            q.position = world ? Vector3.Transform(new Vector3(p, 0f), m) : new Vector3(p, 0f);
            q.velocity = new Vector3(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos, 0f) * speed;
            q.rotation = startRotation.Sample();
            q.angularVelocity = startAngularVelocity.Sample();
            q.startSize = startSize.Sample();
            q.startColor = startColor.Sample();
            q.startLifetime = life;
            q.remainingLifetime = life;
        }
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        var n = Math.Min(into.Length, count);
        Array.Copy(buffer, into, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="from"/>;
    /// those with no remaining lifetime are dropped.</summary>
    public void SetParticles(Particle[] from, int size)
    {
        size = Math.Clamp(size, 0, Math.Min(from.Length, Math.Max(0, maxParticles)));
        EnsureCapacity(size);
        var j = 0;
        for (int i = 0; i < size; i++)
            if (from[i].remainingLifetime > 0f) buffer[j++] = from[i];
        count = j;
    }

    public float GetCurrentSize(in Particle p) =>
        sizeOverLifetime is null ? p.startSize : p.startSize * sizeOverLifetime.Evaluate(p.normalizedAge);

    public Color GetCurrentColor(in Particle p) =>
        colorOverLifetime is null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(p.normalizedAge);

    /// <summary>World position of a particle, whatever the simulation space.</summary>
    public Vector3 ToWorld(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);

    private bool registeredLive => !destroyed && gameObject.activeInHierarchy;

    internal void Advance(float scaledDt, float unscaledDt)
    {
        if (!gameObject.activeInHierarchy) return;
        if (autoPlayPending) Play();
        var dt = useUnscaledTime ? unscaledDt : scaledDt;
        if (dt <= 0f) return;
        Simulate(dt);
        if (playing && emitting) RunEmission(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    private void Simulate(float dt)
    {
        var fall = Gravity * gravityModifier * dt;
        var j = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref buffer[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity.Y -= fall;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            if (j != i) buffer[j] = p;
            j++;
        }
        count = j;
    }

    private void RunEmission(float dt)
    {
        var length = duration > 0f ? duration : 0f;
        var end = cycleTime + dt;
        // One pass per cycle boundary crossed in this frame.
        for (int guard = 0; guard < 64; guard++)
        {
            var stop = length > 0f ? MathF.Min(end, length) : end;
            var slice = stop - cycleTime;
            emitCarry += rateOverTime * slice;
            // A whisker of slack so that frames summing to a whole particle emit it despite float rounding.
            var n = (int)(emitCarry + 1e-4f);
            emitCarry -= n;
            Emit(n);
            cycleTime = stop;
            FireBursts();
            if (length <= 0f || end < length) return;
            if (!loop)
            {
                emitting = false;
                return;
            }
            end -= length;
            cycleTime = 0f;
            ResetBursts();
            if (end <= 0f)
            {
                FireBursts();
                return;
            }
        }
    }

    private void FireBursts()
    {
        var b = bursts;
        if (b.Length == 0) return;
        if (burstCycles.Length != b.Length) burstCycles = new int[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            var cycles = Math.Max(1, b[i].cycles);
            while (burstCycles[i] < cycles && b[i].time + burstCycles[i] * b[i].interval <= cycleTime)
            {
                burstCycles[i]++;
                Emit(b[i].count);
            }
        }
    }

    private void ResetBursts()
    {
        if (burstCycles.Length != bursts.Length) burstCycles = new int[bursts.Length];
        else Array.Clear(burstCycles);
    }

    private void EnsureCapacity(int needed)
    {
        if (buffer.Length >= needed) return;
        // Sized once for what the settings can keep alive at the same time, so play does not grow it step by step.
        var size = Math.Max(needed, Math.Max(Math.Max(16, buffer.Length * 2), SteadyCount()));
        Array.Resize(ref buffer, Math.Min(size, Math.Max(needed, maxParticles)));
    }

    /// <summary>How many particles the emission rate and the bursts can have alive at once.</summary>
    private int SteadyCount()
    {
        var life = MathF.Max(startLifetime.min, startLifetime.max);
        if (!(life > 0f) || !float.IsFinite(life)) return 0;
        var n = MathF.Max(0f, rateOverTime) * life;
        foreach (var b in bursts) n += Math.Max(0, b.count) * Math.Max(1, Math.Min(b.cycles, 64));
        return (int)MathF.Min(MathF.Ceiling(n) + 1f, 1 << 16);
    }

    internal override void OnActiveChanged(bool activeInHierarchy)
    {
        registry?.SetParticleSystemActive(this, activeInHierarchy);
        if (activeInHierarchy)
        {
            if (playOnAwake) autoPlayPending = true;
        }
        else
        {
            Stop(clear: true);
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        colorOverLifetime = colorOverLifetime?.Clone();
        // Pools make their copies at load: each copy's first burst in play then finds its particles already there.
        if (buffer.Length == 0) EnsureCapacity(1);
    }
}
