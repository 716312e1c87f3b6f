/*
 * Turns drags, wheel notches, keys, tab selections and dots into slides of one strip, and keeps
 * one tab marked as current. Start wires the inputs and runs DoLayout, which waits for the tabs'
 * widths before Layout gives the tabs their positions, so scrolling relies on that pass. Requests
 * then go through ScrollTo, which moves the strip to the tab's position, and FinishScroll, which
 * makes that tab current and raises OnChanged. The static isChanging flag, set by a drag or a
 * running scroll, makes ScrollTo drop new requests rather than queue them.
 */
using System.Collections;
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// A sideways-paged tab strip: each <see cref="TabObj"/> owns a page; the strip slides to centre the current
/// tab and pages far from view are hidden. Dragged, stepped by the wheel over the pages, by the arrows or d-pad
/// while a tab is selected, and by its dots.
/// </summary>
public class UITabs : ItemListExtend
{
    public static UITabs? instance { get; private set; }

    public static event Action<int, TabObj>? OnChanged;
    /// <summary>
    /// Raised with true when a drag begins, and with false both when a drag ends and when a scroll
    /// finishes.
    /// </summary>
    public static event Action<bool>? OnChanging;

    /// <summary>
    /// Taken by DoLayout from the first measured tab while it is still zero or less; OnEndDrag uses
    /// half of it as the swipe threshold.
    /// </summary>
    public static float itemWidth;
    public static Vector2 dragStartPosition;
    public static bool isChanging;

    public ScrollRect? scrollRect;
    /// <summary>The area the pages show in.</summary>
    public RectTransform? pageArea;
    /// <summary>The moving strip of tabs.</summary>
    public RectTransform? strip;
    public HorizontalLayoutGroup? stripLayout;
    public List<TabObj> itemsList = [];
    public UIDotsIndicator? dotsIndicator;
    public Transform? centerPosition;
    public Button? scrollNextButton;
    public Button? scrollPrevButton;

    /// <summary>
    /// Stays -1 until the first Layout, although Start has already put the first tab in
    /// currentItem.
    /// </summary>
    [NotCopied] private int currentIndex = -1;
    [NotCopied] private TabObj? currentItem;
    [NotCopied] private Action? onScrollDone;
    [NotCopied] private TabObj? scrollingTo;

    public TabObj? CurentItem => currentItem;

