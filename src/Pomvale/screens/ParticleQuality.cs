using Pomvale.Engine;

namespace Pomvale.Screens;

/// <summary>Emits particle bursts scaled by the graphics quality.</summary>
public sealed class ParticleQuality : Behaviour
{
    public ParticleSystem? particle;

    protected override void Awake() => particle ??= GetComponent<ParticleSystem>();

    /// <summary>Nothing at <see cref="Quality.Low"/>; otherwise <paramref name="count"/> × the quality level.</summary>
    public void Emit(int count)
    {
        var level = (int)QualityManager.quality;
        if (particle is null || level == (int)Quality.Low || count <= 0) return;
        particle.Emit(count * level);
    }
}
