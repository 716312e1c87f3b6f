/*
 * Builds a small tree of panels, a mask and canvas groups, walks the canvas with a recording
 * visitor and checks the draw items it receives: their order, alpha, visibility and clipping.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class CanvasWalkTests
{
    /// <summary>
    /// A struct passed to Walk by reference. Its list must be set before the walk, since a default
    /// Recorder holds null and Visit would throw.
    /// </summary>
    private struct Recorder : IUIVisitor
    {
        public List<UIDrawItem> items;
        public void Visit(in UIDrawItem item) => items.Add(item);
    }

    [Fact]
    public void Walk_yields_graphics_back_to_front_with_group_alpha_visibility_and_clips()
    {
        var ui = new UiFixture();
        var panel = UiFixture.Add<Image>("Panel", ui.Root, Vector2.Zero, new Vector2(300f, 300f));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var view = UiFixture.Add<Image>("View", panel.transform, Vector2.Zero, new Vector2(100f, 100f));
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var inner = UiFixture.Rect("Inner", view.transform, Vector2.Zero, new Vector2(50f, 50f));
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var item = UiFixture.Add<Text>("Item", inner, Vector2.Zero, new Vector2(400f, 20f));
        UiFixture.Add<Image>("Off", ui.Root, Vector2.Zero, new Vector2(10f, 10f)).gameObject.SetActive(false);
        var solo = UiFixture.Add<Image>("Solo", ui.Root, Vector2.Zero, new Vector2(10f, 10f));
        solo.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;

        var rec = new Recorder { items = [] };
        ui.canvas.Walk(ref rec);

        // Parents come before their children, and the inactive "Off" image is left out altogether.
        Assert.Equal(new Graphic[] { panel, view, item, solo }, rec.items.Select(i => i.graphic));
        // Group alphas multiply down the tree, so the item gets 0.5 * 0.5 = 0.25.
        Assert.Equal([0.5f, 0.5f, 0.25f, 1f], rec.items.Select(i => i.alpha));
        // The mask's own image is still yielded but marked not visible, and it clips its child
        // without being clipped itself.
        Assert.Equal([true, false, true, true], rec.items.Select(i => i.visible));
        Assert.Equal([false, false, true, false], rec.items.Select(i => i.clipped));
        CanvasLayoutTests.AssertRect(new Rect(238f, 462f, 100f, 100f), rec.items[2].clipRect);
    }
}
