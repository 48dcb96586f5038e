/*
 * Lays children out in equal cells, with the column count as the number the rest follows from.
 * GetPreferredSize and Arrange both ask Grid for columns and rows, so the reported size and the
 * placement agree while the width stays the same. A child's own size plays no part, since Place
 * gives it cellSize.
 */
using System.Numerics;

namespace Marbleway.Engine;

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    public Constraint constraint { get; set; }

    public int constraintCount { get; set; } = 2;

    public override float GetPreferredSize(int axis)
    {
        var n = LayoutChildren().Count;
        var (cols, rows) = Grid(n, rectTransform.rect.width);
        return axis == 0
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var r = rectTransform.rect;
        var (cols, rows) = Grid(children.Count, r.width);
        var usedW = cols * cellSize.X + (cols - 1) * spacing.X;
        var usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        // The alignment value splits into a horizontal step (% 3) and a vertical step (/ 3): 4
        // gives 1 and 1, which is half the free space each way.
        var x0 = padding.left + AlignOffset(r.width - padding.horizontal - usedW, (int)childAlignment % 3);
        var y0 = padding.top + AlignOffset(r.height - padding.vertical - usedH, (int)childAlignment / 3);
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Place(children[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }

    /// <summary>
    /// Flexible example: cells 100 wide, spacing 10 and inner width 320 give (320 + 10 + 0.001) /
    /// 110, so 3 columns, and 7 children need 3 rows. The 0.001 keeps rounding from losing a column
    /// that fits exactly.
    /// </summary>
    private (int Cols, int Rows) Grid(int n, float width)
    {
        if (n == 0) return (0, 0);
        int cols;
        if (constraint == Constraint.FixedColumnCount) cols = Math.Max(1, constraintCount);
        else if (constraint == Constraint.FixedRowCount) cols = (int)Math.Ceiling(n / (double)Math.Max(1, constraintCount));
        else cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        // Unused columns would widen the block and spoil its alignment.
        cols = Math.Min(cols, n);
        return (cols, (int)Math.Ceiling(n / (double)cols));
    }
}
