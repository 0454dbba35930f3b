/*
 * Places children into equal cells, filling a row before starting the next. The input methods
 * report the room the grid wants, and both set methods go through SetCells, which handles one axis
 * per call. The horizontal input call must come first because it collects the children. The
 * vertical one must follow the setting of widths, since a Flexible grid derives its columns from
 * its current width.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

public enum GridConstraint
{
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Lays children out in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minCols, prefCols;
        if (_constraint == GridConstraint.FixedColumnCount) minCols = prefCols = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) minCols = prefCols = (int)Math.Ceiling(n / (float)_constraintCount - 0.001f);
        else { minCols = 1; prefCols = (int)Math.Ceiling(Math.Sqrt(n)); }
        // The last cell has no gap after it, hence the subtraction: 3 cells of 100 with spacing 10
        // need 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minCols - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * prefCols - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows;
        if (_constraint == GridConstraint.FixedColumnCount) rows = (int)Math.Ceiling(n / (float)_constraintCount - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount) rows = _constraintCount;
        else
        {
            float width = RectTransform.Size.X;
            // Adding one spacing makes up for the missing last gap: without padding, width 320
            // with cells of 100 and spacing 10 gives 330 / 110 = 3 columns, while 319 gives 2.
            int cols = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            rows = (int)Math.Ceiling(n / (float)cols);
        }
        float h = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    /// <summary>
    /// Has to agree with the column and row formulas of the input methods, or the reported size no
    /// longer matches the cells placed.
    /// </summary>
    private int Columns()
    {
        int n = RectChildren.Count;
        if (_constraint == GridConstraint.FixedColumnCount) return _constraintCount;
        if (_constraint == GridConstraint.FixedRowCount) return Math.Max(1, (int)Math.Ceiling(n / (float)_constraintCount - 0.001f));
        float width = RectTransform.Size.X;
        return Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        int n = RectChildren.Count;
        if (n == 0) return;
        // Alignment counts occupied columns only, so 2 children under a fixed count of 5 are
        // aligned as a block of 2.
        int cols = Math.Min(Columns(), n);
        int rows = (int)Math.Ceiling(n / (float)cols);
        float requiredX = cols * _cellSize.X + (cols - 1) * _spacing.X;
        float requiredY = rows * _cellSize.Y + (rows - 1) * _spacing.Y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, startX + (_cellSize.X + _spacing.X) * col, _cellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, startY + (_cellSize.Y + _spacing.Y) * row, _cellSize.Y);
        }
    }
}
