/*
 * Fits equal cells into a grid whose shape is worked out afresh from the active child count on
 * each call, so no grid size is kept between passes. GetGridSize picks columns and rows,
 * GetPreferredSize turns them into an outer size with padding, and Arrange turns them into cell
 * positions for Place. The children's own sizes play no part, as each is resized to the cell.
 */
using System.Numerics;

namespace Pomvale.Engine;

/// <summary>Lays the children out in cells of one size, row by row (or column by column), from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns and rows the current children take.</summary>
    public (int columns, int rows) GetGridSize()
    {
        int n = ActiveChildCount(transform);
        if (n == 0) return (0, 0);
        // A count below 1 acts as 1, which keeps the divisions below off zero.
        int count = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                // Adding count - 1 rounds the division up: 7 children in 3 columns take (7 + 2) /
                // 3 = 3 rows. Two children take only 2 columns.
                return (Math.Min(count, n), (n + count - 1) / count);
            case Constraint.FixedRowCount:
                return ((n + count - 1) / count, Math.Min(count, n));
        }
        var rect = rectTransform?.rect ?? default;
        if (startAxis == Axis.Horizontal)
        {
            // The last column has no gap after it, so one spacing is added before dividing: width
            // 320, cells of 100 and spacing 10 give 330 / 110 = 3. The 0.001 stops float rounding
            // from losing a column that just fits.
            int cols = Math.Max(1, (int)MathF.Floor((rect.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cols = Math.Min(cols, n);
            return (cols, (n + cols - 1) / cols);
        }
        int rows = Math.Max(1, (int)MathF.Floor((rect.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        rows = Math.Min(rows, n);
        return ((n + rows - 1) / rows, rows);
    }

    public override Vector2 GetPreferredSize()
    {
        var (cols, rows) = GetGridSize();
        return new Vector2(
            padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
            padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    protected override void Arrange(RectTransform self)
    {
        var (cols, rows) = GetGridSize();
        if (cols == 0) return;
        var required = new Vector2(cols * cellSize.X + (cols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        var startX = padding.left + (self.rect.width - padding.horizontal - required.X) * AlignmentOnAxis(0);
        var startY = padding.top + (self.rect.height - padding.vertical - required.Y) * AlignmentOnAxis(1);
        var flipX = startCorner is Corner.UpperRight or Corner.LowerRight;
        var flipY = startCorner is Corner.LowerLeft or Corner.LowerRight;

        int index = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var t = transform.GetChild(i);
            if (!IsLaidOut(t)) continue;
            int x, y;
            if (startAxis == Axis.Horizontal) { x = index % cols; y = index / cols; }
            else { x = index / rows; y = index % rows; }
            // Mirrors within the used columns: of 3, column 0 becomes 2, so a part-filled row hugs
            // the right.
            if (flipX) x = cols - 1 - x;
            if (flipY) y = rows - 1 - y;
            Place((RectTransform)t, startX + x * (cellSize.X + spacing.X), startY + y * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
            index++;
        }
    }
}