    public int CurrentIndex
    {
        get => currentIndex;
        set
        {
            if (value != currentIndex)
            {
                currentIndex = value;
                MakeCurrent(value);
            }
            else if (currentItem is null) MakeCurrent(value);
            // Runs even for an unchanged index, because Layout rebuilds the dots and adds them
            // switched off. The index is already stored, so a dot listener that answers with
            // ScrollTo finds its own index current and returns.
            dotsIndicator?.SetOn(value);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        scrollRect ??= GetComponent<ScrollRect>();
        if (scrollRect is not null)
        {
            scrollRect.BeginDrag += OnBeginDrag;
            scrollRect.EndDrag += OnEndDrag;
            // The wheel turns the pages here, not the scroll rect's rows.
            scrollRect.scrollWheel = false;
        }
    }

    protected override void OnDestroy()
    {
        // Another strip's Awake may have taken the static slot since, so it is cleared only while
        // it still points here.
        if (instance == this) instance = null;
        if (scrollRect is null) return;
        scrollRect.BeginDrag -= OnBeginDrag;
        scrollRect.EndDrag -= OnEndDrag;
    }

    protected override void Start()
    {
        scrollNextButton?.onClick.AddListener(() => ScrollNext(0.25f));
        scrollPrevButton?.onClick.AddListener(() => ScrollPrev(0.25f));
        foreach (var tab in itemsList) tab.OnSelected += OnTabSelected;
        if (itemsList.Count > 0) currentItem = itemsList[0];
        StartCoroutine(DoLayout());
    }

    private IEnumerator DoLayout()
    {
        // Tabs are measured by the layout pass; wait until each has a width.
        foreach (var tab in itemsList)
        {
            while (tab.rectTransform is { } r && r.rect.width <= 0f) yield return null;
            if (itemWidth <= 0f && tab.rectTransform is { } m) itemWidth = m.rect.width;
        }
        Layout();
    }

    public void Layout()
    {
        // The old dots go first, so a repeated Layout does not add a second set.
        dotsIndicator?.RemoveAllChildren(true);
        // Start leaves currentItem null for an empty list; going on would give Math.Clamp below a
        // maximum of -1, which throws.
        if (currentItem is null || strip is null) return;
        // The centre marker's X is converted into the space of the strip's parent; without a
        // marker or a parent the centre is 0.
        var center = centerPosition is not null && strip.parent is { } p ? p.InverseTransformPoint(centerPosition.position).X : 0f;
        var spacing = stripLayout?.spacing ?? 0f;
        for (int i = 0; i < itemsList.Count; i++)
        {
            itemsList[i].UpdatePosition(i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), center, spacing);
            // A copy for each pass: the lambda would otherwise share the loop variable, and by the
            // time a dot is used that equals itemsList.Count, which ScrollTo rejects.
            var index = i;
            dotsIndicator?.AddDot(false)?.onValueChanged.AddListener(on => { if (on) ScrollTo(index, 0.25f, null); });
        }
        if (currentIndex == -1) CurrentIndex = 0;
        else CurrentIndex = currentIndex;
        var current = itemsList[Math.Clamp(currentIndex, 0, itemsList.Count - 1)];
        // Placed at once, without a tween, so a layout leaves the strip on the current tab.
        strip.anchoredPosition = new Vector2(current.position, strip.anchoredPosition.Y);
        HideFarContents();
    }

    private void MakeCurrent(int index)
    {
        if (index < 0 || index >= itemsList.Count) return;
        // Deselecting comes first because old and new can be the same tab, as at the first Layout;
        // in the other order it would end up unselected.
        if (currentItem is not null) currentItem.IsSelected = false;
        currentItem = itemsList[index];
        currentItem.IsSelected = true;
    }

    /// <summary>Hides the pages of tabs further than a page width from the strip's position.</summary>
    public void HideFarContents()
    {
        if (strip is null) return;
        // Without a page area the limit is float.MaxValue, so no page is hidden. With a width of
        // 1000, a tab 1000 away stays active and one 1001 away is hidden.
        var width = pageArea?.rect.width ?? float.MaxValue;
        foreach (var tab in itemsList)
        {
            var d = MathF.Abs(strip.anchoredPosition.X - tab.position);
            if (d > width)
            {
                tab.content?.SetActive(false);
                tab.OutOfSceen(d);
            }
            else tab.content?.SetActive(true);
        }
    }

    private void OnTabSelected(TabObj tab) => ScrollTo(tab.index, 0.25f, null);

    public void ScrollTo(int index, float time, Action? onDone)
    {
        if (isChanging || index == currentIndex || index < 0 || index >= itemsList.Count) return;
        // The time grows with the distance: from tab 0 to tab 2 with a time of 0.25 the slide
        // takes 2 * 0.75 * 0.25 = 0.375, and a single step takes 0.1875.
        ScrollTo(itemsList[index], Math.Abs(currentIndex - index) * 0.75f * time, onDone);
    }

    public void ScrollTo(TabObj tab, float time, Action? onDone)
    {
        if (isChanging || strip is null) return;
        isChanging = true;
        // Sideways dragging is off while the tween moves the strip; FinishScroll turns it on
        // again.
        if (scrollRect is not null) scrollRect.horizontal = false;
        onScrollDone = onDone;
        scrollingTo = tab;
        strip.DOKill();
        Tween.To(strip, UIProperties.AnchoredPosition, new Vector2(tab.position, strip.anchoredPosition.Y), time)
            .SetUpdate(true).OnUpdate(HideFarContents).OnComplete(FinishScroll);
    }

