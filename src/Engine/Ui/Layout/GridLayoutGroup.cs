/*
 * Places the active, non-ignored children in equal cells, filling by row or by column from a
 * chosen corner. CalculateLayoutInputHorizontal must run first, because its base call refills
 * rectChildren, which the later steps read. The rebuilder then runs SetLayoutHorizontal,
 * CalculateLayoutInputVertical and SetLayoutVertical in that order, so a flexible row count can
 * rely on a final width. The layout arithmetic reads Cell, Gap and Count instead of the raw
 * fields.
 */
using System.Numerics;
using Engine.Templates;

namespace Engine.Ui;

/// <summary>Lays its children out in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private GridCorner _startCorner = GridCorner.UpperLeft;
    [SerializeField] private GridAxis _startAxis = GridAxis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private GridConstraint _constraint = GridConstraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    /// <summary>Corner of the first cell.</summary>
    public GridCorner startCorner { get => _startCorner; set { if (_startCorner != value) { _startCorner = value; SetDirty(); } } }

    /// <summary>Fill rows first (horizontal) or columns first (vertical).</summary>
    public GridAxis startAxis { get => _startAxis; set { if (_startAxis != value) { _startAxis = value; SetDirty(); } } }

    /// <summary>Size of every cell (negative or NaN parts count as 0).</summary>
    public Vector2 cellSize { get => _cellSize; set { var v = Sanitize(value); if (_cellSize != v) { _cellSize = v; SetDirty(); } } }

    /// <summary>Gap between cells.</summary>
    public Vector2 spacing { get => _spacing; set { var v = Finite(value); if (_spacing != v) { _spacing = v; SetDirty(); } } }

    /// <summary>Whether the column or row count is fixed.</summary>
    public GridConstraint constraint { get => _constraint; set { if (_constraint != value) { _constraint = value; SetDirty(); } } }

    /// <summary>The fixed column or row count (at least 1).</summary>
    public int constraintCount { get => _constraintCount; set { int v = Math.Max(1, value); if (_constraintCount != v) { _constraintCount = v; SetDirty(); } } }

    /// <summary>
    /// Only NaN and infinity become 0; a negative gap is kept and makes neighbouring cells overlap.
    /// </summary>
    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0, float.IsFinite(v.Y) ? v.Y : 0);
    /// <summary>
    /// Finite runs first because MathF.Max passes NaN on and would let positive infinity through.
    /// </summary>
    private static Vector2 Sanitize(Vector2 v) { v = Finite(v); return new(MathF.Max(0, v.X), MathF.Max(0, v.Y)); }

    // Values may also arrive straight into the fields from templates.
    private Vector2 Cell => Sanitize(_cellSize);
    private Vector2 Gap => Finite(_spacing);
    private int Count => Math.Max(1, _constraintCount);

    /// <inheritdoc/>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count, minColumns, preferredColumns;
        // A fixed count leaves nothing to choose, so minimum and preferred agree. Flexible asks
        // for a roughly square grid: 5 children give a minimum of 1 column and a preferred
        // ceil(2.24) = 3.
        if (_constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = Count;
        else if (_constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = CeilDiv(n, Count);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        float unit = Cell.X + Gap.X;
        // Each unit carries a gap, so the one after the last column is taken off: cells of 100,
        // gap 10, padding 20 and 3 columns give 20 + 110 * 3 - 10 = 340. The -1 reports no
        // flexible width.
        SetLayoutInputForAxis(padding.horizontal + unit * minColumns - Gap.X, padding.horizontal + unit * preferredColumns - Gap.X, -1, 0);
    }

    /// <inheritdoc/>
    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count, minRows;
        if (_constraint == GridConstraint.FixedColumnCount) minRows = CeilDiv(n, Count);
        else if (_constraint == GridConstraint.FixedRowCount) minRows = Count;
        else minRows = CeilDiv(n, FitCount(RectSize(0) - padding.horizontal, Cell.X, Gap.X));
        // Rows follow from the fixed count or the final width, so minimum and preferred height are
        // the same.
        float space = padding.vertical + (Cell.Y + Gap.Y) * minRows - Gap.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    /// <inheritdoc/>
    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    /// <inheritdoc/>
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// Rounds up so that a partly filled last row counts: 7 children in 3 columns give (7 + 2) / 3
    /// = 3 rows.
    /// </summary>
    private static int CeilDiv(int n, int d) => d <= 0 ? n : (n + d - 1) / d;

    // How many cells fit in the space; at least 1, and "unbounded" when cells take no room.
    private static int FitCount(float space, float cell, float gap)
    {
        // A negative gap can cancel out the cell size, which would make the divisor below zero or
        // negative.
        if (cell + gap <= 0) return int.MaxValue;
        // A row of k cells has k - 1 gaps, so one gap is added to the space: 320 with cells of 100
        // and gap 10 gives 330 / 110 = 3. The 0.001 keeps float rounding from dropping a cell that
        // just fits.
        float f = MathF.Floor((space + gap + 0.001f) / (cell + gap));
        return f >= 1 ? (f >= int.MaxValue ? int.MaxValue : (int)f) : 1;
    }

    private void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        var cell = Cell; var gap = Gap;
        if (axis == 0)
        {
            // Sizes on the horizontal pass; positions need both axes and are set on the vertical pass.
            for (int i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                var top = new Vector2(0, 1);
                // With both anchors on the parent's top-left point, sizeDelta is the child's
                // actual size and does not follow the parent's.
                if (child.anchorMin != top) child.anchorMin = top;
                if (child.anchorMax != top) child.anchorMax = top;
                if (child.sizeDelta != cell) child.sizeDelta = cell;
            }
            return;
        }
        // Math.Clamp below throws when its upper bound n is under its lower bound 1.
        if (n == 0) return;
        int cellCountX, cellCountY;
        if (_constraint == GridConstraint.FixedColumnCount) { cellCountX = Count; cellCountY = Math.Max(1, CeilDiv(n, cellCountX)); }
        else if (_constraint == GridConstraint.FixedRowCount) { cellCountY = Count; cellCountX = Math.Max(1, CeilDiv(n, cellCountY)); }
        else
        {
            cellCountX = FitCount(RectSize(0) - padding.horizontal, cell.X, gap.X);
            cellCountY = FitCount(RectSize(1) - padding.vertical, cell.Y, gap.Y);
        }
        // Splits the enum value into a right flag and a lower flag: UpperRight (1) gives 1 and 0,
        // LowerLeft (2) gives 0 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            perMainAxis = cellCountX;
            // Limits the block to columns in use, so alignment and mirroring ignore empty ones: 2
            // children with room for 5 give actualX = 2.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, CeilDiv(n, perMainAxis)));
        }
        else
        {
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, CeilDiv(n, perMainAxis)));
        }
        float requiredX = actualX * cell.X + (actualX - 1) * gap.X, requiredY = actualY * cell.Y + (actualY - 1) * gap.Y;
        // GetStartOffset adds the padding itself, so the required sizes leave it out.
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < n; i++)
        {
            int x, y;
            // With 3 cells per row, child 4 lands at x = 4 % 3 = 1, y = 4 / 3 = 1.
            if (_startAxis == GridAxis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors the index inside the used block: of 3 columns, column 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, startX + (cell.X + gap.X) * x, cell.X);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cell.Y + gap.Y) * y, cell.Y);
        }
    }
}
