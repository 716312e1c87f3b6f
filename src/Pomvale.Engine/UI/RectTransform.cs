using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle. The layout values (anchors, pivot,
/// anchored position, size delta) are the truth; the local position is derived from them, so world positions
/// work for UI as for any transform. Under a screen-space canvas the world is the screen in pixels and the
/// local rectangles are in canvas units.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100f, 100f);

    // Derived state. Copied with the rest so that a fresh copy agrees with its template before it is reparented.
    private Rect rectValue = new(-50f, -50f, 100f, 100f);
    private Vector2 appliedLocal;

    [NotCopied] internal Graphic? graphic;
    [NotCopied] internal CanvasGroup? group;
    [NotCopied] internal RectMask2D? clipper;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { if (anchorMinValue != value) { anchorMinValue = value; Recalculate(); } }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { if (anchorMaxValue != value) { anchorMaxValue = value; Recalculate(); } }
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set { if (pivotValue != value) { pivotValue = value; Recalculate(); } }
    }

    /// <summary>Position of the pivot relative to the anchor reference point, in parent units.</summary>
    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set { if (anchoredPositionValue != value) { anchoredPositionValue = value; Recalculate(); } }
    }

    /// <summary>Size minus the distance between the anchors, in parent units.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { if (sizeDeltaValue != value) { sizeDeltaValue = value; Recalculate(); } }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var delta = value - offsetMin;
            sizeDeltaValue -= delta;
            anchoredPositionValue += delta * (Vector2.One - pivotValue);
            Recalculate();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var delta = value - offsetMax;
            sizeDeltaValue += delta;
            anchoredPositionValue += delta * pivotValue;
            Recalculate();
        }
    }

    /// <summary>The rectangle in this transform's own space (origin at the pivot).</summary>
    public Rect rect => rectValue;

    public float width => rectValue.width;
    public float height => rectValue.height;

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var sd = sizeDeltaValue;
        if (axis == 0) sd.X = size - parentSize.X * (anchorMaxValue.X - anchorMinValue.X);
        else sd.Y = size - parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = sd;
    }

    /// <summary>Sets all layout values at once with a single recalculation.</summary>
    public void SetLayout(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newAnchoredPosition, Vector2 newSizeDelta)
    {
        if (newAnchorMin == anchorMinValue && newAnchorMax == anchorMaxValue && newPivot == pivotValue
            && newAnchoredPosition == anchoredPositionValue && newSizeDelta == sizeDeltaValue) return;
        anchorMinValue = newAnchorMin;
        anchorMaxValue = newAnchorMax;
        pivotValue = newPivot;
        anchoredPositionValue = newAnchoredPosition;
        sizeDeltaValue = newSizeDelta;
        Recalculate();
    }

    /// <summary>Fills four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var m = localToWorldMatrix;
        var r = rectValue;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The axis-aligned bounds of the world corners (screen pixels under a canvas).</summary>
    public Rect GetWorldBounds()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>True when a world point (screen pixels under a canvas) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        if (!Matrix4x4.Invert(localToWorldMatrix, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(worldPoint, 0f), inv);
        return rectValue.Contains(new Vector2(p.X, p.Y));
    }

    /// <summary>A world point (screen pixels under a canvas) in this rectangle's local space.</summary>
    public Vector2 WorldToLocalPoint(Vector2 worldPoint)
    {
        var p = InverseTransformPoint(new Vector3(worldPoint, 0f));
        return new Vector2(p.X, p.Y);
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rectValue : default;

    /// <summary>Where the anchors put the pivot in the parent's space, before the anchored position.</summary>
    private Vector2 AnchorReference(in Rect parentRect)
    {
        var anchorAtPivot = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
        return parentRect.min + parentRect.size * anchorAtPivot;
    }

    /// <summary>Derives the rectangle and local position from the layout values and updates children whose parent rect moved.</summary>
    internal void Recalculate()
    {
        var parentRect = ParentRect();
        var size = parentRect.size * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
        var newRect = new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        var local = AnchorReference(parentRect) + anchoredPositionValue;

        var rectMoved = newRect != rectValue;
        rectValue = newRect;
        if (local != appliedLocal || new Vector2(localPosition.X, localPosition.Y) != local)
        {
            appliedLocal = local;
            localPosition = new Vector3(local, localPosition.Z);
        }
        if (!rectMoved) return;
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform child) child.Recalculate();
    }

    internal override void OnInvalidated()
    {
        // Someone placed this transform directly (localPosition, position, SetParent keeping the world
        // position): take the anchored position from it so that the layout stays the truth.
        var local = new Vector2(localPosition.X, localPosition.Y);
        if (local == appliedLocal) return;
        appliedLocal = local;
        anchoredPositionValue = local - AnchorReference(ParentRect());
    }

    internal override void OnParentChangedInternal() => Recalculate();

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is not RectTransform o) return;
        SetLayout(o.anchorMinValue, o.anchorMaxValue, o.pivotValue, o.anchoredPositionValue, o.sizeDeltaValue);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        if (parent is RectTransform) Recalculate();
    }
}
