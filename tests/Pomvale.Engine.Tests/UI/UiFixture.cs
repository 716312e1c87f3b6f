using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

/// <summary>A world with a screen-space canvas and an event system, and small builders for UI objects.</summary>
internal sealed class UiFixture
{
    public const float Dt = 1f / 60f;

    public readonly World world;
    public readonly Canvas canvas;
    public readonly CanvasScaler scaler;
    public readonly EventSystem events;
    public readonly RecordingReceiver playPanel = new();

    public UiFixture(int width = 576, int height = 1024, float match = 0f)
    {
        Screen.Set(width, height);
        Time.timeScale = 1f;
        world = new World();
        world.Input.PlayPanelReceiver = playPanel;
        canvas = NewCanvas("Canvas", 0, match);
        scaler = canvas.GetComponent<CanvasScaler>()!;
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public RectTransform Root => (RectTransform)canvas.transform;

    public Canvas NewCanvas(string name, int sortingOrder, float match = 0f)
    {
        var go = new GameObject(name, null, rect: true);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        s.referenceResolution = new Vector2(576f, 1024f);
        s.matchWidthOrHeight = match;
        return c;
    }

    /// <summary>A rect under <paramref name="parent"/> with centre anchors at <paramref name="position"/> (pivot offset from the parent's centre).</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, parent, rect: true).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static T Add<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component, new() =>
        Rect(name, parent, position, size).gameObject.AddComponent<T>();

    /// <summary>Screen pixel of a canvas-centre-relative point (canvas units).</summary>
    public Vector2 Px(Vector2 canvasPoint) =>
        new Vector2(Screen.width * 0.5f, Screen.height * 0.5f) + canvasPoint * canvas.scaleFactor;

    public void Down(Vector2 px, int id = 0) => world.Input.PushPointer(new PointerEvent(PointerPhase.Down, px, id));
    public void Drag(Vector2 px, int id = 0) => world.Input.PushPointer(new PointerEvent(PointerPhase.Drag, px, id));
    public void Up(Vector2 px, int id = 0) => world.Input.PushPointer(new PointerEvent(PointerPhase.Up, px, id));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>A press and release at one place, delivered in two frames.</summary>
    public void Tap(Vector2 px)
    {
        Down(px);
        Step();
        Up(px);
        Step();
    }
}
