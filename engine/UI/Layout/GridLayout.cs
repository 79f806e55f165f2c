/*
 * Arranges the children collected by LayoutGroup in equal cells. A pass must run in order: the
 * horizontal input step refreshes the child list and asks for a width, the horizontal set step
 * sizes the children, the vertical input step derives the rows, and the vertical set step places
 * the children on both axes. Positions wait until then because a flexible grid counts its cells
 * from the group's actual width and height.
 */
using System.Numerics;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Layout;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in a grid of equal cells, filled from a corner along rows or columns.</summary>
public sealed class GridLayout : LayoutGroup
{
    Vector2 _cellSize = new(100f, 100f), _spacing;
    GridCorner _startCorner;
    GridAxis _startAxis;
    GridConstraint _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// At least 1, since SetCells and the input steps divide by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    int Count => m_RectChildren.Count;

    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first: it refills m_RectChildren, which Count reads here and in the later
        // steps.
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount: minColumns = preferredColumns = _constraintCount; break;
            case GridConstraint.FixedRowCount: minColumns = preferredColumns = CeilDiv(Count, _constraintCount); break;
            // A flexible grid can shrink to one column but prefers a roughly square shape: 7
            // children give ceil(2.65) = 3 columns.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Count)); break;
        }
        SetLayoutInputForAxis(Span(0, minColumns), Span(0, preferredColumns), -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows = _constraint switch
        {
            GridConstraint.FixedColumnCount => CeilDiv(Count, _constraintCount),
            GridConstraint.FixedRowCount => _constraintCount,
            _ => CeilDiv(Count, FittingCells(0)),
        };
        // The row count is already settled by the width, so minimum and preferred height are the
        // same.
        float h = Span(1, rows);
        SetLayoutInputForAxis(h, h, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    float Span(int axis, int cells)
    {
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y, gap = axis == 0 ? _spacing.X : _spacing.Y;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // There is one gap fewer than cells, and none for zero cells: 3 cells of 100 with gaps of
        // 10 take 320 plus padding.
        return padding + cell * cells + gap * Math.Max(cells - 1, 0);
    }

    /// <summary>How many cells fit across the rectangle along <paramref name="axis"/> (at least one).</summary>
    int FittingCells(int axis)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float cell = axis == 0 ? _cellSize.X : _cellSize.Y, gap = axis == 0 ? _spacing.X : _spacing.Y;
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (cell + gap <= 0f) return int.MaxValue;
        // Adding one gap to the free space makes up for the last cell having none: 320 without
        // padding, cells of 100 and gaps of 10 give 330 / 110 = 3. The 0.001 keeps an exact fit
        // from losing a cell to float rounding.
        return Math.Max(1, (int)MathF.Floor((size - padding + gap + 0.001f) / (cell + gap)));
    }

    /// <summary>
    /// Integer division rounded up: 7 children in lines of 3 give (7 + 3 - 1) / 3 = 3 lines.
    /// </summary>
    static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;

    void SetCells(int axis)
    {
        if (axis == 0)
        {
            // Only anchors and size are set in this step; the vertical step sets them again
            // together with the positions.
            foreach (RectTransform child in m_RectChildren)
            {
                child.AnchorMin = new Vector2(0f, 1f);
                child.AnchorMax = new Vector2(0f, 1f);
                child.SizeDelta = _cellSize;
            }
            return;
        }
        int n = Count;
        if (n == 0) return;
        int columns, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = _constraintCount;
                rows = CeilDiv(n, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                columns = CeilDiv(n, rows);
                break;
            default:
                columns = FittingCells(0);
                rows = FittingCells(1);
                break;
        }
        int perLine, actualColumns, actualRows;
        if (_startAxis == GridAxis.Horizontal)
        {
            perLine = Math.Max(1, Math.Min(columns, n));
            actualColumns = perLine;
            actualRows = Math.Max(1, Math.Min(rows, CeilDiv(n, perLine)));
            if (_constraint != GridConstraint.Flexible) actualRows = CeilDiv(n, perLine);
        }
        else
        {
            // Filling down columns, the row count sets the line length, so a fixed column count is
            // an upper limit: 5 children with 4 columns give 2 rows, and lines of 2 use only 3
            // columns.
            perLine = Math.Max(1, Math.Min(rows, n));
            actualRows = perLine;
            actualColumns = Math.Max(1, Math.Min(columns, CeilDiv(n, perLine)));
            if (_constraint != GridConstraint.Flexible) actualColumns = CeilDiv(n, perLine);
        }
        // Size of the occupied block without padding; GetStartOffset adds the padding and shifts
        // the block by the child alignment.
        var required = new Vector2(
            actualColumns * _cellSize.X + (actualColumns - 1) * _spacing.X,
            actualRows * _cellSize.Y + (actualRows - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        bool flipX = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            // Cells count from the upper left, so other start corners mirror the index within the
            // block. With 3 columns and UpperRight, child 0 moves from column 0 to column 2.
            if (flipX) x = actualColumns - 1 - x;
            if (flipY) y = actualRows - 1 - y;
            SetChildAlongAxis(m_RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(m_RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
