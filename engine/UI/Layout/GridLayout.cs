using System.Numerics;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Layout;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in a grid of equal cells, filled from a corner along rows or columns.</summary>
public sealed class GridLayout : LayoutGroup
{
    Vector2 m_CellSize = new(100f, 100f), m_Spacing;
    GridCorner m_StartCorner;
    GridAxis m_StartAxis;
    GridConstraint m_Constraint;
    int m_ConstraintCount = 2;

    public Vector2 CellSize { get => m_CellSize; set { m_CellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public GridCorner StartCorner { get => m_StartCorner; set { m_StartCorner = value; SetDirty(); } }
    public GridAxis StartAxis { get => m_StartAxis; set { m_StartAxis = value; SetDirty(); } }
    public GridConstraint Constraint { get => m_Constraint; set { m_Constraint = value; SetDirty(); } }
    public int ConstraintCount { get => m_ConstraintCount; set { m_ConstraintCount = Math.Max(1, value); SetDirty(); } }

    int Count => m_RectChildren.Count;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        switch (m_Constraint)
        {
            case GridConstraint.FixedColumnCount: minColumns = preferredColumns = m_ConstraintCount; break;
            case GridConstraint.FixedRowCount: minColumns = preferredColumns = CeilDiv(Count, m_ConstraintCount); break;
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Count)); break;
        }
        SetLayoutInputForAxis(Span(0, minColumns), Span(0, preferredColumns), -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows = m_Constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(Count, m_ConstraintCount),
            GridConstraint.FixedRowCount => m_ConstraintCount,
            _ => CeilDiv(Count, FittingCells(0)),
        };
        float h = Span(1, rows);
        SetLayoutInputForAxis(h, h, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    float Span(int axis, int cells)
    {
        float cell = axis == 0 ? m_CellSize.X : m_CellSize.Y, gap = axis == 0 ? m_Spacing.X : m_Spacing.Y;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return padding + cell * cells + gap * Math.Max(cells - 1, 0);
    }

    /// <summary>How many cells fit across the rectangle along <paramref name="axis"/> (at least one).</summary>
    int FittingCells(int axis)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float cell = axis == 0 ? m_CellSize.X : m_CellSize.Y, gap = axis == 0 ? m_Spacing.X : m_Spacing.Y;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (cell + gap <= 0f) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((size - padding + gap + 0.001f) / (cell + gap)));
    }

    static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;

    void SetCells(int axis)
    {
        if (axis == 0)
        {
            foreach (RectTransform child in m_RectChildren)
            {
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = m_CellSize;
            }
            return;
        }
        int n = Count;
        if (n == 0) return;
        int columns, rows;
        switch (m_Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = m_ConstraintCount;
                rows = CeilDiv(n, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = m_ConstraintCount;
                columns = CeilDiv(n, rows);
                break;
            default:
                columns = FittingCells(0);
                rows = FittingCells(1);
                break;
        }
        int perLine, actualColumns, actualRows;
        if (m_StartAxis == GridAxis.Horizontal)
        {
            perLine = Math.Max(1, Math.Min(columns, n));
            actualColumns = perLine;
            actualRows = Math.Max(1, Math.Min(rows, CeilDiv(n, perLine)));
            if (m_Constraint != GridConstraint.Flexible) actualRows = CeilDiv(n, perLine);
        }
        else
        {
            perLine = Math.Max(1, Math.Min(rows, n));
            actualRows = perLine;
            actualColumns = Math.Max(1, Math.Min(columns, CeilDiv(n, perLine)));
            if (m_Constraint != GridConstraint.Flexible) actualColumns = CeilDiv(n, perLine);
        }
        var required = new Vector2(
            actualColumns * m_CellSize.X + (actualColumns - 1) * m_Spacing.X,
            actualRows * m_CellSize.Y + (actualRows - 1) * m_Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        bool flipX = m_StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = m_StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (m_StartAxis == GridAxis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            if (flipX) x = actualColumns - 1 - x;
            if (flipY) y = actualRows - 1 - y;
            SetChildAlongAxis(m_RectChildren[i], 0, start.X + (m_CellSize.X + m_Spacing.X) * x, m_CellSize.X);
            SetChildAlongAxis(m_RectChildren[i], 1, start.Y + (m_CellSize.Y + m_Spacing.Y) * y, m_CellSize.Y);
        }
    }
}
