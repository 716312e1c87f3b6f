using Pomvale.Engine;

namespace Pomvale.Screens;

/// <summary>Emits particle bursts scaled by the graphics quality.</summary>
public sealed class ParticleQuality : Behaviour
{
    public ParticleSystem? particle;

    protected override void Awake() => particle ??= GetComponent<ParticleSystem>();

    /// <summary>Makes room for a burst of <paramref name="count"/> at the highest quality, before play needs it.</summary>
    public void Reserve(int count)
    {
        particle ??= GetComponent<ParticleSystem>();
        particle?.Reserve(count * (int)Quality.Ultra);
    }

    /// <summary>Nothing at <see cref="Quality.Low"/>; otherwise <paramref name="count"/> × the quality level.</summary>
    public void Emit(int count)
    {
        var level = (int)QualityManager.quality;
        if (particle is null || level == (int)Quality.Low || count <= 0) return;
        particle.Emit(count * level);
    }
}
