using System.Collections;
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// A grid of cards in columns that scrolls sideways and settles column by column (the shop's grid, the
/// gallery). Cards shrink to nothing at the two edge markers and are hidden beyond them. Every half second a
/// content left resting between columns is brought to the nearest one. The wheel over the grid and the arrows or
/// d-pad on one of its cards step a column.
/// </summary>
public class UIScrollSnapHorizontalGrip : Behaviour
{
    public ScrollRect? scrollRect;
    public RectTransform? contentView;
    public Transform? startPos;
    public Transform? endPos;
    /// <summary>Growth of a card's scale per column width away from an edge marker.</summary>
    public float scaleExtra = 1.5f;
    /// <summary>Width of one column, in content units.</summary>
    public float itemWidth;
    public bool isChanging;
    public int indexToSnap;
    public int CurrentIndex = -1;

    [NotCopied] public List<RectTransform> items = [];
    [NotCopied] public List<GameObject> itemChilds = [];
    [NotCopied] public List<List<RectTransform>> columns = [];
    [NotCopied] private int lastScrollPos;
    [NotCopied] private bool scrolling;
    [NotCopied] private Coroutine? snapRoutine;
    [NotCopied] private Action? onScrollDone;
    [NotCopied] private Action? finishScroll;
    [NotCopied] private readonly WaitForSecondsRealtime snapWait = new(0.5f);

    public int ColumnCount => columns.Count;

    /// <summary>The last column the content can start at with the view still full.</summary>
    public int LastStartColumn => Math.Max(0, columns.Count - VisibleColumns());

    protected override void Awake()
    {
        scrollRect ??= GetComponent<ScrollRect>();
        contentView ??= scrollRect?.content;
        finishScroll = FinishScroll;
        if (scrollRect is null) return;
        scrollRect.BeginDrag += OnBeginDrag;
        scrollRect.EndDrag += OnEndDrag;
        // The wheel steps one column here, not the scroll rect's rows.
        scrollRect.scrollWheel = false;
    }

    protected override void OnDestroy()
    {
        if (scrollRect is null) return;
        scrollRect.BeginDrag -= OnBeginDrag;
        scrollRect.EndDrag -= OnEndDrag;
    }

    protected override void OnEnable() => snapRoutine = StartCoroutine(DoSnap());

    protected override void OnDisable()
    {
        StopCoroutine(snapRoutine);
        snapRoutine = null;
    }

    private IEnumerator DoSnap()
    {
        while (true)
        {
            yield return snapWait;
            UpdateSnap();
        }
    }

    /// <summary>Takes the active cards of the content and groups them into columns by their x; a layout already taken only rescales.</summary>
    public void UpdateLayout()
    {
        if (items.Count == 0 || columns.Count == 0)
        {
            items.Clear();
            itemChilds.Clear();
            columns.Clear();
            if (contentView is null) return;
            // Cards made this frame are placed by the layout at the end of it; place them now to group them.
            contentView.gameObject.GetComponent<LayoutGroup>()?.CalculateLayout();
            foreach (var child in contentView.Children)
            {
                if (!child.gameObject.activeSelf || child is not RectTransform card) continue;
                items.Add(card);
                if (card.childCount > 0) itemChilds.Add(card.GetChild(0).gameObject);
                var x = card.position.X;
                var column = columns.Find(c => MathF.Abs(c[0].position.X - x) < 0.5f);
                if (column is null) columns.Add(column = []);
                column.Add(card);
            }
        }
        UpdateScales();
    }

    /// <summary>Forgets the cards, for a content that was refilled.</summary>
    public void ResetLayout()
    {
        items.Clear();
        itemChilds.Clear();
        columns.Clear();
    }

    protected override void Update()
    {
        HandleKeys();
        if (columns.Count == 0 || contentView is null) return;
        indexToSnap = itemWidth > 0f ? Math.Clamp((int)MathF.Round(-contentView.anchoredPosition.X / itemWidth), 0, columns.Count - 1) : 0;
    }

    protected override void LateUpdate()
    {
        TrackMotion();
        UpdateScales();
    }

    private void UpdateScales()
    {
        if (startPos is null || endPos is null || scrollRect?.viewRect is not { } view) return;
        var start = view.InverseTransformPoint(startPos.position).X;
        var end = view.InverseTransformPoint(endPos.position).X;
        var unit = itemWidth > 0f ? itemWidth : 1f;
        var mid = (start + end) * 0.5f;
        for (int i = 0; i < items.Count && i < itemChilds.Count; i++)
        {
            var p = view.InverseTransformPoint(items[i].position).X;
            var child = itemChilds[i];
            if (p < start || p > end)
            {
                child.SetActive(false);
                continue;
            }
            child.SetActive(true);
            var s = p < mid ? MathF.Abs(p - start) : MathF.Abs(end - p);
            child.transform.localScale = new Vector3(Math.Clamp(s / unit * scaleExtra, 0f, 1f));
        }
    }

    // Moving means dragged, sent somewhere, or shifted since the last frame (coasting, springing back at an end).
    private void TrackMotion()
    {
        if (contentView is null) return;
        var now = (int)(contentView.anchoredPosition.X * 10000f);
        var moved = now != lastScrollPos;
        lastScrollPos = now;
        isChanging = scrolling || (scrollRect?.isDragging ?? false) || moved;
    }

