using System.Numerics;

namespace Pomvale.Engine.MonoGame;

/// <summary>The world's renderers through the main orthographic camera, back to front as the registry sorts them.</summary>
internal static class WorldPass
{
    public static Matrix3x2 WorldToView(Camera cam, int viewWidth, int viewHeight)
    {
        var h = MathF.Max(cam.orthographicSize, 1e-4f);
        var w = h * viewWidth / viewHeight;
        var c = cam.transform.position;
        return Matrix3x2.CreateTranslation(w - c.X, h - c.Y) * Matrix3x2.CreateScale(viewHeight / (2f * h));
    }

    public static Matrix3x2 Flatten(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    public static void Draw(World world, Painter painter, int viewWidth, int viewHeight)
    {
        var cam = world.Rendering.MainCamera;
        if (cam is null) return;
        var toView = WorldToView(cam, viewWidth, viewHeight);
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
        var m = Flatten(sr.transform.localToWorldMatrix) * toView;
        if (sr.drawMode == SpriteDrawMode.Sliced)
        {
            var size = sr.size;
            var min = -sprite.pivot * size;
            painter.Sliced(sprite, new Rect(min.X, min.Y, size.X, size.Y), m, sr.color, 1f / sprite.pixelsPerUnit);
        }
        else painter.Sprite(sprite, m, sr.color, sr.flipX, sr.flipY);
    }

    private static void DrawParticles(ParticleSystem ps, Painter painter, in Matrix3x2 toView)
    {
        var sprite = ps.sprite;
        var aspect = sprite is null || sprite.rect.width <= 0f ? 1f : sprite.rect.height / sprite.rect.width;
        foreach (ref readonly var p in ps.particles)
        {
            var size = ps.GetCurrentSize(p);
            if (!(size > 0f)) continue;
            var pos = ps.ToWorld(p);
            var m = Matrix3x2.CreateRotation(p.rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pos.X, pos.Y) * toView;
            var rect = new Rect(-size / 2f, -size * aspect / 2f, size, size * aspect);
            if (sprite is null) painter.Dot(rect, m, ps.GetCurrentColor(p));
            else painter.Image(sprite, rect, m, ps.GetCurrentColor(p));
        }
    }

    private static void DrawTrail(TrailRenderer tr, Painter painter, in Matrix3x2 toView)
    {
        var n = tr.positionCount;
        if (n < 2) return;
        var prev = Project(tr.GetPosition(0), toView);
        var prevAge = tr.GetNormalizedAge(0);
        // Ages count up from the head; the ribbon is widest at the head (age 0).
        for (int i = 1; i < n; i++)
        {
            var next = Project(tr.GetPosition(i), toView);
            var nextAge = tr.GetNormalizedAge(i);
            var d = next - prev;
            var len = d.Length();
            if (len > 1e-3f)
            {
                var normal = new Vector2(-d.Y, d.X) / len;
                var scale = Painter.ScaleOf(toView);
                var w0 = tr.EvaluateWidth(prevAge) * scale / 2f;
                var w1 = tr.EvaluateWidth(nextAge) * scale / 2f;
                painter.Strip(prev - normal * w0, prev + normal * w0, next + normal * w1, next - normal * w1,
                    tr.EvaluateColor(prevAge), tr.EvaluateColor(nextAge));
            }
            prev = next;
            prevAge = nextAge;
        }
    }

    private static Vector2 Project(Vector3 p, in Matrix3x2 toView) => Vector2.Transform(new Vector2(p.X, p.Y), toView);
}
