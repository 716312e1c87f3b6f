using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// The root of an interface drawn over the screen. A root canvas fills the screen: its rectangle is the screen
/// in canvas units (pixels divided by <see cref="scaleFactor"/>) and its world space is screen pixels. Canvases
/// draw in <see cref="sortingOrder"/> order (later ones on top); inside a canvas, children draw after (above)
/// their parents and later siblings above earlier ones. A canvas below another canvas is a plain element.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int sortingOrderValue;
    private float scaleFactorValue = 1f;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Units of a sprite's picture per canvas unit for native sizes.</summary>
    public float referencePixelsPerUnit = 100f;

    [NotCopied] private int registrationOrder;
    [NotCopied] private int appliedWidth = -1, appliedHeight = -1;
    [NotCopied] private float appliedScale = -1f;

    private static readonly List<Canvas> Active = [];
    private static World? activeWorld;
    private static bool orderDirty;
    private static int nextRegistration;

    public int sortingOrder
    {
        get => sortingOrderValue;
        set { if (sortingOrderValue != value) { sortingOrderValue = value; orderDirty = true; } }
    }

    /// <summary>Screen pixels per canvas unit; set by a <see cref="CanvasScaler"/> or by hand.</summary>
    public float scaleFactor
    {
        get => scaleFactorValue;
        set
        {
            var v = value > 0f && float.IsFinite(value) ? value : 1f;
            if (v == scaleFactorValue) return;
            scaleFactorValue = v;
            ApplyScreen();
        }
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>True when no canvas is above this one: it fills the screen and is drawn on its own.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    public Canvas rootCanvas => RootOf(transform) ?? this;

    /// <summary>The active root canvases of the running world, bottom first. Re-sorted only when something changed.</summary>
    public static IReadOnlyList<Canvas> allCanvases
    {
        get
        {
            Prune();
            if (orderDirty)
            {
                // Insertion sort: stable, allocation-free, and the list is short.
                for (int i = 1; i < Active.Count; i++)
                {
                    var c = Active[i];
                    int j = i - 1;
                    while (j >= 0 && Compare(Active[j], c) > 0) { Active[j + 1] = Active[j]; j--; }
                    Active[j + 1] = c;
                }
                orderDirty = false;
            }
            return Active;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.sortingOrderValue != b.sortingOrderValue
            ? a.sortingOrderValue.CompareTo(b.sortingOrderValue)
            : a.registrationOrder.CompareTo(b.registrationOrder);

    private static void Prune()
    {
        // Canvases belong to one world; a new world starts a new set.
        if (activeWorld == World.Current) return;
        Active.Clear();
        activeWorld = World.Current;
    }

    /// <summary>The topmost enabled canvas at or above <paramref name="t"/>.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (Transform? p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c && c.enabled) found = c;
        return found;
    }

    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            Log.Error($"[Canvas] '{gameObject.Path}' has no rect transform; create it as a UI object");
    }

    protected internal override void OnEnable()
    {
        Prune();
        if (!isRootCanvas) return;
        if (!Active.Contains(this))
        {
            registrationOrder = nextRegistration++;
            Active.Add(this);
            orderDirty = true;
        }
        Screen.Resized += ApplyScreen;
        GetComponent<CanvasScaler>()?.Apply();
        ApplyScreen();
    }

    protected internal override void OnDisable()
    {
        Screen.Resized -= ApplyScreen;
        Active.Remove(this);
    }

    /// <summary>Fits the canvas rectangle to the current screen and scale; cheap when nothing changed.</summary>
    public void ApplyScreen()
    {
        if (StaleWorld()) { Screen.Resized -= ApplyScreen; return; }
        if (destroyed || transform is not RectTransform rt || !isActiveAndEnabled) return;
        var w = Screen.width;
        var h = Screen.height;
        if (w == appliedWidth && h == appliedHeight && scaleFactorValue == appliedScale) return;
        appliedWidth = w;
        appliedHeight = h;
        appliedScale = scaleFactorValue;

        var s = scaleFactorValue;
        rt.localScale = new Vector3(s, s, 1f);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(w * 0.5f, h * 0.5f), new Vector2(w / s, h / s));
        if (rt.parent is not null) rt.position = new Vector3(w * 0.5f, h * 0.5f, 0f);
    }

    /// <summary>A canvas of a world that is no longer running stops listening to the screen.</summary>
    internal bool StaleWorld() => !destroyed && gameObject.World != World.Current;

    /// <summary>Walks the active graphics of this canvas in draw order (back to front) without allocating.</summary>
    public void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IUIVisitor
    {
        if (!isActiveAndEnabled) return;
        WalkNode(transform, ref visitor, 1f, true, false, default);
    }

    private static void WalkNode<TVisitor>(Transform t, ref TVisitor visitor, float alpha, bool blocks, bool clipped, Rect clip)
        where TVisitor : struct, IUIVisitor
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t is RectTransform rt)
        {
            if (rt.group is { } g)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }
            var gr = rt.graphic;
            var mask = rt.clipper;
            if (gr is not null && gr.enabled)
            {
                var visible = mask is not Mask { showMaskGraphic: false };
                visitor.Visit(new UIDrawItem(gr, alpha, visible, blocks, clipped, clip));
            }
            if (mask is not null && mask.enabled)
            {
                var bounds = rt.GetWorldBounds();
                clip = clipped ? Intersect(clip, bounds) : bounds;
                clipped = true;
            }
        }
        for (int i = 0; i < t.childCount; i++)
            WalkNode(t.GetChild(i), ref visitor, alpha, blocks, clipped, clip);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax));
        var y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
