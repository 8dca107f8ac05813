using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Places children in cells of <see cref="CellSize"/>, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = Children.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
                break;
            default:
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        SetTotals(0, Padding.Horizontal + Width(minColumns), Padding.Horizontal + Width(preferredColumns), -1f);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = Children.Count;
        int rows = Constraint switch
        {
            GridConstraint.FixedColumnCount => (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f),
            GridConstraint.FixedRowCount => Math.Max(1, ConstraintCount),
            _ => (int)MathF.Ceiling(n / (float)ColumnsThatFit() - 0.001f),
        };
        float h = Padding.Vertical + Height(rows);
        SetTotals(1, h, h, -1f);
    }

    private float Width(int columns) => columns <= 0 ? 0f : columns * CellSize.X + (columns - 1) * Spacing.X;
    private float Height(int rows) => rows <= 0 ? 0f : rows * CellSize.Y + (rows - 1) * Spacing.Y;

    private int ColumnsThatFit()
    {
        float width = Rect.Rect.Width - Padding.Horizontal + Spacing.X + 0.001f;
        return Math.Max(1, (int)MathF.Floor(width / (CellSize.X + Spacing.X)));
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        int n = Children.Count;
        if (n == 0)
        {
            return;
        }

        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f),
            _ => ColumnsThatFit(),
        };
        columns = Math.Clamp(columns, 1, n);
        int rows = (n + columns - 1) / columns;
        float startX = StartOffset(0, Width(columns));
        float startY = StartOffset(1, Height(rows));
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            if (axis == 0)
            {
                SetChildAlongAxis(Children[i], 0, startX + col * (CellSize.X + Spacing.X), CellSize.X);
            }
            else
            {
                SetChildAlongAxis(Children[i], 1, startY + row * (CellSize.Y + Spacing.Y), CellSize.Y);
            }
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (GridLayoutGroup)source;
        CellSize = s.CellSize;
        Spacing = s.Spacing;
        Constraint = s.Constraint;
        ConstraintCount = s.ConstraintCount;
    }
}
