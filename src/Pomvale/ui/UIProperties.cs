using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Tween properties of interface parts, shared so every animation of one property uses one instance.</summary>
public static class UIProperties
{
    public static readonly Vector2Property<RectTransform> AnchoredPosition =
        new(static r => r.anchoredPosition, static (r, v) => r.anchoredPosition = v);

    public static readonly FloatProperty<CanvasGroup> GroupAlpha = new(static g => g.alpha, static (g, v) => g.alpha = v);

    public static readonly FloatProperty<Graphic> GraphicAlpha =
        new(static g => g.color.a, static (g, v) => g.color = g.color.WithAlpha(v));

    public static readonly FloatProperty<Slider> SliderValue = new(static s => s.value, static (s, v) => s.value = v);
}
