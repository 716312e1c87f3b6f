using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A sprite drawn in a rectangle: stretched (simple), nine-sliced by the sprite's border, or filled part way
/// (horizontally, vertically or radially) by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }

    /// <summary><see cref="fillOrigin"/> values: horizontal fills start left (0) or right (1); vertical bottom (0) or top (1).</summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }

    /// <summary><see cref="fillOrigin"/> values of a radial-360 fill: the edge the sweep starts from.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    private float fillAmountValue = 1f;

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Sliced images: whether the middle of the nine slices is drawn.</summary>
    public bool fillCenter = true;
    public bool preserveAspect;

    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = Mathf.Clamp01(value);
    }

    /// <summary>Sizes the rectangle to the sprite at the canvas's reference density.</summary>
    public void SetNativeSize()
    {
        if (sprite is null || rectTransform is not { } rt) return;
        var ppu = canvas?.referencePixelsPerUnit ?? 100f;
        var s = sprite.rect.size * (ppu / sprite.pixelsPerUnit);
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s;
    }

    /// <summary>
    /// The local rectangle the sprite covers: the whole rect, or with <see cref="preserveAspect"/> the largest
    /// rectangle of the sprite's aspect centred on the pivot's side of the rect.
    /// </summary>
    public Rect GetDrawingRect()
    {
        var r = rectTransform?.rect ?? default;
        if (!preserveAspect || sprite is null || sprite.rect.width <= 0f || sprite.rect.height <= 0f || r.width <= 0f || r.height <= 0f) return r;
        var spriteAspect = sprite.rect.width / sprite.rect.height;
        var rectAspect = r.width / r.height;
        var pivot = rectTransform!.pivot;
        if (spriteAspect > rectAspect)
        {
            var h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        var w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>
    /// The filled part of a filled image as a convex polygon in local units (a fan around the first point for
    /// radial fills), written to <paramref name="points"/> (at least 7 long). Returns the number of points; 0 when
    /// nothing shows. Other image types give their drawing rectangle.
    /// </summary>
    public int GetFillPolygon(Span<Vector2> points)
    {
        if (points.Length < 7) throw new ArgumentException("seven points are needed", nameof(points));
        var r = GetDrawingRect();
        var f = type == Type.Filled ? fillAmountValue : 1f;
        if (f <= 0f) return 0;
        if (type != Type.Filled || f >= 1f) return Quad(points, r);
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.width * f;
                var x = fillOrigin == (int)OriginHorizontal.Right ? r.xMax - w : r.x;
                return Quad(points, new Rect(x, r.y, w, r.height));
            }
            case FillMethod.Vertical:
            {
                var h = r.height * f;
                var y = fillOrigin == (int)OriginVertical.Top ? r.yMax - h : r.y;
                return Quad(points, new Rect(r.x, y, r.width, h));
            }
            default:
                return RadialFan(points, r, f);
        }
    }

    private static int Quad(Span<Vector2> p, Rect r)
    {
        p[0] = new Vector2(r.xMin, r.yMin);
        p[1] = new Vector2(r.xMin, r.yMax);
        p[2] = new Vector2(r.xMax, r.yMax);
        p[3] = new Vector2(r.xMax, r.yMin);
        return 4;
    }

    private int RadialFan(Span<Vector2> p, Rect r, float f)
    {
        // Angles measured clockwise from straight up; the origin edge gives the start.
        float start = (Origin360)(fillOrigin & 3) switch
        {
            Origin360.Bottom => 180f,
            Origin360.Right => 90f,
            Origin360.Top => 0f,
            _ => 270f,
        };
        float sweep = f * 360f;
        float dir = fillClockwise ? 1f : -1f;
        var c = r.center;
        int n = 0;
        p[n++] = c;
        p[n++] = EdgePoint(r, start);
        // Corners of the rectangle are passed in sweep order (45, 135, 225, 315 degrees on the unit square).
        float travelled = 0f;
        float angle = start;
        while (true)
        {
            float next = NextCorner(angle, fillClockwise);
            float step = Mathf.Repeat((next - angle) * dir, 360f);
            if (travelled + step >= sweep) break;
            travelled += step;
            angle = next;
            p[n++] = EdgePoint(r, angle);
        }
        p[n++] = EdgePoint(r, start + dir * sweep);
        return n;
    }

    private static float NextCorner(float angle, bool clockwise)
    {
        var a = Mathf.Repeat(angle, 360f);
        if (clockwise)
        {
            var k = MathF.Floor((a - 45f) / 90f) + 1f;
            return 45f + 90f * k;
        }
        var j = MathF.Ceiling((a - 45f) / 90f) - 1f;
        return 45f + 90f * j;
    }

    /// <summary>The point of the rectangle's edge in a direction, the square's angles stretched to the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, float angleDegrees)
    {
        var rad = angleDegrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        d /= m; // onto the unit square
        return new Vector2(r.center.X + d.X * r.width * 0.5f, r.center.Y + d.Y * r.height * 0.5f);
    }
}
