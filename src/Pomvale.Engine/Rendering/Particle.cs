using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// One live particle, in the system's simulation space. Copied out by <see cref="ParticleSystem.GetParticles"/>
/// and back by <see cref="ParticleSystem.SetParticles"/>; a remaining lifetime of 0 or less removes it.
/// </summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Degrees about the screen axis.</summary>
    public float rotation;
    /// <summary>Degrees per second.</summary>
    public float angularVelocity;
    public float startSize;
    public Color startColor;
    public float startLifetime;
    public float remainingLifetime;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float normalizedAge => startLifetime <= 0f ? 1f : Mathf.Clamp01(1f - remainingLifetime / startLifetime);
}
