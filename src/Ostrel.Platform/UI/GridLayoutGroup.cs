/*
 * Arranges children in equal cells. The two CalculateLayoutInput methods turn the child count and
 * constraint into the size the grid asks for, and the two SetLayout methods then place the
 * children through SetCells, one axis per call. With a flexible constraint the vertical request
 * depends on the rect's current width, so that width has to be settled before the vertical input
 * is calculated.
 */
using System.Numerics;

namespace Ostrel.Platform.UI;

/// <summary>Places children in cells of one size, row by row (or column by column) from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private int _constraintCount = 2;
    private GridConstraint _constraint;

    public Vector2 CellSize { get => _cellSize; set { if (_cellSize != value) { _cellSize = value; SetDirty(); } } }

    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }

    public GridCorner StartCorner { get; set; }

    /// <summary>0: fill rows first; 1: fill columns first.</summary>
    public int StartAxis { get; set; }

    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }

    /// <summary>
    /// Held at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minCols, prefCols;
        var n = RectChildren.Count;
        // The 0.001 keeps float error from adding a column to an exact division: 6 children in 3
        // rows give 2 columns, 7 give 3. The flexible case asks for one column at least and
        // prefers a near-square grid, so 5 children prefer 3 columns.
        if (_constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // Each column brings one spacing, and the last one's is taken off: 3 columns of 100 with
        // spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int rows;
        if (_constraint == GridConstraint.FixedColumnCount) rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) rows = _constraintCount;
        else
        {
            var width = Rt.Size.X;
            // One spacing is added to the width since the last column needs none after it: 320
            // wide without padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns.
            var cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = (int)MathF.Ceiling(n / (float)cols);
        }

        var min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Works out the whole grid on both axes but writes only the given one, so each layout pass
    /// leaves the other axis alone.
    /// </summary>
    private void SetCells(int axis)
    {
        var children = RectChildren;
        var n = children.Count;
        // The clamps below need an upper bound of at least 1.
        if (n == 0) return;
        var size = Rt.Size;
        int cols, rows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cols = _constraintCount;
            rows = (int)MathF.Ceiling(n / (float)cols - 0.001f);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            rows = _constraintCount;
            cols = (int)MathF.Ceiling(n / (float)rows - 0.001f);
        }
        else
        {
            // A cell step of zero or less cannot be divided by, so the count becomes unbounded and
            // is cut to the child count below.
            cols = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int cellsX, cellsY;
        if (StartAxis == 0)
        {
            // Cuts the grid to the cells in use, so alignment moves the filled block and not empty
            // columns: 2 children with room for 5 columns make a 2 by 1 block.
            cellsX = Math.Clamp(cols, 1, n);
            cellsY = Math.Clamp(rows, 1, (int)MathF.Ceiling(n / (float)cellsX));
        }
        else
        {
            cellsY = Math.Clamp(rows, 1, n);
            cellsX = Math.Clamp(cols, 1, (int)MathF.Ceiling(n / (float)cellsY));
        }

        var required = new Vector2(cellsX * _cellSize.X + (cellsX - 1) * _spacing.X, cellsY * _cellSize.Y + (cellsY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int px, py;
            // With 3 columns, child 4 lands in column 1 of row 1.
            if (StartAxis == 0) { px = i % cellsX; py = i / cellsX; }
            else { px = i / cellsY; py = i % cellsY; }
            // A right or lower start corner mirrors the index within the block, so child 0 takes
            // the last column or row.
            if (cornerX == 1) px = cellsX - 1 - px;
            if (cornerY == 1) py = cellsY - 1 - py;
            if (axis == 0) SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            else SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
