namespace HostEngine;

/// <summary>
/// Lays its children in cells of <see cref="cellSize"/> with <see cref="spacing"/>, filling rows
/// (or columns, by <see cref="startAxis"/>) from <see cref="startCorner"/>; the number of columns or
/// rows is fixed by <see cref="constraint"/> or follows from the group's size.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first cell is placed in.</summary>
    public enum Corner
    {
        /// <summary>Top left.</summary>
        UpperLeft = 0,
        /// <summary>Top right.</summary>
        UpperRight = 1,
        /// <summary>Bottom left.</summary>
        LowerLeft = 2,
        /// <summary>Bottom right.</summary>
        LowerRight = 3,
    }

    /// <summary>The direction cells are filled in before moving to the next line.</summary>
    public enum Axis
    {
        /// <summary>Fill a row, then the next row.</summary>
        Horizontal = 0,
        /// <summary>Fill a column, then the next column.</summary>
        Vertical = 1,
    }

    /// <summary>What fixes the number of columns or rows.</summary>
    public enum Constraint
    {
        /// <summary>As many as fit in the rectangle.</summary>
        Flexible = 0,
        /// <summary>A fixed number of columns (<see cref="constraintCount"/>).</summary>
        FixedColumnCount = 1,
        /// <summary>A fixed number of rows (<see cref="constraintCount"/>).</summary>
        FixedRowCount = 2,
    }

    private Corner cornerValue;
    private Axis axisValue;
    private Vector2 cellSizeValue = new(100f, 100f);
    private Vector2 spacingValue;
    private Constraint constraintValue;
    private int constraintCountValue = 2;

    /// <summary>The corner the first cell is placed in.</summary>
    [SavedField]
    public Corner startCorner
    {
        get => cornerValue;
        set => SetProperty(ref cornerValue, value);
    }

    /// <summary>Whether cells fill rows first or columns first.</summary>
    [SavedField]
    public Axis startAxis
    {
        get => axisValue;
        set => SetProperty(ref axisValue, value);
    }

    /// <summary>Size of every cell, in canvas units.</summary>
    [SavedField]
    public Vector2 cellSize
    {
        get => cellSizeValue;
        set => SetProperty(ref cellSizeValue, value);
    }

    /// <summary>Room between cells, in canvas units (x between columns, y between rows).</summary>
    [SavedField]
    public Vector2 spacing
    {
        get => spacingValue;
        set => SetProperty(ref spacingValue, value);
    }

    /// <summary>What fixes the number of columns or rows.</summary>
    [SavedField]
    public Constraint constraint
    {
        get => constraintValue;
        set => SetProperty(ref constraintValue, value);
    }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    [SavedField]
    public int constraintCount
    {
        get => constraintCountValue;
        set => SetProperty(ref constraintCountValue, Math.Max(1, value));
    }

    /// <inheritdoc/>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns;
        int preferredColumns;
        switch (constraintValue)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCountValue;
                break;
            case Constraint.FixedRowCount:
                minColumns = preferredColumns = (int)MathF.Ceiling((count / (float)constraintCountValue) - 0.001f);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }

        SetLayoutInputForAxis(
            padding.horizontal + ((cellSizeValue.x + spacingValue.x) * minColumns) - spacingValue.x,
            padding.horizontal + ((cellSizeValue.x + spacingValue.x) * preferredColumns) - spacingValue.x,
            -1,
            0);
    }

    /// <inheritdoc/>
    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        switch (constraintValue)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling((count / (float)constraintCountValue) - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = constraintCountValue;
                break;
            default:
                float width = rectTransform.rect.width;
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacingValue.x + 0.001f) / (cellSizeValue.x + spacingValue.x)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }

        float minSpace = padding.vertical + ((cellSizeValue.y + spacingValue.y) * minRows) - spacingValue.y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <inheritdoc/>
    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    /// <inheritdoc/>
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // Sizes first; positions follow once both axes are known.
            foreach (var child in children)
            {
                child.anchorMin = new Vector2(0f, 1f);
                child.anchorMax = new Vector2(0f, 1f);
                child.sizeDelta = cellSizeValue;
            }

            return;
        }

        var size = rectTransform.rect.size;
        int cellCountX = 1;
        int cellCountY = 1;
        if (constraintValue == Constraint.FixedColumnCount)
        {
            cellCountX = constraintCountValue;
            if (count > cellCountX)
            {
                cellCountY = (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0);
            }
        }
        else if (constraintValue == Constraint.FixedRowCount)
        {
            cellCountY = constraintCountValue;
            if (count > cellCountY)
            {
                cellCountX = (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0);
            }
        }
        else
        {
            cellCountX = cellSizeValue.x + spacingValue.x <= 0
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + spacingValue.x + 0.001f) / (cellSizeValue.x + spacingValue.x)));
            cellCountY = cellSizeValue.y + spacingValue.y <= 0
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + spacingValue.y + 0.001f) / (cellSizeValue.y + spacingValue.y)));
        }

        int cornerX = (int)cornerValue % 2;
        int cornerY = (int)cornerValue / 2;
        int cellsPerMainAxis;
        int actualX;
        int actualY;
        if (axisValue == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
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
            (actualX * cellSizeValue.x) + ((actualX - 1) * spacingValue.x),
            (actualY * cellSizeValue.y) + ((actualY - 1) * spacingValue.y));
        var start = new Vector2(GetStartOffset(0, required.x), GetStartOffset(1, required.y));
        for (int i = 0; i < count; i++)
        {
            int posX;
            int posY;
            if (axisValue == Axis.Horizontal)
            {
                posX = i % cellsPerMainAxis;
                posY = i / cellsPerMainAxis;
            }
            else
            {
                posX = i / cellsPerMainAxis;
                posY = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                posX = actualX - 1 - posX;
            }

            if (cornerY == 1)
            {
                posY = actualY - 1 - posY;
            }

            SetChildAlongAxis(children[i], 0, start.x + ((cellSizeValue.x + spacingValue.x) * posX), cellSizeValue.x);
            SetChildAlongAxis(children[i], 1, start.y + ((cellSizeValue.y + spacingValue.y) * posY), cellSizeValue.y);
        }
    }
}
