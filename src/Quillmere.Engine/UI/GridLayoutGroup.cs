/*
 * Computes a grid of equal cells and writes each child's position and size, one axis per SetLayout
 * call. The width properties use only the settings and the number of children, while minHeight and
 * SetLayout take their counts from Grid, which may read the current rectangle. A flexible grid
 * that fills rows gets its row count from the current width, so the width has to be settled before
 * heights are read or axis 1 is laid out. Setters go through Set, which raises settingsVersion
 * only when a value really changes.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Places children in cells of one size, filling rows (or columns) from a start corner. With a
/// flexible constraint it fits as many columns as the width allows; the block of cells is placed
/// by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Vector2 cellSize { get => _cellSize; set => Set(ref _cellSize, new Vector2(Math.Max(0f, value.X), Math.Max(0f, value.Y))); }
    public Vector2 spacing { get => _spacing; set => Set(ref _spacing, value); }
    public Corner startCorner { get => _startCorner; set => Set(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public Constraint constraint { get => _constraint; set => Set(ref _constraint, value); }
    /// <summary>
    /// At least 1, because Grid and preferredWidth divide by this count.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        settingsVersion++;
    }

    /// <summary>
    /// Without a fixed column count the narrowest grid is a single column, since further children
    /// can go into more rows.
    /// </summary>
    public override float minWidth => padding.horizontal + (_constraint == Constraint.FixedColumnCount ? Span(_constraintCount, 0) : Span(1, 0));
    public override float preferredWidth
    {
        get
        {
            var n = rectChildren.Count;
            // The rectangle is not consulted here. A flexible grid asks for a roughly square
            // block: 10 children give a square root of about 3.16, so 4 columns.
            var cols = _constraint switch
            {
                Constraint.FixedColumnCount => _constraintCount,
                Constraint.FixedRowCount => (n + _constraintCount - 1) / _constraintCount,
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            return padding.horizontal + Span(Math.Max(1, cols), 0);
        }
    }
    public override float flexibleWidth => -1f;
    /// <summary>
    /// Grid reads the current rectangle in flexible mode, so this value can change with the size
    /// even when no setting does.
    /// </summary>
    public override float minHeight => padding.vertical + Span(Grid(rectChildren.Count).rows, 1);
    public override float preferredHeight => minHeight;
    public override float flexibleHeight => -1f;

    /// <summary>
    /// Length of a run of cells with gaps only between them: 3 cells of 100 with spacing 10 take
    /// 320. Axis 0 is width, 1 is height.
    /// </summary>
    private float Span(int cells, int axis) =>
        cells <= 0 ? 0f : cells * (axis == 0 ? _cellSize.X : _cellSize.Y) + (cells - 1) * (axis == 0 ? _spacing.X : _spacing.Y);

    /// <summary>Columns and rows for this many children in the current rectangle.</summary>
    private (int cols, int rows) Grid(int n)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        var size = rectTransform.rect.size;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cols = _constraintCount;
                // Integer division rounded up, so a partly filled last row counts: 7 children in 3
                // columns give (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (_startAxis == Axis.Horizontal)
                {
                    // Only the start axis is fitted to the rectangle; the other count follows from
                    // the children and may run past the padding.
                    cols = Fit(size.X - padding.horizontal, _cellSize.X, _spacing.X);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Fit(size.Y - padding.vertical, _cellSize.Y, _spacing.Y);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (Math.Max(1, cols), Math.Max(1, rows));
    }

    /// <summary>
    /// Adding one spacing to the room offsets the gap the last cell does not need: room 320, cell
    /// 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps rounding errors from dropping a cell
    /// that fits exactly. A step of zero or less (spacing may be negative) gives 1 instead of a bad
    /// division.
    /// </summary>
    private static int Fit(float room, float cell, float spacing) =>
        cell + spacing <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((room + spacing + 0.001f) / (cell + spacing)));

    internal override void SetLayout(int axis)
    {
        var children = rectChildren;
        var n = children.Count;
        if (n == 0) return;
        var (cols, rows) = Grid(n);
        int cellsX, cellsY;
        if (_startAxis == Axis.Horizontal)
        {
            // Limits the block to the cells in use, so alignment works on what is visible: 3
            // children where 5 columns fit form a block 3 wide.
            cellsX = Math.Min(cols, n);
            cellsY = (n + cellsX - 1) / cellsX;
        }
        else
        {
            cellsY = Math.Min(rows, n);
            cellsX = (n + cellsY - 1) / cellsY;
        }
        var start = GetStartOffset(axis, Span(axis == 0 ? cellsX : cellsY, axis));
        var flipX = _startCorner is Corner.UpperRight or Corner.LowerRight;
        var flipY = _startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % cellsX; y = i / cellsX; }
            else { x = i / cellsY; y = i % cellsY; }
            // Mirrors the index within the block, so a partly filled line gathers at the start
            // corner: in 3 columns, index 0 becomes 2.
            if (flipX) x = cellsX - 1 - x;
            if (flipY) y = cellsY - 1 - y;
            if (axis == 0) SetChildAlongAxis(children[i], 0, start + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            else SetChildAlongAxis(children[i], 1, start + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