    private void FinishScroll()
    {
        if (scrollRect is not null) scrollRect.horizontal = true;
        // Cleared before the callbacks run, since ScrollTo refuses while it is set and done may
        // start the next scroll.
        isChanging = false;
        OnChanging?.Invoke(false);
        if (scrollingTo is not { } tab) return;
        CurrentIndex = tab.index;
        HideFarContents();
        OnChanged?.Invoke(tab.index, tab);
        // Taken out and cleared before the call, so a callback that starts another scroll with its
        // own onDone does not lose it.
        var done = onScrollDone;
        onScrollDone = null;
        done?.Invoke();
    }

    public void ScrollNext(float time) => ScrollTo(currentIndex + 1, time, null);
    public void ScrollPrev(float time) => ScrollTo(currentIndex - 1, time, null);

    protected override void Update()
    {
        if (itemsList.Count == 0) return;
        var wheel = Input.mouseScrollDelta;
        var view = pageArea ?? scrollRect?.viewRect;
        // The wheel counts only with the pointer over an interactable view, and a frame that uses
        // it reads no keys. Notches during a running scroll are dropped by ScrollTo.
        if (wheel != 0f && view is not null && view.ContainsWorldPoint(Input.mouseScrollPosition) && CanvasGroup.IsInteractable(view))
        {
            if (wheel > 0f) ScrollPrev(0.25f); else ScrollNext(0.25f);
            return;
        }
        if (EventSystem.current?.currentSelectedGameObject is not { } selected || !IsOnTab(selected)) return;
        if (Input.GetKeyDown(Key.Right) || Input.GetButtonDown(GamepadButton.DPadRight) || Input.GetButtonDown(GamepadButton.LeftStickRight)) Step(1);
        else if (Input.GetKeyDown(Key.Left) || Input.GetButtonDown(GamepadButton.DPadLeft) || Input.GetButtonDown(GamepadButton.LeftStickLeft)) Step(-1);
    }

    private void Step(int direction)
    {
        var to = currentIndex + direction;
        // ScrollTo checks the range too, but itemsList[to] is read after it and would throw past
        // either end.
        if (to < 0 || to >= itemsList.Count) return;
        ScrollTo(to, 0.25f, null);
        if (itemsList[to].button is { } b) EventSystem.current?.SetSelectedGameObject(b.gameObject);
    }

    private bool IsOnTab(GameObject go)
    {
        foreach (var tab in itemsList)
            if (go.transform.IsChildOf(tab.transform)) return true;
        return false;
    }

    private void OnBeginDrag(PointerEventData e)
    {
        // Holds off wheel, key, dot and button scrolls while the strip is being dragged.
        isChanging = true;
        OnChanging?.Invoke(true);
        if (scrollRect is not null) scrollRect.horizontal = itemsList.Count > 1;
        dragStartPosition = e.position;
    }

    private void OnEndDrag(PointerEventData e)
    {
        // Must be cleared before ScrollNext or ScrollPrev below, which would otherwise be refused.
        isChanging = false;
        OnChanging?.Invoke(false);
        var moved = e.position.X - dragStartPosition.X;
        // With an itemWidth of 300, a drag of 150 or less turns no page.
        if (MathF.Abs(moved) <= itemWidth * 0.5f || scrollRect is null) return;
        var elasticity = scrollRect.elasticity;
        if (pageArea is not null) Tween.To(pageArea, UIProperties.AnchoredPosition, Vector2.Zero, elasticity * 0.5f).SetUpdate(true);
        scrollRect.horizontal = false;
        // A drag to the left gives a negative distance and brings the next tab. The scroll rect's
        // elasticity serves as the time for one step, which ScrollTo multiplies by 0.75.
        if (moved < 0f) ScrollNext(elasticity); else ScrollPrev(elasticity);
    }
}
