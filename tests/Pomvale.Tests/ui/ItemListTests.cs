/*
 * Exercises ItemListExtend, which fills a container with copies of a template, and the show and
 * hide calls of a PopupBase that has no animation. Both tests build their objects in a SnapWorld
 * and call the components directly. They step the world only where a result needs frames, such as
 * a deferred destroy.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public class ItemListTests
{
    /// <summary>
    /// Counts the two overridable calls, so the test can see that showing fills once and hiding
    /// adds no further fill.
    /// </summary>
    private sealed class CountingPopup : PopupBase<CountingPopup>
    {
        public int inits, fills;
        public override void InitData() => inits++;
        public override void FillData() => fills++;
    }

    [Fact]
    public void The_container_copies_its_hidden_template_and_finds_removes_and_destroys_entries()
    {
        using var w = new SnapWorld();
        var holder = SnapWorld.Rect("List", w.root, new Vector2(100f, 100f));
        holder.gameObject.SetActive(false);
        // Added while its object is inactive and before a template is set, so the next assertions
        // cover a list with nothing to copy.
        var list = holder.gameObject.AddComponent<ItemListExtend>();
        Assert.Null(list.Add<Image>());
        Assert.Equal((0, -1, -1), (list.itemsLength, list.IndexOf((GameObject?)null), list.IndexOf(holder)));

        list.item = w.Template(holder);
        list.contentRect = holder;
        holder.gameObject.SetActive(true);
        Assert.False(list.item.activeSelf);
        var first = list.Add<Image>()!;
        var second = list.Add<Image>()!;
        Assert.Null(list.Add<Toggle>()); // a copy without the asked component still counts as an entry
        Assert.Equal(3, list.itemsLength);
        Assert.True(first.gameObject.activeSelf);
        Assert.Same(second, list.Get<Image>(1));
        Assert.Null(list.Get<Image>(3));
        Assert.Equal(1, list.IndexOf(second.transform.GetChild(0).gameObject));
        Assert.Same(second, list.Get<Image>(second.transform.GetChild(0).gameObject));

        // Index 7 is out of range and changes nothing. With false, removing entry 0 only detaches
        // it: three entries become two, and the object lives on without a parent.
        list.RemoveChild(7, true);
        list.RemoveChild(0, false);
        Assert.Equal(2, list.itemsLength);
        Assert.False(first.gameObject.IsDestroyed);
        Assert.Null(first.transform.parent);
        // Collected beforehand because the list is empty afterwards. Here false still destroys the
        // entries, which shows after one step.
        var kept = list.items.Select(e => e.gameObject!).ToList();
        list.RemoveAllChildren(false);
        w.Step();
        Assert.Equal(0, list.itemsLength);
        Assert.All(kept, go => Assert.True(go.IsDestroyed));
    }

    [Fact]
    public void A_popup_without_an_animation_reads_hidden_and_only_fills_itself_when_asked_to_show()
    {
        using var w = new SnapWorld();
        var popup = new GameObject("Popup", w.root).AddComponent<CountingPopup>();
        Assert.Same(popup, CountingPopup.instance);
        popup.AnimShow(null, null, null);
        popup.AnimHide(null);
        w.Step(30);
        Assert.Equal((1, 1), (popup.inits, popup.fills));
        Assert.Equal(UIAnimStatus.IsHide, CountingPopup.Status);
        Assert.False(CountingPopup.IsAnimation);
        SceneObject.DestroyImmediate(popup.gameObject);
        Assert.Null(CountingPopup.instance);
    }
}
