/*
 * Colour and alpha are two separate key tracks that Evaluate blends on their own and joins into
 * one colour. Constructors, property setters and Clone all pass through SetKeys, which copies and
 * sorts the keys, so both tracks stay non-empty and in ascending time. Evaluate relies on that
 * order and does not check it.
 */
namespace Pomvale.Engine;

/// <summary>Colour and alpha keys over 0..1, blended linearly; flat before the first and after the last key.</summary>
public sealed class Gradient
{
    private GradientColorKey[] colors = [new(Color.white, 0f), new(Color.white, 1f)];
    private GradientAlphaKey[] alphas = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient Between(Color start, Color end) =>
        new([new(start, 0f), new(end, 1f)], [new(start.a, 0f), new(end.a, 1f)]);

    public GradientColorKey[] colorKeys
    {
        // Returns a copy, so editing its elements changes nothing until the array is assigned
        // back.
        get => [.. colors];
        set => SetKeys(value, alphas);
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => [.. alphas];
        set => SetKeys(colors, value);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        // Null or empty input becomes a single key, because Evaluate reads the first and last key
        // unconditionally.
        colors = colorKeys is { Length: > 0 } ? [.. colorKeys] : [new(Color.white, 0f)];
        alphas = alphaKeys is { Length: > 0 } ? [.. alphaKeys] : [new(1f, 0f)];
        Array.Sort(colors, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(alphas, static (a, b) => a.time.CompareTo(b.time));
    }

    public Gradient Clone() => new(colors, alphas);

    public Color Evaluate(float t)
    {
        var c = colors;
        Color rgb;
        if (t <= c[0].time) rgb = c[0].color;
        else if (t >= c[^1].time) rgb = c[^1].color;
        else
        {
            // The search needs no bounds check, as t lies strictly between the first and last
            // times here. With keys at 0.2 and 0.6, t = 0.3 gives a weight of 0.1 / 0.4 = 0.25.
            int i = 1;
            while (c[i].time < t) i++;
            var span = c[i].time - c[i - 1].time;
            rgb = Color.LerpUnclamped(c[i - 1].color, c[i].color, span <= 0f ? 1f : (t - c[i - 1].time) / span);
        }

        var a = alphas;
        float alpha;
        if (t <= a[0].time) alpha = a[0].alpha;
        else if (t >= a[^1].time) alpha = a[^1].alpha;
        else
        {
            int i = 1;
            while (a[i].time < t) i++;
            var span = a[i].time - a[i - 1].time;
            alpha = Mathf.LerpUnclamped(a[i - 1].alpha, a[i].alpha, span <= 0f ? 1f : (t - a[i - 1].time) / span);
        }
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }
}
