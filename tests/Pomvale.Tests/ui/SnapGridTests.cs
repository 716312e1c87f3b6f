using System.Numerics;
using Pomvale.Engine;
using Pomvale.UI;

namespace Pomvale.Tests.UI;

public class SnapGridTests
{
    private const float Cell = 132f, Gap = 18f, Column = Cell + Gap;

    /// <summary>Twelve cards in three rows (four columns of 150) under a 432 x 420 view, three columns in view, as the gallery lays them out; the content can scroll exactly one column.</summary>
    private static (SnapWorld w, UIScrollSnapHorizontalGrip grid, RectTransform content) Grid()
    {
        var w = new SnapWorld();
        var view = SnapWorld.Rect("Grid", w.root, new Vector2(3 * Column - Gap, 3 * Cell + 2 * 12f));
        view.gameObject.SetActive(false);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var content = SnapWorld.Rect("Content", view, new Vector2(0f, view.sizeDelta.Y));
        content.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, content.sizeDelta);
        var layout = content.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(Cell, Cell);
        layout.spacing = new Vector2(Gap, 12f);
        layout.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        layout.constraintCount = 3;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        for (int i = 0; i < 12; i++)
        {
            var card = SnapWorld.Rect("Card" + i, content, new Vector2(Cell, Cell));
            SnapWorld.Rect("Face", card, new Vector2(Cell, Cell)).gameObject.AddComponent<Image>();
        }
        var half = view.sizeDelta.X * 0.5f;
        var start = SnapWorld.Rect("StartPos", view, Vector2.One, new Vector2(-half - Column / 3f, 0f));
        var end = SnapWorld.Rect("EndPos", view, Vector2.One, new Vector2(half + Column / 3f, 0f));
        var grid = view.gameObject.AddComponent<UIScrollSnapHorizontalGrip>();
        grid.contentView = content;
        grid.startPos = start;
        grid.endPos = end;
        grid.itemWidth = Column;
        view.gameObject.SetActive(true);
        w.Step(2);
        grid.UpdateLayout();
        grid.ScrollTo(1, true, null);
        w.Step(150);
        return (w, grid, content);
    }

    [Theory]
    // how far off its column the content is left resting (share of a column), where it is 1.5 s later
    [InlineData(0.30f, -Column)]
    [InlineData(-0.30f, -Column)]
    [InlineData(-0.05f, -Column + 0.05f * Column)]
    public void A_content_left_well_between_columns_is_brought_back_and_one_close_to_its_column_stays(float off, float expected)
    {
        var (w, grid, content) = Grid();
        using var _ = w;
        Assert.Equal((4, 1), (grid.ColumnCount, grid.CurrentIndex));
        Assert.Equal(-Column, content.anchoredPosition.X, 2);

        content.anchoredPosition = new Vector2(-Column - off * Column, content.anchoredPosition.Y);
        w.Step(90);
        Assert.Equal(expected, content.anchoredPosition.X, 2);
    }

    [Fact]
    public void Cards_shrink_to_nothing_at_the_edge_markers_and_hide_beyond_them()
    {
        var (w, grid, content) = Grid();
        using var _ = w;
        // At column 1 the first column's centre sits 84 units left of the view's left edge, 34 past the marker.
        var faces = grid.itemChilds;
        Assert.False(faces[0].activeSelf);
        Assert.All(new[] { 1, 2, 3 }, i => Assert.Equal(1f, faces[i].transform.localScale.X));

        // Put the first column's centre exactly on the start marker: still shown, at scale 0.
        var marker = grid.startPos!.position.X;
        content.anchoredPosition += new Vector2(marker - grid.items[0].position.X, 0f);
        w.Step();
        Assert.True(faces[0].activeSelf);
        Assert.Equal(0f, faces[0].transform.localScale.X, 3);
    }

    [Fact]
    public void Scrolling_to_a_card_asks_for_the_column_before_its_own_so_the_first_column_stays()
    {
        var (w, grid, content) = Grid();
        using var _ = w;
        grid.ScrollTo(grid.items[0].gameObject);
        w.Step(150);
        Assert.Equal(1, grid.CurrentIndex);
        grid.ScrollTo(grid.items[1].gameObject); // the second column: column 1 − 1
        w.Step(150);
        Assert.Equal((0, 0f), (grid.CurrentIndex, content.anchoredPosition.X));
    }

    [Fact]
    public void The_wheel_and_the_arrows_on_a_card_at_the_view_edge_step_a_column_inside_the_content()
    {
        var (w, grid, content) = Grid();
        using var _ = w;
        w.Wheel(1f, Vector2.Zero);
        w.Step(90);
        Assert.Equal(0, grid.CurrentIndex);
        w.Wheel(1f, Vector2.Zero); // the first column already
        w.Step(90);
        Assert.Equal((0, 0f), (grid.CurrentIndex, content.anchoredPosition.X));

        // Keyboard on the last column in view: the next column comes in; the content never passes its end.
        var lastInView = grid.columns[2][0].GetChild(0).gameObject;
        lastInView.AddComponent<Button>();
        w.events.SetSelectedGameObject(lastInView);
        w.Press(Key.Right);
        w.Step(90);
        Assert.Equal(1, grid.CurrentIndex);
        w.Wheel(-1f, Vector2.Zero);
        w.Step(90);
        Assert.Equal((1, -Column), (grid.CurrentIndex, content.anchoredPosition.X));
    }
}
