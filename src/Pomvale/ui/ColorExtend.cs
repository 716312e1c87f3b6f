using System.Globalization;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>Colour and opacity helpers for graphics.</summary>
public static class ColorExtend
{
    /// <summary>The text given back when a colour cannot be written.</summary>
    public const string FallbackHex = "#BE0A00";

    internal static readonly ColorProperty<Graphic> GraphicColor = new(static g => g.color, static (g, v) => g.color = v);

    /// <summary>Sets the graphic's opacity (0..1), keeping its colour; returns the new colour.</summary>
    public static Color SetAlpha(Graphic graphic, float alpha)
    {
        var c = graphic.color.WithAlpha(alpha);
        graphic.color = c;
        return c;
    }

    /// <summary>The colour with opacity <paramref name="alpha"/> ÷ 255; a negative value means fully opaque.</summary>
    public static Color SetAlpha(Color color, int alpha) => color.WithAlpha(ToUnit(alpha));

    /// <summary>An 8-bit opacity as 0..1; negative means opaque.</summary>
    public static float ToUnit(int alpha) => alpha < 0 ? 1f : Math.Min(alpha, 255) / 255f;

    /// <summary>After the delay, to <paramref name="start"/> and then to <paramref name="end"/>, each over <paramref name="animationTime"/>.</summary>
    public static Tween DoColor(Graphic graphic, Color start, Color end, float animationTime, float delayTime, Action? onStart, Action? onDone)
    {
        return Tween.Sequence()
            .Append(Tween.To(graphic, GraphicColor, start, animationTime))
            .Append(Tween.To(graphic, GraphicColor, end, animationTime))
            .SetDelay(delayTime)
            .SetTarget(graphic)
            .OnStart(onStart)
            .OnComplete(onDone);
    }

    /// <summary>The colour with opacity <paramref name="alpha"/> ÷ 255 as RRGGBBAA hex digits (no '#').</summary>
    public static string ConverterColor(Color color, int alpha)
    {
        var a = ToUnit(alpha);
        if (!float.IsFinite(color.r) || !float.IsFinite(color.g) || !float.IsFinite(color.b))
        {
            Log.Error("RGBConverter: colour " + color + " has a component that is not a number");
            return FallbackHex;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{Byte(color.r):X2}{Byte(color.g):X2}{Byte(color.b):X2}{Byte(a):X2}");

        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }
}
