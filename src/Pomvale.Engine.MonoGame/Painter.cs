using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The drawing primitives the scene is made of, in a local space placed on the game view by a matrix: sprites,
/// simple, nine-sliced and radially filled images, and text. All go through one batch.
/// </summary>
internal sealed class Painter(QuadBatch batch, TextureStore textures, FontLibrary fonts)
{
    public QuadBatch Batch => batch;
    public FontLibrary Fonts => fonts;

    public static XnaColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XnaColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    /// <summary>Average length of the matrix's axes: view pixels per local unit.</summary>
    public static float ScaleOf(in Matrix3x2 m) =>
        0.5f * (MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) + MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    /// <summary>A sprite in world units around its pivot.</summary>
    public void Sprite(Sprite sprite, in Matrix3x2 toView, Color tint, bool flipX = false, bool flipY = false)
    {
        var size = sprite.worldSize;
        var min = -sprite.pivot * size;
        Image(sprite, new Rect(min.X, min.Y, size.X, size.Y), toView, tint, flipX, flipY);
    }

    /// <summary>The sprite stretched over <paramref name="rect"/>, or a flat colour when there is no sprite.</summary>
    public void Image(Sprite? sprite, Rect rect, in Matrix3x2 toView, Color tint, bool flipX = false, bool flipY = false)
    {
        if (tint.a <= 0f) return;
        Texture2D tex = batch.White;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite is not null)
        {
            var ppu = ScaleOf(toView) * rect.width / Math.Max(sprite.rect.width, 1e-6f);
            if (!textures.TryGet(sprite, ppu, out var st)) return;
            (tex, u0, v0, u1, v1) = (st.Texture, st.U0, st.V0, st.U1, st.V1);
        }
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        batch.Quad(tex,
            Vector2.Transform(new(rect.xMin, rect.yMin), toView), Vector2.Transform(new(rect.xMax, rect.yMin), toView),
            Vector2.Transform(new(rect.xMax, rect.yMax), toView), Vector2.Transform(new(rect.xMin, rect.yMax), toView),
            u0, v0, u1, v1, Premultiply(tint));
    }

    /// <summary>
    /// Nine-slice: corners keep their size, edges stretch along one axis, the centre along both. The sprite's border
    /// is in image units; <paramref name="unitsPerImageUnit"/> turns it into local units.
    /// </summary>
    public void Sliced(Sprite sprite, Rect rect, in Matrix3x2 toView, Color tint, float unitsPerImageUnit, bool fillCenter = true)
    {
        var b = sprite.border;
        if (b == Vector4.Zero) { Image(sprite, rect, toView, tint); return; }
        if (tint.a <= 0f) return;
        var ppu = ScaleOf(toView) / Math.Max(unitsPerImageUnit, 1e-6f);
        if (!textures.TryGet(sprite, ppu, out var st)) return;
        float l = b.X * unitsPerImageUnit, bo = b.Y * unitsPerImageUnit, r = b.Z * unitsPerImageUnit, t = b.W * unitsPerImageUnit;
        // Borders wider than the rectangle shrink together so the corners still meet.
        var kx = l + r > rect.width && l + r > 0 ? rect.width / (l + r) : 1f;
        var ky = bo + t > rect.height && bo + t > 0 ? rect.height / (bo + t) : 1f;
        l *= kx; r *= kx; bo *= ky; t *= ky;
        Span<float> xs = [rect.xMin, rect.xMin + l, rect.xMax - r, rect.xMax];
        Span<float> ys = [rect.yMin, rect.yMin + bo, rect.yMax - t, rect.yMax];
        var sr = sprite.rect;
        Span<float> us = [0f, b.X / sr.width, 1f - b.Z / sr.width, 1f];
        Span<float> vs = [1f, 1f - b.Y / sr.height, b.W / sr.height, 0f]; // v grows downwards
        var c = Premultiply(tint);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                float u0 = Lerp(st.U0, st.U1, us[i]), u1 = Lerp(st.U0, st.U1, us[i + 1]);
                float vTop = Lerp(st.V0, st.V1, vs[j + 1]), vBottom = Lerp(st.V0, st.V1, vs[j]);
                batch.Quad(st.Texture,
                    Vector2.Transform(new(xs[i], ys[j]), toView), Vector2.Transform(new(xs[i + 1], ys[j]), toView),
                    Vector2.Transform(new(xs[i + 1], ys[j + 1]), toView), Vector2.Transform(new(xs[i], ys[j + 1]), toView),
                    u0, vTop, u1, vBottom, c);
            }
    }

    /// <summary>
    /// A radial-360 fill: the part of the image swept from <paramref name="startAngle"/> (radians, 0 = right,
    /// counter-clockwise positive) through <paramref name="amount"/> of a turn, drawn as a fan whose outer points lie
    /// on the rectangle's edges so the result is exact.
    /// </summary>
    public void Radial(Sprite? sprite, Rect rect, in Matrix3x2 toView, Color tint, float amount, float startAngle, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || tint.a <= 0f) return;
        if (amount >= 1f) { Image(sprite, rect, toView, tint); return; }
        Texture2D tex = batch.White;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite is not null)
        {
            var ppu = ScaleOf(toView) * rect.width / Math.Max(sprite.rect.width, 1e-6f);
            if (!textures.TryGet(sprite, ppu, out var st)) return;
            (tex, u0, v0, u1, v1) = (st.Texture, st.U0, st.V0, st.U1, st.V1);
        }
        var c = Premultiply(tint);
        var center = rect.center;
        float hw = rect.width / 2f, hh = rect.height / 2f;
        var sweep = amount * MathF.Tau * (clockwise ? -1f : 1f);
        var end = startAngle + sweep;
        var prev = startAngle;
        var prevPoint = EdgePoint(center, hw, hh, prev);
        // Visit every rectangle corner inside the sweep so that each fan triangle lies along one edge.
        var corner = MathF.Atan2(hh, hw);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        while (true)
        {
            var next = NextCorner(prev, end, clockwise, corners);
            var nextPoint = EdgePoint(center, hw, hh, next);
            batch.Triangle(tex, Vertex(center, rect, toView, c, u0, v0, u1, v1), Vertex(prevPoint, rect, toView, c, u0, v0, u1, v1),
                Vertex(nextPoint, rect, toView, c, u0, v0, u1, v1));
            if (next == end) break;
            prev = next;
            prevPoint = nextPoint;
        }
    }

    /// <summary>
    /// A run of text with its top-left at <paramref name="topLeft"/> in local units, drawn with a font rasterised at
    /// the on-screen pixel size. Returns the advance in local units.
    /// </summary>
    public float Text(string text, Vector2 topLeft, float size, Color color, FontWeight weight, in Matrix3x2 toView)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return 0f;
        var ps = ScaleOf(toView);
        var font = fonts.Get(weight, size * ps);
        if (font is null || !(ps > 0f)) return 0f;
        batch.TextTransform = Matrix3x2.CreateScale(1f / ps, -1f / ps) * Matrix3x2.CreateTranslation(topLeft) * toView;
        var advance = font.DrawText(batch, text, XnaVector2.Zero, Premultiply(color));
        return advance / ps;
    }

    private static float NextCorner(float from, float end, bool clockwise, Span<float> corners)
    {
        var best = end;
        foreach (var k in corners)
        {
            // Corner angles repeat every turn; pick the first one strictly after 'from' in the sweep direction.
            var a = k + MathF.Tau * MathF.Floor((from - k) / MathF.Tau);
            if (clockwise) { while (a >= from - 1e-6f) a -= MathF.Tau; if (a > best) best = a; }
            else { while (a <= from + 1e-6f) a += MathF.Tau; if (a < best) best = a; }
        }
        return best;
    }

    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    private static VertexPositionColorTexture Vertex(Vector2 p, Rect rect, in Matrix3x2 toView, XnaColor c, float u0, float v0, float u1, float v1)
    {
        var fx = (p.X - rect.xMin) / rect.width;
        var fy = (p.Y - rect.yMin) / rect.height;
        var v = Vector2.Transform(p, toView);
        return new(new XnaVector3(v.X, v.Y, 0), c, new XnaVector2(Lerp(u0, u1, fx), Lerp(v1, v0, fy)));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
