/*
 * Checks the paged tab strip: the offset that centres a tab, and how one page turn moves the
 * strip, the selection, the dots and the pages together. Strip builds the scene on a SnapWorld,
 * whose virtual clock moves when a test steps it, so a scroll is started, stepped past its end and
 * then checked. UITabs keeps its changing flag and its OnChanged event in statics, so Strip clears
 * the flag first and the paging test takes its handler off in a finally block.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public class TabsTests
{
    /// <summary>
    /// The offset is minus the tab's middle, less the centre: index 2 gives 2 × (200 + 20) + 100 =
    /// 540, and index 1 with centre 30 gives 120 + 60 + 30 = 210.
    /// </summary>
    [Theory]
    // width, centre, padding, index, the strip offset that centres the tab
    [InlineData(200f, 0f, 20f, 0, -100f)]
    [InlineData(200f, 0f, 20f, 2, -540f)]
    [InlineData(120f, 30f, 0f, 1, -210f)]
    public void A_tab_knows_the_strip_offset_that_centres_it(float width, float center, float padding, int index, float expected)
    {
        using var w = new SnapWorld();
        var tab = SnapWorld.Rect("Tab", w.root, new Vector2(width, 60f)).gameObject.AddComponent<TabObj>();
        Assert.Same(tab, tab.UpdatePosition(index, "title", center, padding));
        Assert.Equal((index, expected), (tab.index, tab.position));
    }

    /// <summary>Three 200-wide tabs 20 apart over a page area one tab wide, with a dot each.</summary>
    private static (SnapWorld w, UITabs tabs, List<TabObj> list, UIDotsIndicator dots) Strip()
    {
        UITabs.isChanging = false;
        var w = new SnapWorld();
        var dots = w.Dots();
        var view = SnapWorld.Rect("Tabs", w.root, new Vector2(200f, 300f));
        // Kept inactive until the fields are set, so UITabs starts with its strip, pages and dots
        // in place.
        view.gameObject.SetActive(false);
        var strip = SnapWorld.Rect("Strip", view, new Vector2(660f, 60f));
        var layout = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 20f;
        var list = new List<TabObj>();
        for (int i = 0; i < 3; i++)
        {
            var rt = SnapWorld.Rect("Tab" + i, strip, new Vector2(200f, 60f));
            rt.gameObject.AddComponent<Image>();
            var tab = rt.gameObject.AddComponent<TabObj>();
            tab.button = rt.gameObject.AddComponent<Button>();
            tab.content = SnapWorld.Rect("Page", rt, new Vector2(200f, 200f)).gameObject;
            list.Add(tab);
        }
        var tabs = view.gameObject.AddComponent<UITabs>();
        tabs.strip = strip;
        tabs.stripLayout = layout;
        tabs.pageArea = view;
        tabs.itemsList = list;
        tabs.dotsIndicator = dots;
        view.gameObject.SetActive(true);
        w.Step(3);
        return (w, tabs, list, dots);
    }

    /// <summary>
    /// Reads one flag per dot up to itemsLength, so a missing or extra dot fails the comparison as
    /// well as a wrong one.
    /// </summary>
    private static bool[] On(UIDotsIndicator dots) => [.. Enumerable.Range(0, dots.itemsLength).Select(i => dots.Dot(i)!.isOn)];

    [Fact]
    public void The_strip_pages_to_the_next_tab_and_the_selection_dots_and_far_pages_follow()
    {
        var (w, tabs, list, dots) = Strip();
        using var _ = w;
        Assert.Equal((0, -100f), (tabs.CurrentIndex, tabs.strip!.anchoredPosition.X));
        Assert.Equal([true, false, false], On(dots));
        Assert.Equal([true, false, false], list.Select(t => t.IsSelected));
        var changed = new List<int>();
        void Record(int i, TabObj t) => changed.Add(i);
        UITabs.OnChanged += Record;
        var outOfScreen = new List<float>();
        list[0].OnOutOfScreen += outOfScreen.Add;
        try
        {
            tabs.ScrollNext(0.25f);
            tabs.ScrollTo(2, 0.25f, null); // while the first runs: ignored
            w.Step(60);
            Assert.Equal((1, -320f), (tabs.CurrentIndex, tabs.strip.anchoredPosition.X));
            // A single entry shows that the refused scroll to tab 2 was dropped, not queued behind
            // the first.
            Assert.Equal([1], changed);
            Assert.Equal([false, true, false], On(dots));
            Assert.Equal([false, true, false], list.Select(t => t.IsSelected));
            Assert.Equal([false, true, false], list.Select(t => t.content!.activeSelf));
            // Tab 0 ends one tab and one gap from the centre: the strip went from -100 to -320,
            // which is 200 + 20.
            Assert.Equal(220f, outOfScreen[^1], 2);

            // A dot switched on, then the arrow on a selected tab.
            dots.Dot(2)!.isOn = true;
            w.Step(60);
            Assert.Equal(2, tabs.CurrentIndex);
            w.events.SetSelectedGameObject(list[2].gameObject);
            w.Press(Key.Left);
            w.Step(60);
            Assert.Equal((1, -320f), (tabs.CurrentIndex, tabs.strip.anchoredPosition.X));
            Assert.Equal([1, 2, 1], changed);
        }
        finally
        {
            UITabs.OnChanged -= Record;
        }
    }
}
