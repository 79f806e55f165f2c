using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Layout;

/// <summary>
/// Base of the groups that place their children: padding, child alignment and the group's own size
/// wishes (from its children). Children are the active child rectangles not ignoring layout. A group
/// lays out again when its children, their size wishes or its own size change.
/// </summary>
public abstract class LayoutGroup : UiBehaviour, ILayoutElement, ILayoutGroup
{
    Padding _padding;
    Alignment _childAlignment = Alignment.UpperLeft;
    [NoClone] internal readonly List<RectTransform> m_RectChildren = new();
    [NoClone] internal int m_ChildSignature;
    readonly float[] _totalMin = new float[2], _totalPreferred = new float[2], _totalFlexible = new float[2];

    public Padding Padding
    {
        get => _padding;
        set { if (_padding != value) { _padding = value; SetDirty(); } }
    }

    public Alignment ChildAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } }
    }

    /// <summary>The children laid out in the last pass.</summary>
    public IReadOnlyList<RectTransform> RectChildren => m_RectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        foreach (Transform t in Transform.m_Children)
        {
            SceneObject so = t.SceneObject;
            if (!so.ActiveInHierarchy || LayoutUtility.IsIgnored(so)) continue;
            if (so.GetComponent<RectTransform>() is { } rt) m_RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin[0];
    public float PreferredWidth => _totalPreferred[0];
    public float FlexibleWidth => _totalFlexible[0];
    public float MinHeight => _totalMin[1];
    public float PreferredHeight => _totalPreferred[1];
    public float FlexibleHeight => _totalFlexible[1];
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _totalMin[axis] = min;
        _totalPreferred[axis] = preferred;
        _totalFlexible[axis] = flexible;
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts (from the left or the top edge).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="position"/> from the group's left or top edge, sized <paramref name="size"/>.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        Vector2 delta = child.SizeDelta;
        float s = size ?? (axis == 0 ? delta.X : delta.Y);
        if (size is not null)
        {
            if (axis == 0) delta.X = s; else delta.Y = s;
            child.SizeDelta = delta;
        }
        Vector2 anchored = child.AnchoredPosition;
        Vector2 pivot = child.Pivot;
        if (axis == 0) anchored.X = position + s * pivot.X;
        else anchored.Y = -position - s * (1f - pivot.Y);
        child.AnchoredPosition = anchored;
    }

    protected static float Size(RectTransform rt, int axis) => axis == 0 ? rt.Rect.Width : rt.Rect.Height;

    protected void SetDirty()
    {
        if (IsAlive && m_Owner is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>A fingerprint of the laid-out children and their order, to notice additions, removals and activations.</summary>
    internal int ComputeChildSignature()
    {
        var hash = new HashCode();
        foreach (Transform t in Transform.m_Children)
        {
            SceneObject so = t.SceneObject;
            if (!so.ActiveInHierarchy || LayoutUtility.IsIgnored(so)) continue;
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t));
        }
        return hash.ToHashCode();
    }

    protected override void OnEnable()
    {
        m_ChildSignature = ComputeChildSignature();
        UiSystem.Get().Register(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        UiSystem.Current?.Unregister(this);
        SetDirty();
    }

    protected override void OnRectSizeChanged() => SetDirty();
}
