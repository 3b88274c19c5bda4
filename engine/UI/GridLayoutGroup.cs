/*
 * Works in two steps per axis: the CalculateLayoutInput methods report how much room the grid
 * needs, and the SetLayout methods then size and place the children. The horizontal steps must
 * come before the vertical ones, because with the flexible constraint the column count is read
 * from the rect's width at that time. Changed properties only mark the layout dirty. Positions are
 * worked out as column and row numbers from the upper left, then mirrored for the other start
 * corners.
 */
namespace Brindlow.Engine.UI;

/// <summary>
/// Lays children out in cells of one size with spacing, row by row or column by column from a start corner.
/// The columns (or rows) are fixed by <see cref="ConstraintCount"/> or follow from the rect's width; the whole
/// block is aligned in the rect by the child alignment.
/// </summary>
public sealed partial class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100f, 100f);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner
    {
        get => _startCorner;
        set { if (_startCorner != value) { _startCorner = value; SetDirty(); } }
    }

    public Axis StartAxis
    {
        get => _startAxis;
        set { if (_startAxis != value) { _startAxis = value; SetDirty(); } }
    }

    public Vector2 CellSize
    {
        get => _cellSize;
        set { if (!_cellSize.Equals(value)) { _cellSize = value; SetDirty(); } }
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set { if (!_spacing.Equals(value)) { _spacing = value; SetDirty(); } }
    }

    public Constraint CellConstraint
    {
        get => _constraint;
        set { if (_constraint != value) { _constraint = value; SetDirty(); } }
    }

    /// <summary>Columns or rows for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        // Clamped before the comparison because the count is used as a divisor; setting 0 when it
        // is already 1 marks nothing dirty.
        set { int v = Math.Max(1, value); if (_constraintCount != v) { _constraintCount = v; SetDirty(); } }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // The 0.001 keeps float error from adding a column to an exact division: 6
                // children in 3 rows give 2 columns, 7 give 3.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid, so 10 children ask for 4 columns, while the
                // minimum stays at a single column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        float pad = Padding.Horizontal;
        // Each column counts as a cell plus a gap, and the surplus last gap is taken off: 3
        // columns of 100 with spacing 10 and no padding need 320.
        SetLayoutInputForAxis(
            pad + (_cellSize.x + _spacing.x) * minColumns - _spacing.x,
            pad + (_cellSize.x + _spacing.x) * preferredColumns - _spacing.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Needs the width already set by the horizontal pass. One spacing is added because
                // n cells have only n - 1 gaps: width 320 without padding, cells of 100 and
                // spacing 10 give 330 / 110, so 3 columns. The 0.001 stops an exact fit from
                // rounding down to 2.
                float width = RectTransform.Rect.width;
                int columns = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        float minSpace = Padding.Vertical + (_cellSize.y + _spacing.y) * minRows - _spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// The width pass only sizes the cells; the height pass places them in both axes, since a cell's column
    /// depends on how many fit, which needs the final width.
    /// </summary>
    private void SetCellsAlongAxis(int axis)
    {
        List<RectTransform> children = RectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            for (int i = 0; i < count; i++)
            {
                RectTransform rt = children[i];
                // With both anchors on the parent's upper left corner, SizeDelta is the cell's
                // real size and does not stretch with the parent.
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(0f, 1f);
                rt.SizeDelta = _cellSize;
            }
            return;
        }

        Vector2 size = RectTransform.Rect.Size;
        int cellCountX, cellCountY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns take 3 rows. A count that
                // fits in one row, zero included, gives 1.
                cellCountY = count > cellCountX ? count / cellCountX + (count % cellCountX > 0 ? 1 : 0) : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = _constraintCount;
                cellCountX = count > cellCountY ? count / cellCountY + (count % cellCountY > 0 ? 1 : 0) : 1;
                break;
            default:
                // A cell and gap that add up to zero or less would break the division, so the
                // number that fits counts as unlimited; the clamps below bring it back to the
                // child count.
                cellCountX = _cellSize.x + _spacing.x <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.x - Padding.Horizontal + _spacing.x + 0.001f) / (_cellSize.x + _spacing.x)));
                cellCountY = _cellSize.y + _spacing.y <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.y - Padding.Vertical + _spacing.y + 0.001f) / (_cellSize.y + _spacing.y)));
                break;
        }

        // Relies on the numeric values of Corner: the remainder is 1 for the right corners and the
        // quotient is 1 for the lower ones, so LowerRight (3) gives 1 and 1.
        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the block to cells in use, so that alignment ignores empty ones: 7 children
            // where 4 columns and 5 rows fit make a block of 4 by 2.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(
            actualX * _cellSize.x + (actualX - 1) * _spacing.x,
            actualY * _cellSize.y + (actualY - 1) * _spacing.y);
        // The block size is passed without padding. The resulting offsets are where column 0 and
        // row 0 begin.
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < count; i++)
        {
            int posX, posY;
            if (_startAxis == Axis.Horizontal)
            {
                // The main axis takes the remainder and the other the quotient: with 4 per row,
                // child 5 lands in column 1 of row 1.
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }
            // Mirrors within the used block, so in a block 4 columns wide, column 1 becomes column
            // 2 and a part-filled row starts from the right.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            SetChildAlongAxis(children[i], 0, start.x + (_cellSize.x + _spacing.x) * posX, _cellSize.x);
            SetChildAlongAxis(children[i], 1, start.y + (_cellSize.y + _spacing.y) * posY, _cellSize.y);
        }
    }
}
