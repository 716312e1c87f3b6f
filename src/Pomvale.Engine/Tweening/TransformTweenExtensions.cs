using System.Numerics;

namespace Pomvale.Engine;

/// <summary>Tweens of a transform; the transform is their target, so <see cref="DOKill"/> stops them.</summary>
public static class TransformTweenExtensions
{
    public static Tween DOMove(this Transform t, Vector3 end, float duration) => Tween.To(t, TransformProperties.Position, end, duration);
    public static Tween DOMoveX(this Transform t, float end, float duration) => Tween.To(t, TransformProperties.PositionX, end, duration);
    public static Tween DOMoveY(this Transform t, float end, float duration) => Tween.To(t, TransformProperties.PositionY, end, duration);
    public static Tween DOLocalMove(this Transform t, Vector3 end, float duration) => Tween.To(t, TransformProperties.LocalPosition, end, duration);
    public static Tween DOLocalMoveX(this Transform t, float end, float duration) => Tween.To(t, TransformProperties.LocalPositionX, end, duration);
    public static Tween DOLocalMoveY(this Transform t, float end, float duration) => Tween.To(t, TransformProperties.LocalPositionY, end, duration);
    public static Tween DOLocalMoveZ(this Transform t, float end, float duration) => Tween.To(t, TransformProperties.LocalPositionZ, end, duration);
    public static Tween DOScale(this Transform t, Vector3 end, float duration) => Tween.To(t, TransformProperties.LocalScale, end, duration);
    public static Tween DOScale(this Transform t, float end, float duration) => Tween.To(t, TransformProperties.LocalScale, new Vector3(end), duration);

    /// <summary>Rotates the world Euler angles (degrees); <see cref="RotateMode.Fast"/> takes the short way round.</summary>
    public static Tween DORotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(Tween.To(t, TransformProperties.EulerAngles, end, duration), mode);

    public static Tween DOLocalRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(Tween.To(t, TransformProperties.LocalEulerAngles, end, duration), mode);

    /// <summary>Shakes the local position and brings it back exactly to where it was.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(t, TransformProperties.LocalPosition, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(t, TransformProperties.LocalPosition, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Moves to a world position in <paramref name="jumps"/> hops of <paramref name="power"/> height.</summary>
    public static Tween DOJump(this Transform t, Vector3 end, float power, int jumps, float duration) =>
        Tween.Jump(t, TransformProperties.Position, end, power, jumps, duration);

    /// <summary>Kills the tweens whose target is this object; returns how many.</summary>
    public static int DOKill(this SceneObject target, bool complete = false) => Tween.Kill(target, complete);

    private static Tween Rotation(Tween tween, RotateMode mode) => mode == RotateMode.Fast ? tween.MarkFastRotation() : tween;
}
