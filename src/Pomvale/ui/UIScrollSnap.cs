using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// A one-row or one-column list whose content comes to rest with one entry on the centre marker; entries fade,
/// shrink and turn a little as they move away from it. Dragged with the pointer, stepped with the wheel over the
/// list, and with the arrows or d-pad while the keyboard selection is on one of its entries. Distances are in
/// the scroll view's own units, so the canvas scale does not change the feel.
/// </summary>
public abstract class UIScrollSnap : ItemListExtend
{
    public ScrollRect? scrollRect;
    /// <summary>Scrolling is enabled only with more entries than this.</summary>
    public int minimumItemsDisabale = 1;
    public int currentIndex;
    public bool isChanging;
    public float layoutGroupSpacing;
    public float minScale = 0.85f;
    public float scaleExtra = 1f;
    public float minAlpha;
    public float alphaExtra = 2.5f;
    public float scaleRotate = 1f;
    public float localZ = 220f;
    public float deltaToSnap = 1f;
    public float timeToTransition = 0.0025f;
    public Button? scrollNextButton;
    public Button? scrollPrevButton;
    [NotCopied] public float[] distReposition = [];
    [NotCopied] public float[] distance = [];
    public float minDistance;
    public float deltaMin;
    public float deltaCenter;
    public float deltaMax;

    public event Action<int>? OnChangedEvent;
    public event Action<bool>? OnChangingEvent;

    [NotCopied] protected int indexToSnap = -1;
    [NotCopied] private float lastMinDistance = float.NaN;
    [NotCopied] private Action? pendingDone;
    [NotCopied] private Action? finishScroll;

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int Axis { get; }
    /// <summary>One entry plus the spacing, along the axis.</summary>
    protected abstract float ItemSize { get; }
    /// <summary>The centre along the axis, in the scroll view's units.</summary>
    protected abstract float Center { get; }
    /// <summary>The far limits on the positive and negative side of the centre.</summary>
    protected abstract float FarPositive { get; }
    protected abstract float FarNegative { get; }
    /// <summary>How much closer than before the entries must be for the content to count as moving (rest test).</summary>
    protected virtual float RestScale => 10000f;

    protected RectTransform? Content => scrollRect?.content;

    protected override void Awake()
    {
        base.Awake();
        scrollRect ??= GetComponent<ScrollRect>();
        if (scrollRect is not null)
        {
            scrollRect.BeginDrag += OnBeginDrag;
            scrollRect.EndDrag += OnEndDrag;
            // The wheel steps one item here, not the scroll rect's rows.
            scrollRect.scrollWheel = false;
        }
        finishScroll = FinishScroll;
    }

    protected override void OnDestroy()
    {
        if (scrollRect is null) return;
        scrollRect.BeginDrag -= OnBeginDrag;
        scrollRect.EndDrag -= OnEndDrag;
    }

    protected override void Start() => Layout();

    /// <summary>Sizes the distance arrays and limits to the entries, then applies the effects once.</summary>
    public virtual void Layout()
    {
        var n = items.Count;
        if (n == 0) return;
        if (distance.Length != n)
        {
            distance = new float[n];
            distReposition = new float[n];
        }
        var size = ItemSize;
        deltaMin = 0f;
        deltaCenter = size * n * 0.5f;
        deltaMax = size * (n - 1);
        ComputeDistances();
        Effects();
    }

    protected override void Update()
    {
        HandleKeys();
        if (items.Count == 0) return;
        if (distance.Length != items.Count) Layout();
        ComputeDistances();
        var nearest = Nearest();
        var resting = !float.IsNaN(lastMinDistance) && MathF.Abs((lastMinDistance - distance[nearest]) * RestScale) <= deltaToSnap;
        lastMinDistance = distance[nearest];
        // At rest off-centre (after coasting, or pulled past either end): settle on the nearest entry.
        if (resting && !isChanging && currentIndex >= 0 && distance[nearest] > 0.5f)
        {
            indexToSnap = nearest;
            ScrollTo(nearest, false, 0f, false, null);
            return;
        }
        Effects();
    }

