/*
 * Sizes and positions a group's children as equal cells in a grid. The rebuilder calls the
 * Calculate methods to learn how much room the grid wants and the SetLayout methods to apply it,
 * widths before heights. The horizontal calculation must come first, since its base call refills
 * rectChildren, which the other steps read. A flexible row count also depends on the width already
 * set on the rectangle. The placing step works out columns and rows again from the actual size.
 */
namespace Zorb.Platform.UI;

/// <summary>Lays its children in cells of one size, row by row or column by column, with a fixed or flexible count.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers carry meaning: SetCellsAlongAxis reads value % 2 as right and value / 2 as
    /// lower, so LowerLeft = 2 gives 0 and 1. Renumbering would move the start corner.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner startCornerV = Corner.UpperLeft;
    Axis startAxisV = Axis.Horizontal;
    Vector2 cellSizeV = new(100, 100), spacingV;
    Constraint constraintV = Constraint.Flexible;
    int constraintCountV = 2;

    public Corner startCorner { get => startCornerV; set => Set(ref startCornerV, value); }
    public Axis startAxis { get => startAxisV; set => Set(ref startAxisV, value); }
    public Vector2 cellSize { get => cellSizeV; set => Set(ref cellSizeV, value); }
    public Vector2 spacing { get => spacingV; set => Set(ref spacingV, value); }
    public Constraint constraint { get => constraintV; set => Set(ref constraintV, value); }
    public int constraintCount { get => constraintCountV; set => Set(ref constraintCountV, value); }

    int count => rectChildren.Count;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = Math.Max(1, constraintCount);
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns; the 0.001 keeps a float result a hair above a whole
                // number from adding one. With 3 rows, 7 children give 2.333 and so 3 columns,
                // while 6 give 2.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)Math.Max(1, constraintCount) - 0.001f);
                break;
            default:
                minColumns = 1;
                // A flexible grid can shrink to one column but prefers a near-square shape: 10
                // children have a root of 3.16, so 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // A run of n cells has n - 1 gaps, so one spacing comes off: three 100-wide cells with
        // spacing 10 need 320 plus padding. The flexible size of -1 counts as unset, because
        // LayoutUtility skips negative values.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)Math.Max(1, constraintCount) - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = Math.Max(1, constraintCount);
                break;
            default:
                float width = rectTransform.rect.width;
                // One spacing is added because the last cell needs no gap after it: 320 free with
                // cells of 100 and spacing 10 gives 330 / 110, so 3 columns.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }
        float minSpace = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        // Sizes are set in the horizontal pass; positions need both sizes, so they wait for the vertical pass.
        if (axis == 0)
        {
            foreach (var child in rectChildren)
            {
                if (child.anchorMin != new Vector2(0, 1)) child.anchorMin = new Vector2(0, 1);
                if (child.anchorMax != new Vector2(0, 1)) child.anchorMax = new Vector2(0, 1);
                if (child.sizeDelta != cellSize) child.sizeDelta = cellSize;
            }
            return;
        }
        var size = rectTransform.rect.size;
        int cellCountX = 1, cellCountY = 1;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = Math.Max(1, constraintCount);
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = Math.Max(1, constraintCount);
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less can't be divided into the room, so the count becomes
            // int.MaxValue and the clamps below cut it down.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the block to cells in use, so that alignment shifts what is really there:
            // room for 5 columns with 3 children gives 3.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int posX, posY;
            // With 3 cells per row, child 4 lands in column 1 of row 1. The flips below mirror
            // that for right or lower corners, so column 0 of 3 becomes 2.
            if (startAxis == Axis.Horizontal) { posX = i % cellsPerMainAxis; posY = i / cellsPerMainAxis; }
            else { posX = i / cellsPerMainAxis; posY = i % cellsPerMainAxis; }
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * posX, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * posY, cellSize.Y);
        }
    }
}
