/*
 * Samples separate colour and alpha tracks and joins them into one Color. Evaluate holds the end
 * keys outside a track's range and otherwise blends the two keys around t, weighted by Fraction.
 * Keys are searched in list order and not sorted, so both lists must ascend by time.
 */
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>Colour keys and alpha keys over 0..1, evaluated piecewise linearly (a trail's colour over its length).</summary>
public sealed class ColorGradient
{
    public List<(float time, Color color)> colorKeys = [];
    public List<(float time, float alpha)> alphaKeys = [];

    /// <summary>One colour, alpha 1 at the start falling to 0 at the end.</summary>
    public static ColorGradient Fade(Color c) => new()
    {
        colorKeys = [(0f, c), (1f, c)],
        alphaKeys = [(0f, 1f), (1f, 0f)],
    };

    public Color Evaluate(float t)
    {
        var rgb = Color.white;
        if (colorKeys.Count > 0)
        {
            // Stands when t is past the last key, since the loop then finds no segment.
            rgb = colorKeys[^1].color;
            if (t <= colorKeys[0].time) rgb = colorKeys[0].color;
            else
                for (int i = 1; i < colorKeys.Count; i++)
                    if (t <= colorKeys[i].time)
                    {
                        rgb = Color.LerpUnclamped(colorKeys[i - 1].color, colorKeys[i].color, Fraction(colorKeys[i - 1].time, colorKeys[i].time, t));
                        break;
                    }
        }
        var a = 1f;
        if (alphaKeys.Count > 0)
        {
            a = alphaKeys[^1].alpha;
            if (t <= alphaKeys[0].time) a = alphaKeys[0].alpha;
            else
                for (int i = 1; i < alphaKeys.Count; i++)
                    if (t <= alphaKeys[i].time)
                    {
                        var f = Fraction(alphaKeys[i - 1].time, alphaKeys[i].time, t);
                        a = alphaKeys[i - 1].alpha + (alphaKeys[i].alpha - alphaKeys[i - 1].alpha) * f;
                        break;
                    }
        }
        // The colour keys' own alpha is dropped; with no alpha keys the result is opaque.
        return new Color(rgb.r, rgb.g, rgb.b, a);
    }

    /// <summary>
    /// Keys at 0.2 and 0.6 with t 0.3 give 0.25.
    /// </summary>
    private static float Fraction(float t0, float t1, float t) => t1 - t0 <= 0f ? 1f : (t - t0) / (t1 - t0);
}
