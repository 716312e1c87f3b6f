using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Pomvale.Engine.MonoGame;

// The engine has a Texture2D of its own (decoded pictures); here it is always the GPU texture.
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// The drawing primitives the scene is made of, in a local space placed on the game view by a matrix: sprites,
/// simple, nine-sliced and radially filled images, and text. All go through one batch.
/// </summary>
internal sealed class Painter(QuadBatch batch, TextureStore textures, FontLibrary fonts)
{
    public QuadBatch Batch => batch;

    /// <summary>
    /// View pixels per local unit of what is drawn when it is at rest (unscaled by its own animation): the camera's
    /// scale for the world, the canvas's for the interface. Pictures are rasterised from this, not from the
    /// current scale, so growing, shrinking and pulsing never rasterise again.
    /// </summary>
    public float RestScale { get; set; } = 1f;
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
    public void Image(Sprite? sprite, Rect rect, in Matrix3x2 toView, Color tint, bool flipX = false, bool flipY = false) =>
        Image(sprite, rect, rect.width, toView, tint, flipX, flipY);

    /// <summary>As <see cref="Image(Sprite?, Rect, in Matrix3x2, Color, bool, bool)"/> for a picture whose width at rest differs from <paramref name="rect"/>'s (particles).</summary>
    public void Image(Sprite? sprite, Rect rect, float restWidth, in Matrix3x2 toView, Color tint, bool flipX = false, bool flipY = false)
    {
        if (tint.a <= 0f || !TryPicture(sprite, rect, restWidth, toView, out var p)) return;
        if (p.Coverage is { } coverage && !flipX && !flipY && toView.M12 == 0f && toView.M21 == 0f)
        {
            Covered(p, coverage, rect, toView, tint);
            return;
        }
        var (u0, u1) = flipX ? (p.U1, p.U0) : (p.U0, p.U1);
        var (v0, v1) = flipY ? (p.V1, p.V0) : (p.V0, p.V1);
        RectQuad(p.Texture, rect, toView, u0, v0, u1, v1, Premultiply(tint));
    }

    /// <summary>
    /// A large picture drawn upright: only the parts that have visible texels, and an opaque one without blending
    /// when it is the frame's first layer. Both leave every pixel as drawing it whole would.
    /// </summary>
    private void Covered(in SpriteTexture p, PictureCoverage coverage, Rect rect, in Matrix3x2 toView, Color tint)
    {
        var c = Premultiply(tint);
        if (coverage.Spans is not { } spans)
        {
            // Texels at the raster's edge may be translucent and are filtered with the transparent padding around
            // it; the quad must reach far enough past the view that no pixel drawn from them is seen.
            var texelsWide = (p.U1 - p.U0) * p.Texture.Width;
            var pixelsPerTexel = MathF.Abs(toView.M11) * rect.width / MathF.Max(texelsWide, 1f);
            var opaque = coverage.Opaque && c.A == 255;
            CornersQuad(p.Texture, rect.xMin, rect.yMin, rect.xMax, rect.yMax, toView, p.U0, p.V0, p.U1, p.V1, c,
                opaque ? (PictureCoverage.OpaqueBorder + 2f) * pixelsPerTexel + 1f : -1f);
            return;
        }
        foreach (var s in spans)
        {
            // Fractions run from the picture's top-left; local y grows upwards. Whole edges keep the exact corners.
            float x0 = Along(rect.xMin, rect.xMax, s.X0), x1 = Along(rect.xMin, rect.xMax, s.X1);
            float yTop = Along(rect.yMax, rect.yMin, s.Y0), yBottom = Along(rect.yMax, rect.yMin, s.Y1);
            CornersQuad(p.Texture, x0, yBottom, x1, yTop, toView,
                Along(p.U0, p.U1, s.X0), Along(p.V0, p.V1, s.Y0), Along(p.U0, p.U1, s.X1), Along(p.V0, p.V1, s.Y1), c);
        }
    }

    private static float Along(float from, float to, float t) => t <= 0f ? from : t >= 1f ? to : from + (to - from) * t;

    /// <summary>A soft round dot filling <paramref name="rect"/> (particles without a sprite).</summary>
    public void Dot(Rect rect, in Matrix3x2 toView, Color tint)
    {
        if (tint.a <= 0f) return;
        var d = textures.Dot;
        RectQuad(d.Texture, rect, toView, d.U0, d.V0, d.U1, d.V1, Premultiply(tint));
    }

