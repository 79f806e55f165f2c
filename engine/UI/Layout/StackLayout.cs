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
    float m_Spacing;
    bool m_ControlWidth = true, m_ControlHeight = true, m_ExpandWidth = true, m_ExpandHeight = true, m_Reverse;

    public float Spacing { get => m_Spacing; set { m_Spacing = value; SetDirty(); } }
    public bool ChildControlWidth { get => m_ControlWidth; set { m_ControlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => m_ControlHeight; set { m_ControlHeight = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => m_ExpandWidth; set { m_ExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => m_ExpandHeight; set { m_ExpandHeight = value; SetDirty(); } }

    /// <summary>Lays the children out last first.</summary>
    public bool ReverseArrangement { get => m_Reverse; set { m_Reverse = value; SetDirty(); } }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    bool Controls(int axis) => axis == 0 ? m_ControlWidth : m_ControlHeight;
    bool Expands(int axis) => axis == 0 ? m_ExpandWidth : m_ExpandHeight;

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
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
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
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && m_RectChildren.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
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
            if (GetTotalFlexibleSize(axis) == 0f)
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            RectTransform child = m_RectChildren[m_Reverse ? n - 1 - k : k];
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, position, childSize);
            else SetChildAlongAxis(child, axis, position + (childSize - Size(child, axis)) * alignment);
            position += childSize + m_Spacing;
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
