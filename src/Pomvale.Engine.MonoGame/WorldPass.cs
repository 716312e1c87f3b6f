/*
 * Draws sprites, particles and trails by carrying their geometry from world space into view
 * pixels. Draw builds the camera's matrix once, sets the painter's rest scale to the view's
 * density and sends each visible renderer to the method for its type. Sprites and particles pass
 * the painter a local rectangle or sprite with a combined matrix, while trails project their
 * points first and build the ribbon in view pixels. UiPass uses Flatten as well, for its canvas
 * and graphic matrices.
 */
using System.Numerics;

namespace Pomvale.Engine.MonoGame;

/// <summary>The world's renderers through the main orthographic camera, back to front as the registry sorts them.</summary>
internal static class WorldPass
{
    public static Matrix3x2 WorldToView(Camera cam, int viewWidth, int viewHeight)
    {
        // Half the visible height in world units, kept above zero because the scale below divides
        // by it.
        var h = MathF.Max(cam.orthographicSize, 1e-4f);
        var w = h * viewWidth / viewHeight;
        var c = cam.transform.position;
        // Moves the view's lower-left corner to the origin, then scales to pixels. With a size of
        // 5 and a 576×1024 view, w is 2.8125 and the scale 102.4, so the camera's position lands
        // on (288, 512). Y still points up.
        return Matrix3x2.CreateTranslation(w - c.X, h - c.Y) * Matrix3x2.CreateScale(viewHeight / (2f * h));
    }

    /// <summary>
    /// Keeps the x and y parts of the two axes and of the translation, and drops depth.
    /// </summary>
    public static Matrix3x2 Flatten(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>View pixels per world unit through <paramref name="cam"/>.</summary>
    public static float Density(Camera cam, int viewHeight) => viewHeight / (2f * MathF.Max(cam.orthographicSize, 1e-4f));

    public static void Draw(World world, Painter painter, int viewWidth, int viewHeight)
    {
        var cam = world.Rendering.MainCamera;
        if (cam is null) return;
        var toView = WorldToView(cam, viewWidth, viewHeight);
        painter.RestScale = Density(cam, viewHeight);
        foreach (var r in world.Rendering.SortedRenderers)
        {
            if (!r.isVisible) continue;
            switch (r)
            {
                case SpriteRenderer sr: DrawSprite(sr, painter, toView); break;
                case ParticleSystem ps: DrawParticles(ps, painter, toView); break;
                case TrailRenderer tr: DrawTrail(tr, painter, toView); break;
            }
        }
    }

    private static void DrawSprite(SpriteRenderer sr, Painter painter, in Matrix3x2 toView)
    {
        if (sr.sprite is not { } sprite) return;
        // Vectors are rows here, so the left matrix applies first: local to world, then world to
        // view.
        var m = Flatten(sr.transform.localToWorldMatrix) * toView;
        if (sr.drawMode == SpriteDrawMode.Sliced)
        {
            var size = sr.size;
            // The pivot is a fraction of the size, so the rectangle lies around the transform:
            // pivot (0.5, 0.5) and size (4, 2) start it at (-2, -1).
            var min = -sprite.pivot * size;
            painter.Sliced(sprite, new Rect(min.X, min.Y, size.X, size.Y), m, sr.color, 1f / sprite.pixelsPerUnit);
        }
        else painter.Sprite(sprite, m, sr.color, sr.flipX, sr.flipY);
    }

    private static void DrawParticles(ParticleSystem ps, Painter painter, in Matrix3x2 toView)
    {
        var sprite = ps.sprite;
        // Height over width, so particles keep the picture's shape; without a sprite, or with one
        // of no width, they are square.
        var aspect = sprite is null || sprite.rect.width <= 0f ? 1f : sprite.rect.height / sprite.rect.width;
        // Particles grow and shrink over their life; the picture is rasterised for the largest start size.
        var restWidth = MathF.Max(ps.startSize.min, ps.startSize.max);
        foreach (ref readonly var p in ps.particles)
        {
            var size = ps.GetCurrentSize(p);
            // Written this way round so that a NaN size is skipped along with zero and negative
            // ones.
            if (!(size > 0f)) continue;
            var pos = ps.ToWorld(p);
            // The rectangle is centred on the origin, so rotating before moving spins the particle
            // about its own middle.
            var m = Matrix3x2.CreateRotation(p.rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pos.X, pos.Y) * toView;
            var rect = new Rect(-size / 2f, -size * aspect / 2f, size, size * aspect);
            if (sprite is null) painter.Dot(rect, m, ps.GetCurrentColor(p));
            else painter.Image(sprite, rect, restWidth, m, ps.GetCurrentColor(p));
        }
    }

    /// <summary>
    /// The ribbon through the recorded points (oldest first) and on to the transform, the head. Each point's edge
    /// is set across the bend (the mean of the two segments' directions) so that segments join without gaps.
    /// </summary>
    private static void DrawTrail(TrailRenderer tr, Painter painter, in Matrix3x2 toView)
    {
        // The head counts as one more point after the recorded ones; with none recorded there is
        // nothing to join.
        var n = tr.positionCount + 1;
        if (n < 2) return;
        var scale = Painter.ScaleOf(toView);
        var prev = Point(tr, 0, toView);
        var cur = prev;
        var next = Point(tr, 1, toView);
        Vector2 lastLeft = default, lastRight = default;
        Color lastColor = default;
        for (int i = 0; i < n; i++)
        {
            // At the first point prev equals cur, and at the last next does, so the ends take the
            // direction of their only segment.
            var dir = next - prev;
            var len = dir.Length();
            // Where the neighbouring points coincide there is no direction, and the ribbon narrows
            // to nothing instead of dividing by zero.
            var normal = len > 1e-4f ? new Vector2(-dir.Y, dir.X) / len : Vector2.Zero;
            var age = Age(tr, i);
            var half = tr.EvaluateWidth(age) * scale / 2f;
            Vector2 left = cur + normal * half, right = cur - normal * half;
            var color = tr.EvaluateColor(age);
            // The first point only leaves its edge for the next one, so n points give n - 1
            // strips.
            if (i > 0) painter.Strip(lastRight, lastLeft, left, right, lastColor, color);
            (lastLeft, lastRight, lastColor) = (left, right, color);
            prev = cur;
            cur = next;
            // Past the head next keeps its value, which cur has just taken over.
            if (i + 2 < n) next = Point(tr, i + 2, toView);
        }
    }

    private static Vector2 Point(TrailRenderer tr, int i, in Matrix3x2 toView) =>
        Project(i < tr.positionCount ? tr.GetPosition(i) : tr.transform.position, toView);

    /// <summary>
    /// The head is not a recorded point and has no age of its own, so it counts as newest, 0.
    /// </summary>
    private static float Age(TrailRenderer tr, int i) => i < tr.positionCount ? tr.GetNormalizedAge(i) : 0f;

    private static Vector2 Project(Vector3 p, in Matrix3x2 toView) => Vector2.Transform(new Vector2(p.X, p.Y), toView);
}
