namespace Pomvale.Engine;

/// <summary>Volume and pitch tweens of an audio source; the source is their target, so killing it stops them.</summary>
public static class AudioSourceTweenExtensions
{
    public static readonly FloatProperty<AudioSource> Volume = new(static s => s.volume, static (s, v) => s.volume = v);
    public static readonly FloatProperty<AudioSource> Pitch = new(static s => s.pitch, static (s, v) => s.pitch = v);

    public static Tween DOFade(this AudioSource source, float end, float duration) => Tween.To(source, Volume, end, duration);
    public static Tween DOPitch(this AudioSource source, float end, float duration) => Tween.To(source, Pitch, end, duration);
}
