using System.Numerics;

namespace TenvoraZuvo.Platform.Ui;

/// <summary>Places the children in cells of one size, row by row (or column by column) from a start corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;

    /// <summary>Fill rows first (horizontal) or columns first (vertical).</summary>
    public RectAxis StartAxis { get; set; } = RectAxis.Horizontal;

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = (int)Math.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)Math.Ceiling(Math.Sqrt(n));
                break;
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                rows = (int)Math.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                var width = RectTransform.Width;
                var columns = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                rows = (int)Math.Ceiling(n / (float)columns);
                break;
        }
        var min = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var n = RectChildren.Count;
        if (n == 0) return;
        var size = RectTransform.Size;
        int countX, countY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            countX = _constraintCount;
            countY = (int)Math.Ceiling(n / (float)countX - 0.001f);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            countY = _constraintCount;
            countX = (int)Math.Ceiling(n / (float)countY - 0.001f);
        }
        else
        {
            countX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)Math.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            countY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)Math.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        int perMain, actualX, actualY;
        if (StartAxis == RectAxis.Horizontal)
        {
            perMain = countX;
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (int)Math.Ceiling(n / (float)perMain));
        }
        else
        {
            perMain = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (int)Math.Ceiling(n / (float)perMain));
        }
        var requiredX = actualX * CellSize.X + (actualX - 1) * Spacing.X;
        var requiredY = actualY * CellSize.Y + (actualY - 1) * Spacing.Y;
        var start = axis == 0 ? GetStartOffset(0, requiredX) : GetStartOffset(1, requiredY);
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == RectAxis.Horizontal)
            {
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(RectChildren[i], 0, start + (CellSize.X + Spacing.X) * px, CellSize.X);
            else SetChildAlongAxis(RectChildren[i], 1, start + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