    private void ComputeDistances()
    {
        if (scrollRect?.viewRect is not { } view) return;
        var center = Center;
        for (int i = 0; i < items.Count; i++)
        {
            var d = items[i].transform is { IsDestroyed: false } t ? center - Along(view.InverseTransformPoint(t.position)) : float.MaxValue;
            distReposition[i] = d;
            distance[i] = MathF.Abs(d);
        }
    }

    private float Along(Vector3 p) => Axis == 0 ? p.X : p.Y;

    private int Nearest()
    {
        int best = 0;
        for (int i = 1; i < distance.Length; i++) if (distance[i] < distance[best]) best = i;
        return best;
    }

    /// <summary>Fades, scales, turns and hides every entry by its distance from the centre.</summary>
    protected virtual void Effects()
    {
        if (distance.Length == 0) return;
        var nearest = Nearest();
        minDistance = distance[nearest];
        float plus = FarPositive, minus = FarNegative;
        for (int i = 0; i < items.Count; i++)
        {
            var entry = items[i];
            var d = distReposition[i];
            if (d < minus || d > plus)
            {
                entry.child?.SetActive(false);
                continue;
            }
            var r = d > 0f ? plus : minus;
            var a = r == 0f ? 1f : 1f - MathF.Abs(d / r);
            if (entry.canvasGroup is { } g && minAlpha < 1f) g.alpha = Math.Clamp(a * alphaExtra, minAlpha, 1f);
            if (entry.transform is { } t)
            {
                if (minScale < 1f) t.localScale = new Vector3(Math.Clamp(a * scaleExtra, minScale, 1f));
                if (scaleRotate != 0f && plus != 0f)
                {
                    var angle = d / plus * scaleRotate;
                    t.localEulerAngles = Axis == 0 ? new Vector3(0f, angle, 0f) : new Vector3(angle, 0f, 0f);
                }
                if (Axis == 0 && localZ != 0f)
                {
                    var p = t.localPosition;
                    t.localPosition = new Vector3(p.X, p.Y, (1f - a) * localZ);
                }
            }
            entry.child?.SetActive(true);
        }
        if (!isChanging && currentIndex >= 0) currentIndex = nearest;
    }

    /// <summary>
    /// Moves the content so that entry <paramref name="index"/> rests on the centre; an index past the end means
    /// the last entry. Ignored while the list moves unless <paramref name="force"/>.
    /// </summary>
    public virtual void ScrollTo(int index, bool disableScroll, float extraTime, bool force, Action? onDone)
    {
        if (items.Count == 0 || index < 0 || Content is not { } content || scrollRect?.viewRect is not { } view) return;
        if (index >= items.Count) index = items.Count - 1;
        if (isChanging && !force) return;
        isChanging = true;
        OnChangingEvent?.Invoke(true);
        currentIndex = index;
        content.DOKill();
        Tween.Kill(this);
        scrollRect.StopMovement();
        SetScrollable(!disableScroll);

        var entry = items[index].transform;
        var d = entry is null ? 0f : Center - Along(view.InverseTransformPoint(entry.position));
        var target = content.anchoredPosition;
        if (Axis == 0) target.X += d; else target.Y += d;
        var time = Math.Clamp(MathF.Abs(d) * timeToTransition, 0.15f, 1.25f) + extraTime;
        pendingDone = onDone;
        Tween.To(content, UIProperties.AnchoredPosition, target, time).SetUpdate(true).SetEase(Ease.OutCubic)
            .OnComplete(() => Tween.DelayedCall(extraTime, finishScroll!).SetId(this));
    }

