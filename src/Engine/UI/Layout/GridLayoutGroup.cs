/*
 * Arranges children in equal cells, ignoring the sizes they ask for. The horizontal input pass
 * collects the children and derives a width from the column count; the vertical one turns the row
 * count into a height, which in flexible mode depends on the width already set.
 * SetLayoutHorizontal then gives the cells their size and SetLayoutVertical puts them in place.
 * The passes share the child list gathered in the first, so they must run in that order.
 */
namespace Engine;

/// <summary>
/// Places its children in cells of one size, row by row or column by column from a corner. The number of columns
/// or rows is fixed by <see cref="constraint"/>, or follows from how many cells fit the group's width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Corner m_StartCorner;
    private Axis m_StartAxis;
    private Vector2 m_CellSize = new(100f, 100f);
    private Vector2 m_Spacing;
    private Constraint m_Constraint;
    /// <summary>
    /// The setter keeps this at 1 or more, since it serves as a divisor when rows or columns are
    /// counted.
    /// </summary>
    private int m_ConstraintCount = 2;

    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    /// <summary>The corner the first cell is in.</summary>
    public Corner startCorner
    {
        get => m_StartCorner;
        set => Change(ref m_StartCorner, value);
    }

    /// <summary>Horizontal fills a row before the next one; vertical a column.</summary>
    public Axis startAxis
    {
        get => m_StartAxis;
        set => Change(ref m_StartAxis, value);
    }

    public Vector2 cellSize
    {
        get => m_CellSize;
        set => Change(ref m_CellSize, value);
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => Change(ref m_Spacing, value);
    }

    public Constraint constraint
    {
        get => m_Constraint;
        set => Change(ref m_Constraint, value);
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        set => Change(ref m_ConstraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first: the base call refills rectChildren, which the count below and the later
        // passes read.
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = m_ConstraintCount;
                break;
            case Constraint.FixedRowCount:
                // Taking 0.001 off before rounding up keeps a quotient that lands a hair above a
                // whole number from adding a column. With 3 rows, 6 children give 2 columns and 7
                // give 3.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children have a root of about 3.16, so 4
                // columns. The minimum stays one column, because the cells can wrap.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // A spacing is counted with every column and one is taken back, as n columns have n - 1
        // gaps: 3 columns of 100 with spacing 10 need 330 - 10 = 320, plus padding. The flexible
        // size of -1 asks for nothing.
        SetLayoutInputForAxis(
            padding.horizontal + (m_CellSize.x + m_Spacing.x) * minColumns - m_Spacing.x,
            padding.horizontal + (m_CellSize.x + m_Spacing.x) * preferredColumns - m_Spacing.x,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        // The flexible case measures the group's current width, so this must run after the
        // horizontal pass has set it.
        int minRows = m_Constraint switch
        {
            Constraint.FixedColumnCount => (int)MathF.Ceiling(count / (float)m_ConstraintCount - 0.001f),
            Constraint.FixedRowCount => m_ConstraintCount,
            _ => (int)MathF.Ceiling(count / (float)CellsThatFit(0)),
        };
        float minSpace = padding.vertical + (m_CellSize.y + m_Spacing.y) * minRows - m_Spacing.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1f, 1);
    }

    /// <summary>Gives every cell its size; positions wait for the vertical pass, when the group's height is known.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            SetChildAlongAxis(child, 0, 0f, m_CellSize.x);
            SetChildAlongAxis(child, 1, 0f, m_CellSize.y);
        }
    }

    public override void SetLayoutVertical()
    {
        int count = rectChildren.Count;
        // An empty group must leave here: the clamps below would get an upper limit of 0 under a
        // lower limit of 1, and Math.Clamp throws on that.
        if (count == 0)
            return;
        int cellCountX, cellCountY;
        switch (m_Constraint)
        {
            case Constraint.FixedColumnCount:
                cellCountX = m_ConstraintCount;
                cellCountY = count > cellCountX ? CeilingDivide(count, cellCountX) : 1;
                break;
            case Constraint.FixedRowCount:
                cellCountY = m_ConstraintCount;
                cellCountX = count > cellCountY ? CeilingDivide(count, cellCountY) : 1;
                break;
            default:
                cellCountX = CellsThatFit(0);
                cellCountY = CellsThatFit(1);
                break;
        }
        // The order of Corner matters: odd values are the right corners, and values from 2 up are
        // the lower ones. LowerRight is 3, giving 1 and 1.
        int cornerX = (int)m_StartCorner % 2;
        int cornerY = (int)m_StartCorner / 2;
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        // Trims the grid to the cells in use, so alignment works on the visible block rather than
        // on the room for it. With room for 5 columns and 3 children in a row, the block is 3
        // columns wide and 1 row high.
        if (m_StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualCellCountX = Math.Clamp(cellCountX, 1, count);
            actualCellCountY = Math.Clamp(cellCountY, 1, CeilingDivide(count, cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, count);
            actualCellCountX = Math.Clamp(cellCountX, 1, CeilingDivide(count, cellsPerMainAxis));
        }
        float requiredX = actualCellCountX * m_CellSize.x + (actualCellCountX - 1) * m_Spacing.x;
        float requiredY = actualCellCountY * m_CellSize.y + (actualCellCountY - 1) * m_Spacing.y;
        // Aligns the block as a whole; the start offsets include the padding.
        float startX = GetStartOffset(0, requiredX);
        float startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < count; i++)
        {
            // The remainder moves along the line being filled and the quotient picks the line.
            // Filling rows of 3, child 4 lands in column 1, row 1.
            int column = m_StartAxis == Axis.Horizontal ? i % cellsPerMainAxis : i / cellsPerMainAxis;
            int row = m_StartAxis == Axis.Horizontal ? i / cellsPerMainAxis : i % cellsPerMainAxis;
            // Starting from the right or bottom mirrors the index within the used block: of 3
            // columns, column 0 becomes 2.
            if (cornerX == 1)
                column = actualCellCountX - 1 - column;
            if (cornerY == 1)
                row = actualCellCountY - 1 - row;
            SetChildAlongAxis(rectChildren[i], 0, startX + (m_CellSize.x + m_Spacing.x) * column, m_CellSize.x);
            SetChildAlongAxis(rectChildren[i], 1, startY + (m_CellSize.y + m_Spacing.y) * row, m_CellSize.y);
        }
    }

    /// <summary>How many cells fit across the group along <paramref name="axis"/>: at least one, and no limit for cells of no size.</summary>
    private int CellsThatFit(int axis)
    {
        // A cell and its gap together; zero or less would make the division below meaningless, so
        // it counts as unlimited.
        float step = m_CellSize[axis] + m_Spacing[axis];
        if (step <= 0f)
            return int.MaxValue;
        float room = rectTransform.rect.size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
        // The last cell needs no gap after it, so one spacing is added to the room. Room 320 with
        // cells of 100 and spacing 10 gives 330 / 110 = 3. The extra 0.001 keeps float error from
        // losing a cell that fits exactly, and a group too narrow for one cell still gets one.
        return Math.Max(1, (int)MathF.Floor((room + m_Spacing[axis] + 0.001f) / step));
    }

    /// <summary>Rounds up without adding first: a divisor of int.MaxValue (cells of no size) must not overflow.</summary>
    private static int CeilingDivide(int count, int divisor) => (count - 1) / divisor + 1;

    /// <summary>
    /// Stores the value and asks for a new layout, even when the value is the same as before.
    /// </summary>
    private void Change<T>(ref T field, T value)
    {
        field = value;
        SetDirty();
    }
}