    /// <summary>A flat quad in view pixels whose colour runs from the first edge (a0, a1) to the second (b1, b0): ribbons.</summary>
    public void Strip(Vector2 a0, Vector2 a1, Vector2 b1, Vector2 b0, Color from, Color to)
    {
        if (from.a <= 0f && to.a <= 0f) return;
        XnaColor c0 = Premultiply(from), c1 = Premultiply(to);
        var w = textures.White;
        var uv = new XnaVector2((w.U0 + w.U1) / 2f, (w.V0 + w.V1) / 2f);
        var va0 = new VertexPositionColorTexture(new XnaVector3(a0.X, a0.Y, 0), c0, uv);
        var va1 = new VertexPositionColorTexture(new XnaVector3(a1.X, a1.Y, 0), c0, uv);
        var vb1 = new VertexPositionColorTexture(new XnaVector3(b1.X, b1.Y, 0), c1, uv);
        var vb0 = new VertexPositionColorTexture(new XnaVector3(b0.X, b0.Y, 0), c1, uv);
        batch.Triangle(w.Texture, va0, va1, vb1);
        batch.Triangle(w.Texture, va0, vb1, vb0);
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
        var perImageUnit = 1f / Math.Max(unitsPerImageUnit, 1e-6f);
        if (!textures.TryGet(sprite, ScaleOf(toView) * perImageUnit, RestScale * perImageUnit, out var st)) return;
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
    /// A convex polygon (a fan around its first point) cut out of the sprite stretched over <paramref name="rect"/>:
    /// partial fills are drawn this way, exactly, with no mask texture.
    /// </summary>
    public void Polygon(Sprite? sprite, Rect rect, ReadOnlySpan<Vector2> points, in Matrix3x2 toView, Color tint)
    {
        if (points.Length < 3 || tint.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        if (!TryPicture(sprite, rect, rect.width, toView, out var p)) return;
        var c = Premultiply(tint);
        var first = Vertex(points[0], rect, toView, c, p);
        for (int i = 1; i + 1 < points.Length; i++)
            batch.Triangle(p.Texture, first, Vertex(points[i], rect, toView, c, p), Vertex(points[i + 1], rect, toView, c, p));
    }

    /// <summary>
    /// A run of text with its top-left at <paramref name="topLeft"/> in local units, drawn with a font rasterised at
    /// the on-screen pixel size. Returns the advance in local units.
    /// </summary>
    public float Text(string text, Vector2 topLeft, float size, Color color, FontWeight weight, in Matrix3x2 toView) =>
        Text(text.AsSpan(), topLeft, size, color, weight, toView, ScaleOf(toView));

    /// <summary>
    /// As <see cref="Text(string, Vector2, float, Color, FontWeight, in Matrix3x2)"/> for characters that need not be a
    /// string (part of one, or a label's own buffer), copied into a reused builder so nothing is allocated, with
    /// glyphs rasterised at <paramref name="rasterScale"/> view pixels per local unit and scaled to the view (a label
    /// in mid-animation reuses the glyphs of its size at rest).
    /// </summary>
    public float Text(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, FontWeight weight, in Matrix3x2 toView, float rasterScale)
    {
        if (text.IsEmpty || color.a <= 0f || !(rasterScale > 0f) || !float.IsFinite(rasterScale)) return 0f;
        var font = fonts.Get(weight, size * rasterScale);
        if (font is null) return 0f;
        batch.TextTransform = Matrix3x2.CreateScale(1f / rasterScale, -1f / rasterScale) * Matrix3x2.CreateTranslation(topLeft) * toView;
        textScratch.Clear();
        textScratch.Append(text);
        var advance = font.DrawText(batch, textScratch, XnaVector2.Zero, Premultiply(color));
        return advance / rasterScale;
    }

    private readonly System.Text.StringBuilder textScratch = new();

    /// <summary>
    /// The texture and texture corners of <paramref name="sprite"/> rasterised for <paramref name="rect"/> on the view;
    /// the white texture when there is no sprite. False while the picture cannot be had.
    /// </summary>
    private bool TryPicture(Sprite? sprite, Rect rect, float restWidth, in Matrix3x2 toView, out SpriteTexture picture)
    {
        if (sprite is null)
        {
            picture = textures.White;
            return true;
        }
        var perImageUnit = 1f / Math.Max(sprite.rect.width, 1e-6f);
        return textures.TryGet(sprite, ScaleOf(toView) * rect.width * perImageUnit, RestScale * restWidth * perImageUnit, out picture);
    }

    private void RectQuad(Texture2D tex, Rect rect, in Matrix3x2 toView, float u0, float v0, float u1, float v1, XnaColor c) =>
        CornersQuad(tex, rect.xMin, rect.yMin, rect.xMax, rect.yMax, toView, u0, v0, u1, v1, c);

    // A local rectangle by its corners (y up), carried to the view; opaqueMargin as in QuadBatch.Quad.
    private void CornersQuad(Texture2D tex, float xMin, float yMin, float xMax, float yMax, in Matrix3x2 toView,
        float u0, float v0, float u1, float v1, XnaColor c, float opaqueMargin = -1f) =>
        batch.Quad(tex,
            Vector2.Transform(new(xMin, yMin), toView), Vector2.Transform(new(xMax, yMin), toView),
            Vector2.Transform(new(xMax, yMax), toView), Vector2.Transform(new(xMin, yMax), toView),
            u0, v0, u1, v1, c, opaqueMargin);

    private static VertexPositionColorTexture Vertex(Vector2 p, Rect rect, in Matrix3x2 toView, XnaColor c, in SpriteTexture picture)
    {
        var fx = (p.X - rect.xMin) / rect.width;
        var fy = (p.Y - rect.yMin) / rect.height;
        var v = Vector2.Transform(p, toView);
        return new(new XnaVector3(v.X, v.Y, 0), c, new XnaVector2(Lerp(picture.U0, picture.U1, fx), Lerp(picture.V1, picture.V0, fy)));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