    private void FinishScroll()
    {
        SetScrollable(items.Count > minimumItemsDisabale);
        isChanging = false;
        indexToSnap = currentIndex;
        lastMinDistance = float.NaN;
        OnScrolled(currentIndex);
        OnChangingEvent?.Invoke(false);
        OnChangedEvent?.Invoke(currentIndex);
        var done = pendingDone;
        pendingDone = null;
        done?.Invoke();
    }

    /// <summary>Where a derived list raises its own change events and updates its dots.</summary>
    protected virtual void OnScrolled(int index) { }

    public void ScrollTo(int index) => ScrollTo(index, false, 0f, false, null);

    public virtual void ScrollTo(GameObject? child)
    {
        if (child is null) return;
        for (int i = 0; i < items.Count; i++)
            if (items[i].transform is { } t && (child.transform == t || child.transform.IsChildOf(t)))
            {
                ScrollTo(i, false, 0f, false, null);
                return;
            }
    }

    /// <summary>Moves one entry forward (+1) or back (−1) from the current one, staying inside the list.</summary>
    public void Step(int direction)
    {
        var next = Math.Clamp(currentIndex + direction, 0, Math.Max(0, items.Count - 1));
        if (next != currentIndex) ScrollTo(next, false, 0f, false, null);
    }

    protected void SetScrollable(bool value)
    {
        if (scrollRect is null) return;
        if (Axis == 0) scrollRect.horizontal = value; else scrollRect.vertical = value;
    }

    protected virtual void OnBeginDrag(PointerEventData e)
    {
        Content?.DOKill();
        Tween.Kill(this);
        isChanging = true;
        OnChangingEvent?.Invoke(true);
        SetScrollable(items.Count > minimumItemsDisabale);
    }

    protected virtual void OnEndDrag(PointerEventData e)
    {
        isChanging = false;
        OnChangingEvent?.Invoke(false);
        scrollRect?.StopMovement();
        if (items.Count == 0) return;
        ComputeDistances();
        ScrollTo(Nearest(), false, 0.25f, false, null);
    }

    // ---- wheel and keys ----

    private void HandleKeys()
    {
        if (items.Count == 0 || scrollRect?.viewRect is not { } view || !scrollRect.isActiveAndEnabled) return;
        var wheel = Input.mouseScrollDelta;
        if (wheel != 0f && view.ContainsWorldPoint(Input.mouseScrollPosition) && CanvasGroup.IsInteractable(view))
        {
            Step(wheel > 0f ? -1 : 1);
            return;
        }
        if (EventSystem.current?.currentSelectedGameObject is not { } selected || !Contains(selected)) return;
        int step = 0;
        if (Axis == 0)
        {
            if (Input.GetKeyDown(Key.Right) || Input.GetButtonDown(GamepadButton.DPadRight) || Input.GetButtonDown(GamepadButton.LeftStickRight)) step = 1;
            else if (Input.GetKeyDown(Key.Left) || Input.GetButtonDown(GamepadButton.DPadLeft) || Input.GetButtonDown(GamepadButton.LeftStickLeft)) step = -1;
        }
        else
        {
            if (Input.GetKeyDown(Key.Down) || Input.GetButtonDown(GamepadButton.DPadDown) || Input.GetButtonDown(GamepadButton.LeftStickDown)) step = 1;
            else if (Input.GetKeyDown(Key.Up) || Input.GetButtonDown(GamepadButton.DPadUp) || Input.GetButtonDown(GamepadButton.LeftStickUp)) step = -1;
        }
        if (step == 0) return;
        // Navigation may already have moved the selection to a neighbour this frame; the step counts from the centre.
        var to = Math.Clamp(currentIndex + step, 0, items.Count - 1);
        // The selection follows the list, so the next key steps on from the entry now in the centre.
        if (items[to].transform is { } t && t.gameObject.GetComponentInChildren<Selectable>() is { } s) EventSystem.current.SetSelectedGameObject(s.gameObject);
        if (to != currentIndex) ScrollTo(to, false, 0f, true, null);
    }

    private bool Contains(GameObject go) => Content is { } c && go.transform.IsChildOf(c);
}
