/*
 * Turns canvas graphics into painter calls. Draw goes through the canvases in list order, sets the
 * painter's rest scale for each and starts a walk, which hands its items to Visit. Visit sets the
 * clip, flattens the graphic's matrix to 2D and passes it on to DrawImage or DrawText by type. The
 * polygon buffer comes from the caller and is shared by all the passes, so its contents last only
 * until the next partly filled image.
 */
using System.Numerics;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Draws the graphics of one canvas in the order the canvas walk gives them: images (simple, nine-sliced, filled)
/// and labels laid out by the label itself with the host's font metrics. A value type, so the walk allocates nothing.
/// </summary>
internal struct UiPass : IUIVisitor
{
    private readonly Painter painter;
    private readonly Vector2[] polygon;

    public UiPass(Painter painter, Vector2[] polygon)
    {
        this.painter = painter;
        this.polygon = polygon;
    }

    public static void Draw(Painter painter, Vector2[] polygon)
    {
        var canvases = Canvas.allCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var pass = new UiPass(painter, polygon);
            // Set before the walk, because DrawText reads it back to choose the raster scale of
            // its glyphs.
            painter.RestScale = Painter.ScaleOf(WorldPass.Flatten(canvases[i].transform.localToWorldMatrix));
            canvases[i].Walk(ref pass);
        }
        // The last item may have left its clip set, which would cut off the focus ring.
        painter.Batch.SetClip(null);
        FocusRing.Draw(painter);
    }

    public void Visit(in UIDrawItem item)
    {
        if (!item.visible || item.graphic.rectTransform is not { } rt) return;
        // Set for unclipped items too, so that the clip of the item before does not carry over.
        painter.Batch.SetClip(item.clipped ? item.clipRect : null);
        var m = WorldPass.Flatten(rt.localToWorldMatrix);
        switch (item.graphic)
        {
            case Image image: DrawImage(image, m, item.alpha); break;
            case Text text: DrawText(text, m, item.alpha); break;
        }
    }

    private void DrawImage(Image image, in Matrix3x2 m, float groupAlpha)
    {
        var c = image.drawColor;
        c = c.WithAlpha(c.a * groupAlpha);
        var sprite = image.sprite;
        switch (image.type)
        {
            case Image.Type.Sliced when sprite is not null:
                // Canvas units per image unit, for the borders: a reference of 100 with a sprite
                // of 200 pixels per unit gives 0.5. Without a canvas the reference is 100.
                var unitsPerImageUnit = (image.canvas?.referencePixelsPerUnit ?? 100f) / sprite.pixelsPerUnit;
                painter.Sliced(sprite, image.GetDrawingRect(), m, c, unitsPerImageUnit, image.fillCenter);
                break;
            // A full image needs no polygon and is drawn whole by the default case, as is a sliced
            // one without a sprite.
            case Image.Type.Filled when image.fillAmount < 1f:
                var n = image.GetFillPolygon(polygon);
                painter.Polygon(sprite, image.GetDrawingRect(), polygon.AsSpan(0, n), m, c);
                break;
            default:
                painter.Image(sprite, image.GetDrawingRect(), m, c);
                break;
        }
    }

    private void DrawText(Text text, in Matrix3x2 m, float groupAlpha)
    {
        var pieces = text.pieces;
        if (pieces.Count == 0) return;
        var raw = text.chars;
        var tint = text.tintColor;
        var alpha = text.canvasRendererAlpha * groupAlpha;
        var measurer = Text.measurer;
        var rasterScale = TextScales.RasterScale(text, Painter.ScaleOf(m), painter.RestScale);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            // A piece that reaches past the end of the characters is cut short, and one that
            // starts there is skipped.
            var len = Math.Min(p.length, raw.Length - p.start);
            if (len <= 0) continue;
            var c = p.color * tint;
            c = c.WithAlpha(c.a * alpha);
            // Pieces of one line share its top; smaller runs sit on the line's bottom so baselines roughly meet.
            var drop = MathF.Max(0f, p.lineHeight - measurer.LineHeight(p.fontSize));
            // Y grows upwards here, so subtracting lowers the run: a line height of 40 and a run
            // of 24 put it 16 below the line's top.
            painter.Text(raw.Slice(p.start, len), new Vector2(p.x, p.top - drop), p.fontSize, c, FontTextMeasurer.WeightOf(p.fontStyle), m, rasterScale);
        }
    }
}
