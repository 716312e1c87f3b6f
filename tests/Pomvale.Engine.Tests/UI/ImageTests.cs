/*
 * Checks the geometry an Image computes for filled and aspect-preserving drawing, without
 * rendering anything. Filled builds a 100 by 100 image, Polygon copies out its fill outline, and
 * the tests compare corner points in coordinates that run from -50 to 50 around the centre.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class ImageTests
{
    private static Image Filled(Image.FillMethod method, float amount, int origin = 0, bool clockwise = true)
    {
        // The world is made first so that the new object has one to live in.
        _ = new World();
        var img = new GameObject("Countdown", null, rect: true).AddComponent<Image>();
        img.rectTransform!.sizeDelta = new Vector2(100f, 100f);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        return img;
    }

    private static Vector2[] Polygon(Image img)
    {
        // Seven points are the most a radial fill needs: the centre, the start, four corners and
        // the end.
        Span<Vector2> p = stackalloc Vector2[7];
        var n = img.GetFillPolygon(p);
        return p[..n].ToArray();
    }

    [Fact]
    public void Radial_fill_sweeps_from_its_origin_around_the_corners()
    {
        // A quarter from the top, clockwise: centre, top middle, top-right corner, right middle.
        Assert.Equal([new(0f, 0f), new(0f, 50f), new(50f, 50f), new(50f, 0f)], Polygon(Filled(Image.FillMethod.Radial360, 0.25f, (int)Image.Origin360.Top)), new Vec2Comparer());
        // An eighth from the bottom, counter-clockwise: ends at the lower-right corner.
        Assert.Equal([new(0f, 0f), new(0f, -50f), new(50f, -50f)], Polygon(Filled(Image.FillMethod.Radial360, 0.125f, (int)Image.Origin360.Bottom, clockwise: false)), new Vec2Comparer());
        // A sweep of 0.99 passes all four corners, which gives the full seven points. Zero gives
        // no polygon, and 1.5 is clamped to 1.
        Assert.Equal(7, Polygon(Filled(Image.FillMethod.Radial360, 0.99f, (int)Image.Origin360.Top)).Length);
        Assert.Empty(Polygon(Filled(Image.FillMethod.Radial360, 0f)));
        Assert.Equal(1f, Filled(Image.FillMethod.Radial360, 1.5f).fillAmount);
    }

    [Fact]
    public void Linear_fills_and_preserved_aspect_shrink_the_drawn_rectangle()
    {
        // Filling 0.3 from the right keeps 30 units, x 20 to 50. The vertical case uses origin 0,
        // the bottom, and keeps y -50 to -30.
        Assert.Equal([new(20f, -50f), new(20f, 50f), new(50f, 50f), new(50f, -50f)],
            Polygon(Filled(Image.FillMethod.Horizontal, 0.3f, (int)Image.OriginHorizontal.Right)), new Vec2Comparer());
        Assert.Equal([new(-50f, -50f), new(-50f, -30f), new(50f, -30f), new(50f, -50f)],
            Polygon(Filled(Image.FillMethod.Vertical, 0.2f)), new Vec2Comparer());

        var img = Filled(Image.FillMethod.Horizontal, 1f);
        img.type = Image.Type.Simple;
        // The sprite is twice as wide as high, so the width of 100 limits it and the height
        // becomes 50, centred from -25 to 25.
        img.sprite = new Sprite("art/ui/wide", new Rect(0f, 0f, 200f, 100f), new Vector2(0.5f, 0.5f));
        img.preserveAspect = true;
        Assert.Equal(new Rect(-50f, -25f, 100f, 50f), img.GetDrawingRect());
    }
}