    private void OnBeginDrag(PointerEventData e)
    {
        contentView?.DOKill();
        scrolling = false;
        isChanging = true;
        // The cards may have been refilled or laid out since the last grouping.
        ResetLayout();
        UpdateLayout();
    }

    private void OnEndDrag(PointerEventData e)
    {
        contentView?.DOKill();
        scrolling = false;
        isChanging = false;
    }

    /// <summary>Brings a content left between columns back onto the nearest one; a content close to a column (or far into the next) stays.</summary>
    public void UpdateSnap()
    {
        if (isChanging || contentView is null) return;
        var b = MathF.Abs(-contentView.anchoredPosition.X - itemWidth * CurrentIndex);
        ScrollTo(indexToSnap, b > 0.1f * itemWidth && b < 0.5f * itemWidth, null, 0.01f, 0.25f);
    }

    public void ScrollTo(int index, bool force, Action? onDone, float animationTime = 0.01f, float delayTime = 0.25f)
    {
        if (index < 0 || index >= columns.Count || isChanging || (index == CurrentIndex && !force) || contentView is null) return;
        Log.Debug($"Scroll to index = {indexToSnap}/{columns.Count - 1}");
        isChanging = true;
        scrolling = true;
        CurrentIndex = index;
        scrollRect?.StopMovement();
        var target = new Vector2(MathF.Round(-itemWidth * index), MathF.Round(contentView.anchoredPosition.Y));
        var time = Math.Clamp(MathF.Abs(contentView.anchoredPosition.X + itemWidth * index) * animationTime, 0.5f, 1.5f);
        onScrollDone = onDone;
        Tween.To(contentView, UIProperties.AnchoredPosition, target, time).SetDelay(delayTime).SetUpdate(true)
            .SetEase(Ease.OutCubic).OnComplete(finishScroll);
    }

    private void FinishScroll()
    {
        isChanging = false;
        scrolling = false;
        var done = onScrollDone;
        onScrollDone = null;
        done?.Invoke();
    }

    /// <summary>Scrolls so that the column before the card's own is first; the first column's cards ask for −1 and stay.</summary>
    public void ScrollTo(GameObject card, int extraIndex = 0) => ScrollTo(IndexOfChild(card) - 1, true, null, 0.01f, 0.25f);

    public int IndexOfChild(GameObject card)
    {
        UpdateLayout();
        for (int i = 0; i < columns.Count; i++)
            foreach (var c in columns[i])
                if (c.gameObject == card) return i;
        return -1;
    }

    /// <summary>The column a card (or anything inside one) belongs to; −1 when it is not in the grid.</summary>
    public int ColumnOf(GameObject go)
    {
        for (int i = 0; i < columns.Count; i++)
            foreach (var c in columns[i])
                if (go.transform.IsChildOf(c)) return i;
        return -1;
    }

    /// <summary>Moves one column on (+1) or back (−1), staying inside the grid.</summary>
    public void Step(int direction)
    {
        if (columns.Count == 0) return;
        var from = CurrentIndex < 0 ? indexToSnap : CurrentIndex;
        var to = Math.Clamp(from + direction, 0, LastStartColumn);
        if (to != CurrentIndex) ScrollTo(to, true, null, 0.01f, 0f);
    }

    /// <summary>Scrolls the least that shows <paramref name="column"/>; a column in view stays where it is.</summary>
    public void BringIntoView(int column)
    {
        if (column < 0 || column >= columns.Count) return;
        var first = Math.Max(0, CurrentIndex);
        var visible = VisibleColumns();
        if (column < first) first = column;
        else if (column > first + visible - 1) first = column - visible + 1;
        first = Math.Clamp(first, 0, LastStartColumn);
        if (first != CurrentIndex) ScrollTo(first, true, null, 0.01f, 0f);
    }

    private void HandleKeys()
    {
        if (scrollRect?.viewRect is not { } view || !scrollRect.isActiveAndEnabled) return;
        var wheel = Input.mouseScrollDelta;
        if (wheel != 0f && view.ContainsWorldPoint(Input.mouseScrollPosition) && CanvasGroup.IsInteractable(view))
        {
            UpdateLayout();
            Step(wheel > 0f ? -1 : 1);
            return;
        }
        // Keyboard selection walks the cards; the grid brings the selected card's column into view.
        if (EventSystem.current?.currentSelectedGameObject is not { } selected || contentView is null || !selected.transform.IsChildOf(contentView)) return;
        var column = ColumnOf(selected);
        if (column < 0) return;
        var right = Input.GetKeyDown(Key.Right) || Input.GetButtonDown(GamepadButton.DPadRight) || Input.GetButtonDown(GamepadButton.LeftStickRight);
        var left = Input.GetKeyDown(Key.Left) || Input.GetButtonDown(GamepadButton.DPadLeft) || Input.GetButtonDown(GamepadButton.LeftStickLeft);
        if (!right && !left) return;
        // A card at the view's edge: the next column comes in (the cards beyond are hidden, so navigation cannot reach them).
        var first = Math.Max(0, CurrentIndex);
        if ((right && column >= first + VisibleColumns() - 1) || (left && column <= first)) Step(right ? 1 : -1);
    }

    private int VisibleColumns()
    {
        if (startPos is null || endPos is null || itemWidth <= 0f || scrollRect?.viewRect is not { } view) return 1;
        var span = view.InverseTransformPoint(endPos.position).X - view.InverseTransformPoint(startPos.position).X;
        return Math.Max(1, (int)(span / itemWidth));
    }
}
