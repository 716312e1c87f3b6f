namespace Pomvale.Engine;

/// <summary>
/// Opacity and input switches for an element and everything below it. Values multiply (alpha) or combine
/// with "and" (interactable, blocksRaycasts) with the groups above, unless <see cref="ignoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alphaValue = 1f;

    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Mathf.Clamp01(value);
    }

    internal override void OnAttachedToWorld()
    {
        if (transform is RectTransform rt) rt.group = this;
    }

    internal override void OnDetachedFromWorld()
    {
        if (transform is RectTransform rt && rt.group == this) rt.group = null;
    }

    /// <summary>Whether the groups above <paramref name="t"/> (and on it) let it be interacted with.</summary>
    public static bool IsInteractable(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            if (p is not RectTransform rt || rt.group is null) continue;
            if (!rt.group.interactable) return false;
            if (rt.group.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The product of the group alphas above <paramref name="t"/> (and on it).</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            if (p is not RectTransform rt || rt.group is null) continue;
            a *= rt.group.alpha;
            if (rt.group.ignoreParentGroups) break;
        }
        return a;
    }
}
