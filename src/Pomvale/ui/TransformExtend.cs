using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Shared transform animations and setters.</summary>
public static class TransformExtend
{
    /// <summary>
    /// A scale pulse: up to <paramref name="scaleTo"/> over 35 % of the time, and with <paramref name="autoRevese"/>
    /// back to 1 over the rest. Running tweens of the transform are stopped where they stand.
    /// </summary>
    public static void DoScale(Transform? transform, float scaleTo, float timeAnimation, float delayTime = 0.01f, bool autoRevese = true)
    {
        if (Missing(transform))
        {
            Log.Warning("[TransformExtend] DoScale: no target");
            return;
        }
        transform.DOKill();
        var up = transform.DOScale(scaleTo, 0.35f * timeAnimation).SetEase(Ease.InCubic);
        if (!autoRevese) return;
        // One sequence targeting the transform, so the next pulse's stop also stops the way back.
        Tween.Sequence()
            .Append(up)
            .Append(transform.DOScale(1f, 0.65f * timeAnimation).SetEase(Ease.OutCubic))
            .SetDelay(delayTime)
            .SetTarget(transform);
    }

    /// <summary>Turns by −<paramref name="endValue"/> degrees about the screen axis, <paramref name="loop"/> times, each turn continuing from the last.</summary>
    public static void DoRotate(Transform? transform, float timeAnimation, float endValue, int loop, Action? onAnimationDone, bool resetLocal)
    {
        if (Missing(transform)) return;
        transform.DOKill();
        if (resetLocal) ResetLocal(transform);
        transform.DOLocalRotate(new Vector3(0f, 0f, -endValue), timeAnimation, RotateMode.FastBeyond360)
            .SetRelative()
            .SetEase(Ease.Linear)
            .SetLoops(loop, LoopType.Incremental)
            .OnComplete(onAnimationDone);
    }

    /// <summary>Moves the local y to <paramref name="detalY"/> and back, <paramref name="loop"/> times.</summary>
    public static void DoJump(Transform? transform, float timeAnimation, int loop, float detalY, Action? onAnimationDone, bool resetLocal)
    {
        if (Missing(transform)) return;
        transform.DOKill();
        if (resetLocal) ResetLocal(transform);
        transform.DOLocalMoveY(detalY, timeAnimation)
            .SetLoops(loop, LoopType.Yoyo)
            .OnComplete(onAnimationDone);
    }

    public static List<Transform> GetChilds(Transform transform)
    {
        var list = new List<Transform>(transform.childCount);
        for (int i = 0; i < transform.childCount; i++) list.Add(transform.GetChild(i));
        return list;
    }

    public static void SetPosition(Transform transform, Vector3 position) => transform.position = position;
    public static void SetLocalPosition(Transform transform, Vector3 position) => transform.localPosition = position;

    public static void SetLocalY(Transform transform, float y)
    {
        var p = transform.localPosition;
        p.Y = y;
        transform.localPosition = p;
    }

    public static void SetScale(Transform transform, float scale) => transform.localScale = new Vector3(scale);
    public static void SetScale(Transform transform, float x, float y, float z) => transform.localScale = new Vector3(x, y, z);
    public static void SetScale(Transform transform, Vector3 scale) => transform.localScale = scale;

    public static void SetRotation2D(Transform transform, float angle)
    {
        var e = transform.eulerAngles;
        e.Z = angle;
        transform.eulerAngles = e;
    }

    public static void SetLocalRotation2D(Transform transform, float angle)
    {
        var e = transform.localEulerAngles;
        e.Z = angle;
        transform.localEulerAngles = e;
    }

    private static bool Missing([NotNullWhen(false)] Transform? t) => t is null || t.IsDestroyed;

    private static void ResetLocal(Transform transform)
    {
        SetLocalY(transform, 0f);
        SetLocalRotation2D(transform, 0f);
    }
}
