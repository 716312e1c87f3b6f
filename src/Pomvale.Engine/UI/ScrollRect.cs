using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging, with inertia after release and an elastic (or
/// clamped) edge. Runs on unscaled time, so lists scroll while the game is paused or slowed.
/// Other components on the same object receive the begin, drag and end events too (snapping lists), and the
/// same moments are offered as C# events.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;

    /// <summary>The visible area; this object's rectangle when unset.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside the edges.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>
    /// Whether the mouse wheel scrolls the content while the pointer is over the view. A snapping list on the
    /// object steps by itself, one item a notch, and turns this off.
    /// </summary>
    public bool scrollWheel = true;

    /// <summary>
    /// Content units one wheel notch scrolls; 0 for one row: the first active child of the content with the
    /// layout's spacing (as a snapping list steps one item), or a tenth of the view without one.
    /// </summary>
    public float scrollSensitivity;

    public readonly UIEvent<Vector2> onValueChanged = new();

    public event Action<PointerEventData>? BeginDrag;
    public event Action<PointerEventData>? Dragging;
    public event Action<PointerEventData>? EndDrag;

    [NotCopied] private Vector2 velocityValue;
    [NotCopied] private bool dragging;
    [NotCopied] private Vector2 pointerStartLocal;
    [NotCopied] private Vector2 contentStartPosition;
    [NotCopied] private Bounds2 viewBounds;
    [NotCopied] private Bounds2 contentBounds;
    [NotCopied] private Bounds2 prevViewBounds;
    [NotCopied] private Bounds2 prevContentBounds;
    [NotCopied] private Vector2 prevPosition;
    [NotCopied] private bool hasPrev;

    /// <summary>Content units per second along each axis.</summary>
    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public bool isDragging => dragging;

    public RectTransform? viewRect => viewport ?? transform as RectTransform;

    public void StopMovement() => velocityValue = Vector2.Zero;

    // ---- drag ----

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocityValue = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null || viewRect is not { } view) return;
        UpdateBounds();
        pointerStartLocal = view.WorldToLocalPoint(eventData.position);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
        BeginDrag?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || viewRect is not { } view) return;
        UpdateBounds();
        var pointerDelta = view.WorldToLocalPoint(eventData.position) - pointerStartLocal;
        var position = contentStartPosition + pointerDelta;

        // Past an edge the content follows the pointer less and less (rubber band).
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
        Dragging?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        dragging = false;
        EndDrag?.Invoke(eventData);
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocityValue = Vector2.Zero;
    }

    // ---- motion ----

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        UpdateBounds();
        if (scrollWheel && !dragging) ScrollByWheel(content);
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0f && (offset != Vector2.Zero || velocityValue != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                var off = Get(offset, axis);
                var speed = Get(velocityValue, axis);
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    var p = Get(position, axis);
                    p = SmoothDamp(p, p + off, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    Set(ref position, axis, p);
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    Set(ref position, axis, Get(position, axis) + speed * dt);
                }
                else speed = 0f;
                Set(ref velocityValue, axis, speed);
            }
            if (movementType == MovementType.Clamped)
                position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }

        if (dragging && inertia && dt > 0f && hasPrev)
        {
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, newVelocity, MathF.Min(1f, dt * 10f));
        }

        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.anchoredPosition != prevPosition)
        {
            UpdateBounds();
            if (hasPrev) onValueChanged.Invoke(normalizedPosition);
            prevPosition = content.anchoredPosition;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            hasPrev = true;
        }
    }

    // ---- wheel ----

    /// <summary>
    /// Turning up goes towards the start (the top of a column, the left end of a row), as the snapping lists step
    /// back, and the content stops at its edges rather than stretching past them.
    /// </summary>
    private void ScrollByWheel(RectTransform content)
    {
        var notches = Input.mouseScrollDelta;
        if (notches == 0f || viewRect is not { } view || !view.ContainsWorldPoint(Input.mouseScrollPosition) || !CanvasGroup.IsInteractable(view)) return;
        var axis = vertical ? 1 : horizontal ? 0 : -1;
        if (axis < 0) return;
        var step = scrollSensitivity > 0f ? scrollSensitivity : RowStep(content, axis);
        var position = content.anchoredPosition;
        Set(ref position, axis, Get(position, axis) + (axis == 1 ? -notches : notches) * step);
        var offset = CalculateOffset(position - content.anchoredPosition);
        Set(ref position, axis, Get(position, axis) + Get(offset, axis));
        Set(ref velocityValue, axis, 0f);
        SetContentAnchoredPosition(position);
    }

    private float RowStep(RectTransform content, int axis)
    {
        for (int i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is not RectTransform row || !row.gameObject.activeInHierarchy) continue;
            var size = Get(row.rect.size, axis);
            if (size <= 0f) continue;
            var spacing = content.gameObject.GetComponent<HorizontalOrVerticalLayoutGroup>()?.spacing ?? 0f;
            return size + spacing;
        }
        return Get(viewBounds.size, axis) * 0.1f;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- normalised position ----

    /// <summary>0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOnAxis(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return NormalizedOnAxis(1); }
        set => SetNormalizedPosition(value, 1);
    }

    private float NormalizedOnAxis(int axis)
    {
        var hidden = Get(contentBounds.size, axis) - Get(viewBounds.size, axis);
        var lead = Get(viewBounds.min, axis) - Get(contentBounds.min, axis);
        if (hidden <= 0f) return lead > 0.001f ? 1f : 0f;
        return lead / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        var hidden = Get(contentBounds.size, axis) - Get(viewBounds.size, axis);
        var targetMin = Get(viewBounds.min, axis) - value * hidden;
        var shift = targetMin - Get(contentBounds.min, axis);
        if (MathF.Abs(shift) <= 0.01f) return;
        var pos = content.anchoredPosition;
        Set(ref pos, axis, Get(pos, axis) + shift);
        content.anchoredPosition = pos;
        Set(ref velocityValue, axis, 0f);
        UpdateBounds();
    }

    // ---- bounds ----

    private void UpdateBounds()
    {
        if (viewRect is not { } view) return;
        viewBounds = new Bounds2(view.rect.min, view.rect.max);
        if (content is null) { contentBounds = default; return; }

        // The content's corners in the viewport's space.
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content smaller than the view counts as view-sized, placed by its pivot, so it rests at its pivot's side.
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = viewBounds.size - size;
        var pivot = content.pivot;
        if (excess.X > 0f) { center.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.size.X; }
        if (excess.Y > 0f) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.size.Y; }
        contentBounds = new Bounds2(center - size * 0.5f, center + size * 0.5f);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit inside the edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = contentBounds.min;
        var max = contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = viewBounds.max.X - max.X;
            var minOffset = viewBounds.min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = viewBounds.max.Y - max.Y;
            var minOffset = viewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>Critically damped spring towards a target (the elastic return).</summary>
    private static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (currentVelocity + omega * change) * dt;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            currentVelocity = (output - target) / dt;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    private readonly record struct Bounds2(Vector2 min, Vector2 max)
    {
        public Vector2 size => max - min;
    }
}
