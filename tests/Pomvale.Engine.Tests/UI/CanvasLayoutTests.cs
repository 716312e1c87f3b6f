/*
 * Checks how anchors, pivots, offsets and the canvas scaler turn into rectangles, both in canvas
 * units and in screen pixels. UiFixture sets up the screen, canvas and scaler, and each test then
 * builds a few rects under its root and compares positions worked out by hand. The last two tests
 * follow the layout through direct moves, new parents and copies. Canvas positions count from the
 * centre of the root, pixels from the bottom-left corner of the screen.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class CanvasLayoutTests
{
    private static (Rect rect, Rect pixels) Measure(RectTransform rt) => (rt.rect, rt.GetWorldBounds());

    /// <summary>
    /// Both screens have the same shape, so width and height agree on one scale: 1080 / 576 = 1920
    /// / 1024 = 1.875. Canvas units must stay the same between the cases and only pixels grow.
    /// </summary>
    [Theory]
    [InlineData(576, 1024, 1f)]
    [InlineData(1080, 1920, 1.875f)]
    public void Scaler_and_anchors_give_the_same_layout_in_canvas_units_and_proportional_pixels(int w, int h, float scale)
    {
        var ui = new UiFixture(w, h);

        // A badge pinned to the top-right corner, a bar stretched across the bottom with margins.
        var badge = UiFixture.Rect("Badge", ui.Root, new Vector2(-20f, -30f), new Vector2(100f, 50f));
        badge.anchorMin = badge.anchorMax = new Vector2(1f, 1f);
        badge.pivot = new Vector2(1f, 1f);
        var bar = UiFixture.Rect("Bar", ui.Root, default, default);
        bar.anchorMin = new Vector2(0f, 0f);
        bar.anchorMax = new Vector2(1f, 0f);
        // The anchors span the full width at the bottom edge, so these offsets act as margins: 16
        // to 576 - 16 = 560 across and 40 to 120 up, a bar of 544 by 80.
        bar.offsetMin = new Vector2(16f, 40f);
        bar.offsetMax = new Vector2(-16f, 120f);
        var label = UiFixture.Rect("Label", bar, new Vector2(0f, 0f), new Vector2(60f, 20f));

        Assert.Equal(scale, ui.canvas.scaleFactor, 4);
        Assert.Equal(new Rect(-288f, -512f, 576f, 1024f), ui.Root.rect);
        Assert.Equal(new Rect(-100f, -50f, 100f, 50f), badge.rect);
        Assert.Equal(new Rect(-272f, -40f, 544f, 80f), bar.rect);

        var (_, badgePx) = Measure(badge);
        // The top-right pivot sits 20 left of and 30 below the corner (576, 1024), so the badge
        // ends at (556, 994) and starts at (456, 944), times the scale.
        AssertRect(Rect.MinMax(456f * scale, 944f * scale, 556f * scale, 994f * scale), badgePx);
        var (_, barPx) = Measure(bar);
        AssertRect(Rect.MinMax(16f * scale, 40f * scale, 560f * scale, 120f * scale), barPx);
        // The label is centred on the bar, whose middle is (288, 80).
        AssertRect(Rect.MinMax(258f * scale, 70f * scale, 318f * scale, 90f * scale), label.GetWorldBounds());
        Assert.Equal(new Vector3(288f * scale, 80f * scale, 0f), label.position, new Vec3Comparer());
    }

    [Fact]
    public void Resizing_the_screen_relays_the_canvas_and_matching_height_keeps_its_height()
    {
        var ui = new UiFixture(576, 1024, match: 1f);
        var stretch = UiFixture.Rect("Full", ui.Root, default, default);
        stretch.anchorMin = Vector2.Zero;
        stretch.anchorMax = Vector2.One;

        Screen.Set(1080, 2340); // taller phone
        // Matching height takes the scale from height alone, 2340 / 1024 or about 2.285. The
        // canvas keeps its 1024 units of height and its width shrinks from 576 to about 472.6.
        Assert.Equal(2340f / 1024f, ui.canvas.scaleFactor, 4);
        Assert.Equal(1024f, ui.Root.rect.height, 3);
        Assert.Equal(1080f / (2340f / 1024f), ui.Root.rect.width, 3);
        Assert.Equal(ui.Root.rect.size, stretch.rect.size);
        AssertRect(new Rect(0f, 0f, 1080f, 2340f), stretch.GetWorldBounds());

        // A new reference size must take effect by itself, with no further screen change.
        ui.scaler.referenceResolution = new Vector2(1080f, 1920f);
        Assert.Equal(2340f / 1920f, ui.canvas.scaleFactor, 4);
        // The screen size is static and outlives this test, so it is put back to the size the test
        // began with.
        Screen.Set(576, 1024);
    }

    [Fact]
    public void Direct_placement_updates_the_anchored_position_and_reparenting_keeps_the_layout()
    {
        var ui = new UiFixture();
        var panel = UiFixture.Rect("Panel", ui.Root, new Vector2(100f, 0f), new Vector2(200f, 200f));
        var child = UiFixture.Rect("Child", panel, new Vector2(10f, 10f), new Vector2(20f, 20f));

        child.localPosition = new Vector3(30f, -40f, 5f);
        Assert.Equal(new Vector2(30f, -40f), child.anchoredPosition);
        child.position = new Vector3(288f, 512f, 0f); // the screen centre, in pixels
        // The screen centre is the canvas origin and the panel sits 100 to its right, so the child
        // lies at -100 within the panel.
        Assert.Equal(new Vector2(-100f, 0f), child.anchoredPosition);

        // Changing the parent's size keeps a corner-anchored child on its corner.
        child.anchorMin = child.anchorMax = new Vector2(0f, 0f);
        child.anchoredPosition = new Vector2(5f, 5f);
        panel.sizeDelta = new Vector2(300f, 300f);
        // The panel, now 300 wide, has its lower left corner at -150 from its centre; adding the
        // offset of 5 gives -145.
        Assert.Equal(new Vector3(-145f, -145f, 0f), child.localPosition, new Vec3Comparer());

        var other = UiFixture.Rect("Other", ui.Root, new Vector2(-100f, 0f), new Vector2(50f, 50f));
        // Without keeping the world position the anchored offset of 5 carries over and the child
        // moves to the new parent's corner: -25 + 5 = -20.
        child.SetParent(other, false);
        Assert.Equal(new Vector2(5f, 5f), child.anchoredPosition);
        Assert.Equal(new Vector3(-20f, -20f, 0f), child.localPosition, new Vec3Comparer());

        var before = child.position;
        child.SetParent(panel, true);
        Assert.Equal(before, child.position, new Vec3Comparer());
        // Here the world position is kept and the offset is worked out anew. The child is at
        // (-120, -20) on the canvas and the panel's lower left corner at (-50, -150), which leaves
        // (-70, 130).
        Assert.Equal(new Vector2(-70f, 130f), child.anchoredPosition, new Vec2Comparer());
    }

    [Fact]
    public void Copies_keep_their_layout_under_a_new_parent()
    {
        var ui = new UiFixture();
        var template = UiFixture.Rect("Item", ui.Root, new Vector2(0f, 0f), new Vector2(120f, 80f));
        template.anchorMin = new Vector2(0f, 1f);
        template.anchorMax = new Vector2(0f, 1f);
        template.anchoredPosition = new Vector2(70f, -50f);
        var icon = UiFixture.Add<Image>("Icon", template, new Vector2(0f, 10f), new Vector2(40f, 40f));
        var list = UiFixture.Rect("List", ui.Root, new Vector2(0f, -200f), new Vector2(400f, 300f));

        var copy = SceneObject.Instantiate(template.gameObject, list);
        var crt = (RectTransform)copy.transform;
        Assert.Equal(template.anchoredPosition, crt.anchoredPosition);
        // The copy keeps its top-left anchor, and that corner of the 400 by 300 list is at (-200,
        // 150) from the list's centre.
        Assert.Equal(new Vector3(-200f + 70f, 150f - 50f, 0f), crt.localPosition, new Vec3Comparer());
        var copyIcon = copy.GetComponentInChildren<Image>()!;
        Assert.NotSame(icon, copyIcon);
        Assert.Equal(new Rect(-20f, -20f, 40f, 40f), copyIcon.rectTransform!.rect);
        // The list's own offset of -200 and the icon's 10 are added to reach the copied icon on
        // the canvas. The template lies elsewhere, so the hit can only come from the copy.
        Assert.Same(copyIcon, EventSystem.Raycast(ui.Px(new Vector2(-200f + 70f, -200f + 150f - 50f + 10f))));
    }

    /// <summary>
    /// Compares to two decimals, as scaling leaves small float errors. CanvasWalkTests uses it too.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}
