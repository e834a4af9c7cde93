/*
 * Arranges children in a grid of equal cells in four steps that depend on their order: horizontal
 * input, horizontal sizes, vertical input, vertical placement. The flexible row count is worked
 * out from the group's current width, so the width must be settled before the vertical input is
 * calculated. SetLayoutVertical then works out columns and rows again from the final size and
 * positions the children. CellsThatFit and CeilDiv do the counting for these steps, and property
 * setters go through SetProperty.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays the children out in cells of one size, filling rows (or columns) from the start corner. The
/// number of columns comes from the constraint, or from the group's width when flexible; the block of
/// cells is aligned inside the padding.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetLayoutVertical reads an odd value as right and a value of 2 or more
    /// as lower.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner _startCorner = Corner.UpperLeft;
    private Axis _startAxis = Axis.Horizontal;
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing = Vector2.Zero;
    private Constraint _constraint = Constraint.Flexible;
    private int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    /// <summary>The axis filled first: horizontal fills a row before starting the next.</summary>
    public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }

    /// <summary>Columns or rows for the fixed constraints; at least 1.</summary>
    public int constraintCount
    {
        get => _constraintCount;
        set
        {
            if (value < 1)
            {
                PlatformLog.LogWarning($"[Layout] grid constraint count {value} on '{name}' is below 1; using 1");
                value = 1;
            }
            SetProperty(ref _constraintCount, value);
        }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        // Runs before rectChildren is counted; the vertical override does not repeat this call and
        // relies on the same list.
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Seven children in 3 rows need (7 - 1) / 3 + 1 = 3 columns.
                minColumns = preferredColumns = CeilDiv(rectChildren.Count, _constraintCount);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square block: 10 children give a root of about 3.16, so 4
                // columns. The minimum stays at one column, since a flexible grid can wrap down to
                // that.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count));
                break;
        }
        // Each column is counted with a gap after it, then the last gap is taken off: 3 columns of
        // 100 with spacing 10 give 110 * 3 - 10 = 320 plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = CeilDiv(rectChildren.Count, _constraintCount);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Uses the width the group has now. At width 320 without padding, cells of 100 and
                // spacing 10 give 3 columns, so 7 children need 3 rows.
                minRows = CeilDiv(rectChildren.Count, CellsThatFit(rectTransform.rect.width, padding.horizontal, _cellSize.X, _spacing.X));
                break;
        }
        var space = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    /// <summary>Sizes the cells; positions wait for the vertical pass, when the group's height is known.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            SetChildAlongAxis(child, 0, 0f, _cellSize.X);
            SetChildAlongAxis(child, 1, 0f, _cellSize.Y);
        }
    }

    public override void SetLayoutVertical()
    {
        var count = rectChildren.Count;
        // Beyond the saving, this keeps the clamps below valid: Math.Clamp throws when its upper
        // bound, here the child count, is below 1.
        if (count == 0) return;
        var size = rectTransform.rect.size;
        int columns, rows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                columns = _constraintCount;
                rows = CeilDiv(count, columns);
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                columns = CeilDiv(count, rows);
                break;
            default:
                // Either count may come back as int.MaxValue for cells of no extent; the clamps
                // below cut it down to what the children occupy.
                columns = CellsThatFit(size.X, padding.horizontal, _cellSize.X, _spacing.X);
                rows = CellsThatFit(size.Y, padding.vertical, _cellSize.Y, _spacing.Y);
                break;
        }

        int cellsPerMainAxis, usedColumns, usedRows;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = columns;
            // Only occupied columns count towards the aligned block: 2 children in a 4-column grid
            // give a block 2 cells wide, which is then aligned as such.
            usedColumns = Math.Clamp(columns, 1, count);
            usedRows = Math.Clamp(rows, 1, CeilDiv(count, cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = rows;
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(columns, 1, CeilDiv(count, cellsPerMainAxis));
        }

        var required = new Vector2(
            usedColumns * _cellSize.X + (usedColumns - 1) * _spacing.X,
            usedRows * _cellSize.Y + (usedRows - 1) * _spacing.Y);
        // The required size leaves out the padding, and n cells have n - 1 gaps between them.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        var fromRight = (int)_startCorner % 2 == 1;
        var fromBottom = (int)_startCorner / 2 == 1;

        for (var i = 0; i < count; i++)
        {
            int column, row;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1. The other branch swaps
                // the two formulas so that columns fill first.
                column = i % cellsPerMainAxis;
                row = i / cellsPerMainAxis;
            }
            else
            {
                column = i / cellsPerMainAxis;
                row = i % cellsPerMainAxis;
            }
            // Mirrors within the occupied block, not the whole grid: with 3 used columns, column 0
            // becomes 2 and column 2 becomes 0.
            if (fromRight) column = usedColumns - 1 - column;
            if (fromBottom) row = usedRows - 1 - row;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * column, _cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * row, _cellSize.Y);
        }
    }

    /// <summary>How many cells fit across the given size; at least one, and no limit for cells of no extent.</summary>
    private static int CellsThatFit(float size, int paddingSum, float cell, float spacing)
    {
        // Guards the division below against a zero or negative step. The huge result puts all
        // children on one line, as i / int.MaxValue is 0 for their indexes.
        if (cell + spacing <= 0f) return int.MaxValue;
        // One spacing is added to the room because the last cell needs no gap after it. The 0.001
        // keeps an exact fit from losing a cell to float rounding.
        return Math.Max(1, (int)MathF.Floor((size - paddingSum + spacing + 0.001f) / (cell + spacing)));
    }

    /// <summary>
    /// Rounds up without adding the divisor to the count, which would overflow when per is
    /// int.MaxValue. No children give 0, and a divisor of 0 or less gives one line per child.
    /// </summary>
    private static int CeilDiv(int count, int per) => count <= 0 ? 0 : per <= 0 ? count : (count - 1) / per + 1;
}
