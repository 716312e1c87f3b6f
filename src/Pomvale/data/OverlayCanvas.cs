/*
 * Creates the objects of a code-built overlay, each a GameObject with a rect transform plus the
 * component it needs. Panel and Label both go through Rect, so a piece's place and size come from
 * its two anchor corners, given as fractions of its parent.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>Builds the game's own full-window overlays in code: a root canvas above the interface and its pieces.</summary>
public static class OverlayCanvas
{
    /// <summary>
    /// The root has no parent; the order given here ranks its canvas against the others.
    /// </summary>
    public static GameObject Root(string name, int order)
    {
        var go = new GameObject(name, null, rect: true);
        go.AddComponent<Canvas>().sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(576f, 1024f);
        // Width and height weigh equally when the 576 by 1024 layout is scaled to the window.
        scaler.matchWidthOrHeight = 0.5f;
        return go;
    }

    /// <summary>A rectangle stretched between two anchor corners of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 max)
    {
        var rect = (RectTransform)new GameObject(name, parent, rect: true).transform;
        rect.SetLayout(min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rect;
    }

    /// <summary>
    /// With raycast left true the panel takes pointer hits itself; pass false for a purely
    /// decorative one.
    /// </summary>
    public static Image Panel(string name, Transform parent, Vector2 min, Vector2 max, Color color, bool raycast = true)
    {
        var image = Rect(name, parent, min, max).gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycast;
        return image;
    }

    public static Text Label(string name, Transform parent, Vector2 min, Vector2 max, float size, Color color, TextAnchor anchor)
    {
        var text = Rect(name, parent, min, max).gameObject.AddComponent<Text>();
        text.fontSize = size;
        text.color = color;
        text.alignment = anchor;
        // Labels let pointer hits through to the panel or button they lie on.
        text.raycastTarget = false;
        return text;
    }
}
