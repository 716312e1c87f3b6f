using System.Numerics;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The frame drawn around the control the keyboard or gamepad has selected: a light band inside a dark one, so
/// it reads on bright and dark faces alike. Drawn over the interface, since only a control on top can be selected.
/// </summary>
internal static class FocusRing
{
    private const float Gap = 4f, Light = 3f, Dark = 2f;
    private static readonly Color LightColor = new(1f, 0.97f, 0.85f, 1f);
    private static readonly Color DarkColor = new(0.08f, 0.05f, 0.15f, 0.75f);

    public static void Draw(Painter painter)
    {
        if (EventSystem.current?.currentSelectedGameObject is not { } go || go.transform is not RectTransform rt) return;
        painter.Batch.SetClip(null);
        var r = rt.GetWorldBounds();
        var inner = Rect.MinMax(r.xMin - Gap, r.yMin - Gap, r.xMax + Gap, r.yMax + Gap);
        var light = Grow(inner, Light);
        Frame(painter, Grow(light, Dark), light, DarkColor);
        Frame(painter, light, inner, LightColor);
    }

    private static Rect Grow(Rect r, float by) => Rect.MinMax(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    /// <summary>The band between <paramref name="outer"/> and <paramref name="inner"/> as four flat quads.</summary>
    private static void Frame(Painter painter, Rect outer, Rect inner, Color color)
    {
        var m = Matrix3x2.Identity;
        painter.Image(null, Rect.MinMax(outer.xMin, inner.yMax, outer.xMax, outer.yMax), m, color);
        painter.Image(null, Rect.MinMax(outer.xMin, outer.yMin, outer.xMax, inner.yMin), m, color);
        painter.Image(null, Rect.MinMax(outer.xMin, inner.yMin, inner.xMin, inner.yMax), m, color);
        painter.Image(null, Rect.MinMax(inner.xMax, inner.yMin, outer.xMax, inner.yMax), m, color);
    }
}
