using System.Numerics;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Layout;

/// <summary>Overrides the sizes layouts read for this object (-1 leaves a size to the other elements), or takes it out of layout.</summary>
public sealed class LayoutElement : UiBehaviour, ILayoutElement, ILayoutIgnorer
{
    float m_MinWidth = -1f, m_MinHeight = -1f, m_PreferredWidth = -1f, m_PreferredHeight = -1f, m_FlexibleWidth = -1f, m_FlexibleHeight = -1f;
    bool m_IgnoreLayout;

    public bool IgnoreLayout { get => m_IgnoreLayout; set { m_IgnoreLayout = value; Dirty(); } }
    public float MinWidth { get => m_MinWidth; set { m_MinWidth = value; Dirty(); } }
    public float MinHeight { get => m_MinHeight; set { m_MinHeight = value; Dirty(); } }
    public float PreferredWidth { get => m_PreferredWidth; set { m_PreferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => m_PreferredHeight; set { m_PreferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => m_FlexibleWidth; set { m_FlexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => m_FlexibleHeight; set { m_FlexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get; set; } = 1;

    public Vector2 PreferredSize
    {
        get => new(m_PreferredWidth, m_PreferredHeight);
        set { m_PreferredWidth = value.X; m_PreferredHeight = value.Y; Dirty(); }
    }

    public Vector2 MinSize
    {
        get => new(m_MinWidth, m_MinHeight);
        set { m_MinWidth = value.X; m_MinHeight = value.Y; Dirty(); }
    }

    public Vector2 FlexibleSize
    {
        get => new(m_FlexibleWidth, m_FlexibleHeight);
        set { m_FlexibleWidth = value.X; m_FlexibleHeight = value.Y; Dirty(); }
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Dirty()
    {
        if (IsAlive && m_Owner is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}
