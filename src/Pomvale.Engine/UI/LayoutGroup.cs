using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Places the active child rectangles of its object. Children get top-left anchors and are positioned from
/// the top-left corner inside the padding, shifted by <see cref="childAlignment"/> when they do not fill it.
/// The layout is recomputed after every frame's updates (only changed values are written) and on demand.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectTransform? rectTransform => transform as RectTransform;

    public float preferredWidth => GetPreferredSize().X;
    public float preferredHeight => GetPreferredSize().Y;

    /// <summary>Size the children need with padding and spacing, in canvas units.</summary>
    public abstract Vector2 GetPreferredSize();

    protected abstract void Arrange(RectTransform self);

    /// <summary>Lays the children out now (after fitting this object to them when it has a size fitter).</summary>
    public void CalculateLayout()
    {
        if (!isActiveAndEnabled || rectTransform is not { } self) return;
        GetComponent<ContentSizeFitter>()?.Apply();
        Arrange(self);
    }

    protected internal override void OnEnable() => CalculateLayout();
    protected internal override void LateUpdate() => CalculateLayout();

    protected float AlignmentOnAxis(int axis)
    {
        var a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    protected static int ActiveChildCount(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
            if (IsLaidOut(t.GetChild(i))) n++;
        return n;
    }

    protected static bool IsLaidOut(Transform child) => child is RectTransform && child.gameObject.activeSelf;

    /// <summary>The size a child asks for: its preferred size when the group controls it and it has one, else its current size.</summary>
    protected static float ChildSize(RectTransform child, int axis, bool controlled)
    {
        if (controlled && FindLayoutElement(child) is { } e) return axis == 0 ? e.preferredWidth : e.preferredHeight;
        return axis == 0 ? child.rect.width : child.rect.height;
    }

    private static ILayoutElement? FindLayoutElement(RectTransform t)
    {
        var list = t.gameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutElement e && list[i] is not Behaviour { enabled: false }) return e;
        return null;
    }

    /// <summary>Places a child with its top-left corner at <paramref name="x"/>, <paramref name="y"/> (y down from the top) and the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.pivot;
        var pos = new Vector2(x + w * pivot.X, -y - h * (1f - pivot.Y));
        child.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), pivot, pos, new Vector2(w, h));
        child.gameObject.GetComponent<LayoutGroup>()?.CalculateLayout();
    }
}
