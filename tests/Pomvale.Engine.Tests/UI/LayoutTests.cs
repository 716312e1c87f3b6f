/*
 * Checks where layout groups put their children and how a size fitter resizes the content.
 * Children makes equally sized rectangles, and Left and Top turn their positions into distances
 * from the parent's upper-left corner, so expected values read as padding plus offsets. The
 * horizontal test calls CalculateLayout itself, while the grid test lets ui.Step run the layout
 * and the fitter.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.UI;

public class LayoutTests
{
    private static RectTransform[] Children(Transform parent, int n, Vector2 size)
    {
        var list = new RectTransform[n];
        for (int i = 0; i < n; i++) list[i] = UiFixture.Rect("C" + i, parent, Vector2.Zero, size);
        return list;
    }

    /// <summary>
    /// Local position plus rect.xMin is the child's left edge in parent space. For a 400 wide
    /// centred row, a 70 wide child at -155 has its edge at -190, which is 10 from the parent's
    /// -200.
    /// </summary>
    private static float Left(RectTransform parent, RectTransform child) => child.localPosition.X + child.rect.xMin - parent.rect.xMin;
    /// <summary>
    /// Y grows upwards, so the child's top is subtracted from the parent's and the distance counts
    /// downwards.
    /// </summary>
    private static float Top(RectTransform parent, RectTransform child) => parent.rect.yMax - (child.localPosition.Y + child.rect.yMax);

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 10f)]
    [InlineData(TextAnchor.MiddleCenter, 10f + 150f / 2f, 10f + 30f / 2f)]
    [InlineData(TextAnchor.LowerRight, 10f + 150f, 10f + 30f)]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment(TextAnchor alignment, float firstLeft, float top)
    {
        var ui = new UiFixture();
        var row = UiFixture.Rect("Row", ui.Root, Vector2.Zero, new Vector2(400f, 100f));
        var kids = Children(row, 3, new Vector2(70f, 50f));
        // A narrower last child makes the sum depend on the real widths. The hidden 500 wide one
        // would overflow the row if inactive children were counted.
        kids[2].sizeDelta = new Vector2(50f, 50f);
        var hidden = UiFixture.Rect("Hidden", row, Vector2.Zero, new Vector2(500f, 50f));
        hidden.gameObject.SetActive(false);
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10f, 10f, 10f, 10f);
        group.spacing = 20f;
        group.childAlignment = alignment;
        group.CalculateLayout();

        // 70 + 20 + 70 + 20 + 50 = 230 of 380 inside the padding: 150 spare; 30 spare vertically.
        var spare = firstLeft - 10f;
        Assert.Equal(firstLeft, Left(row, kids[0]), 3);
        Assert.Equal(10f + spare + 90f, Left(row, kids[1]), 3);
        Assert.Equal(10f + spare + 180f, Left(row, kids[2]), 3);
        Assert.Equal(top, Top(row, kids[0]), 3);
        // The preferred size adds padding to the content: 230 + 20 wide and 50 + 20 high.
        Assert.Equal(new Vector2(250f, 70f), group.GetPreferredSize());
    }

    [Fact]
    public void Grid_with_fixed_rows_fills_columns_and_a_fitter_grows_the_content()
    {
        var ui = new UiFixture();
        var content = UiFixture.Rect("Content", ui.Root, Vector2.Zero, new Vector2(100f, 100f));
        // With the pivot at the upper left, the content grows right and down when the fitter
        // resizes it.
        content.pivot = new Vector2(0f, 1f);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100f, 150f);
        grid.spacing = new Vector2(10f, 10f);
        grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        grid.constraintCount = 2;
        grid.startAxis = GridLayoutGroup.Axis.Vertical;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var kids = Children(content, 5, new Vector2(10f, 10f));
        ui.Step();

        Assert.Equal((3, 2), grid.GetGridSize());
        // Three columns need 3 * 100 + 2 * 10 = 320 and two rows need 2 * 150 + 10 = 310. The
        // children's own 10 by 10 size gives way to the cell size.
        Assert.Equal(new Vector2(320f, 310f), content.rect.size);
        Assert.Equal(new Vector2(100f, 150f), kids[0].rect.size);
        // Column by column: 0 and 1 in the first column, 2 and 3 in the second, 4 alone in the third.
        Assert.Equal((0f, 0f), (Left(content, kids[0]), Top(content, kids[0])));
        Assert.Equal((0f, 160f), (Left(content, kids[1]), Top(content, kids[1])));
        Assert.Equal((110f, 0f), (Left(content, kids[2]), Top(content, kids[2])));
        Assert.Equal((220f, 0f), (Left(content, kids[4]), Top(content, kids[4])));

        kids[4].gameObject.SetActive(false);
        ui.Step();
        // Four active children fill two columns, so the width drops to 2 * 100 + 10.
        Assert.Equal(210f, content.rect.width, 3);
    }
}
