/*
 * Arranges children in a grid of equal cells in two passes. CalculateLayout works out the
 * preferred size; SetLayout then places the children and reads the preferredHeight left by the
 * first pass, so CalculateLayout has to run before it. Both get the column count from Shape, which
 * follows the constraint and, in flexible mode, the rectangle's current width.
 */
using System.Numerics;

namespace Voltaru.Engine.UI;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the group's width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, filled left to right and then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    public GridConstraint constraint { get; set; } = GridConstraint.Flexible;

    public int constraintCount { get; set; } = 2;

    void Shape(int count, out int columns, out int rows)
    {
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, constraintCount);
                // Rounds up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (count + columns - 1) / columns;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                columns = Math.Max(1, (count + rows - 1) / rows);
                break;
            default:
                float inner = rectTransform.rect.width - padding.horizontal;
                // A row of n columns has n - 1 gaps, so one spacing is added to the width: 320
                // inside with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps
                // float error from losing a column on an exact fit.
                columns = Math.Max(1, (int)MathF.Floor((inner + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                rows = (count + columns - 1) / columns;
                break;
        }
        if (count == 0)
            rows = 0;
    }

    public override void CalculateLayout()
    {
        var kids = Children();
        Shape(kids.Count, out int columns, out int rows);
        // With fewer children than columns, the empty columns add no width.
        int usedColumns = Math.Min(columns, kids.Count);
        preferredWidth = padding.horizontal + usedColumns * cellSize.X + Math.Max(0, usedColumns - 1) * spacing.X;
        preferredHeight = padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    public override void SetLayout()
    {
        var kids = Children();
        Shape(kids.Count, out int columns, out _);
        var own = rectTransform.rect;
        int usedColumns = Math.Min(columns, kids.Count);
        float blockWidth = usedColumns * cellSize.X + Math.Max(0, usedColumns - 1) * spacing.X;
        float x0 = padding.left + AlignX(own.width - padding.horizontal, blockWidth);
        // preferredHeight already includes the vertical padding, so it is paired with the full
        // height; blockWidth has no padding and is paired with the inner width.
        float y0 = padding.top + AlignY(own.height, preferredHeight);
        for (int i = 0; i < kids.Count; i++)
        {
            // Child 5 in 3 columns lands in column 2 of row 1, counting from 0.
            int col = i % columns, row = i / columns;
            Place(kids[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
