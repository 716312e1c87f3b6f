using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

/// <summary>
/// A 576 x 1024 canvas (one unit a pixel) with an event system on a 60 fps virtual clock, and builders for the
/// snapping lists as the scene makes them: a masked 450 x 150 view at the centre over entries 140 units wide with
/// 10 between them (one entry every 150), each entry a face (image, button, group) inside an empty holder.
/// </summary>
internal sealed class SnapWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public const float Size = 140f, Gap = 10f, Pitch = Size + Gap;

    public readonly World world = new();
    public readonly RectTransform root;
    public readonly EventSystem events;

    public SnapWorld()
    {
        Screen.Set(576, 1024);
        Time.timeScale = 1f;
        var canvas = new GameObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(576f, 1024f);
        root = (RectTransform)canvas.transform;
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2? position = null)
    {
        var rt = (RectTransform)new GameObject(name, parent, rect: true).transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>The masked view; the content hangs from its centre and is laid out along the axis.</summary>
    public (GameObject holder, ScrollRect scroll, RectTransform content) View(bool vertical)
    {
        var view = Rect(vertical ? "Column" : "Row", root, vertical ? new Vector2(150f, 450f) : new Vector2(450f, 150f));
        view.gameObject.SetActive(false);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var content = Rect("Content", view, Vector2.Zero);
        content.pivot = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        HorizontalOrVerticalLayoutGroup layout = vertical ? content.gameObject.AddComponent<VerticalLayoutGroup>() : content.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = Gap;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical) fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        else fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        Rect("Center", view, Vector2.Zero);
        return (view.gameObject, scroll, content);
    }

    /// <summary>An entry template (inactive): a holder whose first child is the face a player taps.</summary>
    public GameObject Template(Transform parent)
    {
        var entry = Rect("Entry", parent, new Vector2(Size, Size));
        var face = Rect("Face", entry, new Vector2(Size, Size));
        face.gameObject.AddComponent<Image>();
        face.gameObject.AddComponent<Button>();
        face.gameObject.AddComponent<CanvasGroup>();
        entry.gameObject.AddComponent<Image>().color = Color.clear;
        return entry.gameObject;
    }

    public UIScrollSnapHorizontal Row(int entries, UIDotsIndicator? dots = null)
    {
        var (holder, scroll, content) = View(vertical: false);
        var template = Template(holder.transform);
        var list = holder.AddComponent<UIScrollSnapHorizontal>();
        list.scrollRect = scroll;
        list.item = template;
        list.contentRect = content;
        list.centerTransform = holder.transform.Find("Center");
        list.dotHelper = dots;
        holder.SetActive(true);
        for (int i = 0; i < entries; i++) list.Add<Image>();
        Step(2);
        list.ScrollTo(0, false, 0f, true, null);
        Step(120);
        return list;
    }

    public UIScrollSnapVertical Column(int entries)
    {
        var (holder, scroll, content) = View(vertical: true);
        var template = Template(holder.transform);
        var list = holder.AddComponent<UIScrollSnapVertical>();
        list.scrollRect = scroll;
        list.item = template;
        list.contentRect = content;
        list.centerTransform = holder.transform.Find("Center");
        holder.SetActive(true);
        for (int i = 0; i < entries; i++) list.Add<Image>();
        Step(2);
        list.ScrollTo(0, false, 0f, true, null);
        Step(120);
        return list;
    }

    /// <summary>A dot row: a template toggle under a holder.</summary>
    public UIDotsIndicator Dots()
    {
        var holder = Rect("Dots", root, new Vector2(300f, 30f), new Vector2(0f, -200f));
        holder.gameObject.SetActive(false);
        var dot = Rect("Dot", holder, new Vector2(20f, 20f));
        dot.gameObject.AddComponent<Image>();
        dot.gameObject.AddComponent<Toggle>();
        var dots = holder.gameObject.AddComponent<UIDotsIndicator>();
        dots.item = dot.gameObject;
        dots.contentRect = holder;
        holder.gameObject.SetActive(true);
        return dots;
    }

    /// <summary>Screen pixel of a canvas point measured from the centre.</summary>
    public static Vector2 Px(Vector2 canvasPoint) => new Vector2(288f, 512f) + canvasPoint;

    /// <summary>Presses at the centre, drags by <paramref name="by"/> over ten frames, and releases there.</summary>
    public void Drag(Vector2 by)
    {
        var start = Px(Vector2.Zero);
        world.Input.PushPointer(new PointerEvent(PointerPhase.Down, start));
        Step();
        for (int i = 1; i <= 10; i++)
        {
            world.Input.PushPointer(new PointerEvent(PointerPhase.Drag, start + by * (i / 10f)));
            Step();
        }
        world.Input.PushPointer(new PointerEvent(PointerPhase.Up, start + by));
        Step();
    }

    public void Wheel(float notches, Vector2 at)
    {
        world.Input.PushScroll(Px(at), notches);
        Step();
    }

    public void Press(Key key)
    {
        world.Input.PushKey(key, true);
        Step();
        world.Input.PushKey(key, false);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>How far entry <paramref name="index"/> sits from the view's centre, along the list.</summary>
    public static float OffCentre(UIScrollSnap list, int index, bool vertical)
    {
        var view = list.scrollRect!.viewRect!;
        var p = view.InverseTransformPoint(list.items[index].transform!.position);
        return vertical ? p.Y : p.X;
    }

    public void Dispose()
    {
        foreach (var r in world.Roots.ToArray()) SceneObject.DestroyImmediate(r);
    }
}
