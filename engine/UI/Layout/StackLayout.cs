/*
 * Measures and places children along either axis with one pair of methods, where axis 0 is width
 * and 1 is height. CalcAlongAxis sums the children's sizes into totals for the group, and
 * SetChildrenAlongAxis reads those totals back to share out the real size, so an axis must be
 * calculated before it is set. Both take their numbers from ChildSizes, which keeps totals and
 * placement in agreement. The subclasses only choose the stacking direction through IsVertical.
 */
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Layout;

/// <summary>
/// Places children in a row or a column with spacing. Controlling child sizes gives each child its
/// layout size (between its min and preferred when space is short, plus a share of the surplus by its
/// flexible size); otherwise children keep their size and are only placed. Force-expand treats every
/// child as flexible.
/// </summary>
public abstract class StackLayout : LayoutGroup
{
    float _spacing;
    bool _controlWidth = true, _controlHeight = true, _expandWidth = true, _expandHeight = true, _reverse;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; SetDirty(); } }

    /// <summary>Lays the children out last first.</summary>
    public bool ReverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;
    bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    /// <summary>
    /// An uncontrolled child reports its current size as both min and preferred, so it can't be
    /// squeezed between the two.
    /// </summary>
    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Controls(axis))
        {
            min = Size(child, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Force-expand raises the flexible size to at least 1: a child with 0 gets 1, and a child
        // with 3 keeps 3. This also applies to uncontrolled children, whose slot then grows while
        // they keep their size.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // True when the axis runs across the stacking direction: width in a column (true ^ false)
        // or height in a row (false ^ true). Children then overlap on this axis, so the largest
        // one counts instead of the sum.
        bool across = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        foreach (RectTransform child in m_RectChildren)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added one spacing per child, but there is one gap fewer. With padding 10,
        // spacing 5 and children of 30 and 50, it gives 100, corrected to 95. An empty group keeps
        // just its padding.
        if (!across && m_RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    void SetChildrenAlongAxis(int axis)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float alignment = GetAlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);
        bool control = Controls(axis);
        int n = m_RectChildren.Count;
        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (RectTransform child in m_RectChildren)
            {
                // A flexible child fills the inner room, others stop at their preferred size. With
                // inner 180, min 20 and preferred 60, the child gets 180 if flexible and 60 if
                // not.
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                // A child whose minimum exceeds the room gets its minimum (no exception for crossed bounds).
                float space = Mathx.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, space);
                if (control) SetChildAlongAxis(child, axis, start, space);
                else SetChildAlongAxis(child, axis, start + (space - Size(child, axis)) * alignment);
            }
            return;
        }

        float position = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nothing flexible to absorb the surplus, the children move as one block
            // according to the alignment. The padding is taken off the total because
            // GetStartOffset is given sizes without padding, as in the branch above.
            if (GetTotalFlexibleSize(axis) == 0f)
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // Says how far children grow from min to preferred: totals of 100 and 200 with a size of
        // 150 give 0.5. Below the total minimum it stays 0, so children keep their minimum and run
        // past the edge. The test for equal totals avoids dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            // Reversing changes only which child comes next; positions still advance from the left
            // or top.
            RectTransform child = m_RectChildren[_reverse ? n - 1 - k : k];
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            // Space beyond the preferred total is split by flexible size. A surplus of 100 over
            // flexible sizes 1 and 3 gives a multiplier of 25, so the children gain 25 and 75.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - Size(child, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child in a
            // larger slot still leaves the whole slot behind it.
            position += childSize + _spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayout : StackLayout
{
    protected override bool IsVertical => false;
}

/// <summary>Children one below the other, top to bottom.</summary>
public sealed class VerticalLayout : StackLayout
{
    protected override bool IsVertical => true;
}
