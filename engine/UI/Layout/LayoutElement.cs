/*
 * Holds hand-set layout sizes for its object, which LayoutUtility reads beside those of the other
 * elements there. Changing a size or the ignore flag marks the rectangle for rebuild, so the new
 * value takes effect in a layout pass.
 */
using System.Numerics;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Layout;

/// <summary>Overrides the sizes layouts read for this object (-1 leaves a size to the other elements), or takes it out of layout.</summary>
public sealed class LayoutElement : UiBehaviour, ILayoutElement, ILayoutIgnorer
{
    float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;
    bool _ignoreLayout;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    /// <summary>
    /// Beats the 0 of layout groups and UiImage. Negative sizes are skipped before priorities are
    /// compared, so each size falls back separately: a PreferredWidth of 200 overrides an image's
    /// 64, while -1 lets the 64 through.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    public Vector2 PreferredSize
    {
        get => new(_preferredWidth, _preferredHeight);
        set { _preferredWidth = value.X; _preferredHeight = value.Y; Dirty(); }
    }

    public Vector2 MinSize
    {
        get => new(_minWidth, _minHeight);
        set { _minWidth = value.X; _minHeight = value.Y; Dirty(); }
    }

    public Vector2 FlexibleSize
    {
        get => new(_flexibleWidth, _flexibleHeight);
        set { _flexibleWidth = value.X; _flexibleHeight = value.Y; Dirty(); }
    }

    /// <summary>
    /// Nothing to compute: the sizes are stored values.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Dirty()
    {
        if (IsAlive && m_Owner is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => Dirty();
    /// <summary>
    /// A disabled element no longer counts in LayoutUtility, so its sizes and ignore flag drop out
    /// and the layout must be redone.
    /// </summary>
    protected override void OnDisable() => Dirty();
}
