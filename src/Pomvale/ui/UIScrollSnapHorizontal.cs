/*
 * Supplies the X-axis distances the base class snaps by, and adds dots, step buttons and a flick
 * rule. Awake runs the base setup, then measures centre and edges in the scroll view's local
 * space. Add and RemoveChild change the entries through the base first and the dots second, to
 * keep the two in step. Buttons, dots and flicks all move the list through ScrollTo, while
 * OnScrolled passes an index on to the dots and to OnChanged.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>A one-row snapping list; optional dots below it follow the centred entry and pick one when tapped.</summary>
public class UIScrollSnapHorizontal : UIScrollSnap
{
    public bool useFastSwipe;
    public float fastSwipeThreshold = 200f;
    public UIDotsIndicator? dotHelper;
    public float itemWidth;
    public float rightX = 50f;
    public float leftX = 50f;
    public float center;
    public Transform? rightTransform;
    public Transform? centerTransform;
    public Transform? leftTransform;

    public event Action<int>? OnChanged;

    [NotCopied] private Vector2 dragStart;

    protected override int Axis => 0;
    protected override float ItemSize => itemWidth;
    protected override float Center => center;
    protected override float FarPositive => rightX;
    protected override float FarNegative => leftX;

    protected override void Awake()
    {
        base.Awake();
        indexToSnap = -1;
        scrollNextButton?.onClick.AddListener(() => { if (currentIndex > 0) ScrollTo(currentIndex - 1, false, 0.25f, false, null); });
        scrollPrevButton?.onClick.AddListener(() => ScrollPrev(0.25f));
        if (centerTransform is null) Log.Warning($"[{name}] UIScrollSnapHorizontal needs a centre marker");
        // A spacing already set wins over the layout group's. It counts towards the step: an entry
        // 200 wide with spacing 10 gives an itemWidth of 210.
        if (layoutGroupSpacing == 0f && Content?.gameObject.GetComponent<HorizontalLayoutGroup>() is { } layout) layoutGroupSpacing = layout.spacing;
        var view = scrollRect?.viewRect;
        center = centerTransform is not null && view is not null ? view.InverseTransformPoint(centerTransform.position).X : 0f;
        itemWidth = (itemRect?.rect.width ?? 0f) + layoutGroupSpacing;
        // Edges are offsets from the centre, so center must be set first: a marker at 400 with the
        // centre at 100 gives 300. Without a marker the edge lies three entries out.
        rightX = rightTransform is not null && view is not null ? view.InverseTransformPoint(rightTransform.position).X - center : 3f * itemWidth;
        leftX = leftTransform is not null && view is not null ? view.InverseTransformPoint(leftTransform.position).X - center : -3f * itemWidth;
    }

    public override T? Add<T>(GameObject? template, Transform? parent, bool worldPositionStays = false) where T : class
    {
        var added = base.Add<T>(template, parent, worldPositionStays);
        if (dotHelper is not null)
        {
            var index = items.Count - 1;
            if (dotHelper.AddDot(false) is { } dot)
                dot.onValueChanged.AddListener(on => { if (on) ScrollTo(index, false, 0f, false, null); });
        }
        return added;
    }

    public override void RemoveChild(int index, bool destroy)
    {
        // The count shows whether the base really removed an entry; if it did not, the dots must
        // stay as they are.
        var before = items.Count;
        base.RemoveChild(index, destroy);
        if (items.Count < before) dotHelper?.RemoveChild(index, true);
    }

    /// <summary>One entry back (towards the first).</summary>
    public void ScrollNext(float extraTime)
    {
        if (currentIndex > 0) ScrollTo(currentIndex - 1, true, extraTime, false, null);
    }

    /// <summary>One entry on (towards the last).</summary>
    public void ScrollPrev(float extraTime)
    {
        if (currentIndex < items.Count - 1) ScrollTo(currentIndex + 1, true, extraTime, false, null);
    }

    protected override void OnScrolled(int index)
    {
        dotHelper?.SetOn(index);
        OnChanged?.Invoke(index);
    }

    protected override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        dragStart = Content?.anchoredPosition ?? default;
    }

    protected override void OnEndDrag(PointerEventData e)
    {
        var fast = useFastSwipe && scrollRect is not null && MathF.Abs(scrollRect.velocity.X) > fastSwipeThreshold;
        // Positive when the content moved left, towards later entries: from 0 to -150 gives 150.
        // With an itemWidth of 200 that passes the half-entry mark of 100, while a flick of 80 is
        // settled by the base alone.
        var delta = dragStart.X - (Content?.anchoredPosition.X ?? 0f);
        if (!fast || MathF.Abs(delta) <= itemWidth * 0.5f)
        {
            base.OnEndDrag(e);
            return;
        }
        // A fast flick moves at least one entry its way, even when it travelled less than half of one.
        isChanging = false;
        scrollRect!.StopMovement();
        // Remembered because the base may pick another entry itself. Only when it leaves
        // currentIndex unchanged is a step of one added, so a flick is not counted twice.
        var nearestSnap = currentIndex;
        base.OnEndDrag(e);
        if (currentIndex == nearestSnap) ScrollTo(currentIndex + (delta > 0f ? 1 : -1), false, 0.25f, true, null);
    }
}
