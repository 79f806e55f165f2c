/*
 * Resizes the rectangle a component sits on, either to its content or to an aspect ratio.
 * ContentSizeFitter acts only in a layout pass: its setters and events mark the rectangle for
 * rebuild, and the pass then calls its two SetLayout methods, one per axis. AspectRatioFitter
 * writes its ratio at once from its setters and on size changes, and again in the vertical step of
 * a pass, when widths have been set.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Layout;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of the elements on it (a label, a layout group).</summary>
public sealed class ContentSizeFitter : UiBehaviour, ILayoutSelfController
{
    FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        RectTransform rt = RectTransform;
        // Elements with a negative size are skipped, and the preferred size is never below the
        // minimum. When no element offers a size the result is 0, which collapses the rectangle on
        // this axis.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    void SetDirty()
    {
        // Setters can run before the component has an owner; the value is then only stored, and
        // OnEnable marks the rectangle later.
        if (IsAlive && m_Owner is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected override void OnRectSizeChanged() => SetDirty();
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its rectangle at an aspect ratio (width over height): one side following the other, or fitted inside or around the parent.</summary>
public sealed class AspectRatioFitter : UiBehaviour, ILayoutSelfController
{
    AspectMode _mode;
    float _aspectRatio = 1f;
    /// <summary>
    /// True only while UpdateRect runs. Resizing the rectangle can raise OnRectSizeChanged, which
    /// calls UpdateRect again, and this stops that recursion.
    /// </summary>
    [NoClone] bool _updating;

    public AspectMode AspectMode { get => _mode; set { _mode = value; UpdateRect(); } }

    public float AspectRatio
    {
        get => _aspectRatio;
        // The lower bound keeps the divisions by the ratio in UpdateRect away from zero.
        set { _aspectRatio = Math.Clamp(value, 0.001f, 1000f); UpdateRect(); }
    }

    public void SetLayoutHorizontal() { }
    public void SetLayoutVertical() => UpdateRect();

    protected override void OnEnable() => UpdateRect();
    protected override void OnRectSizeChanged() => UpdateRect();

    /// <summary>Applies the ratio now.</summary>
    public void UpdateRect()
    {
        if (_updating || !IsActiveAndEnabled) return;
        _updating = true;
        try
        {
            RectTransform rt = RectTransform;
            switch (_mode)
            {
                case AspectMode.WidthControlsHeight:
                    rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Rect.Width / _aspectRatio);
                    break;
                case AspectMode.HeightControlsWidth:
                    rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Rect.Height * _aspectRatio);
                    break;
                case AspectMode.FitInParent:
                case AspectMode.EnvelopeParent:
                    if (rt.ParentRect is not { } parent) break;
                    Vector2 p = parent.Rect.Size;
                    // Starts from the parent's full width and switches to its full height when the
                    // mode needs it. In a 200x100 parent, ratio 1 gives 200x200, which is too
                    // tall: FitInParent changes to 100x100, EnvelopeParent keeps 200x200. Ratio 4
                    // gives 200x50: FitInParent keeps it, EnvelopeParent changes to 400x100.
                    Vector2 size = new(p.X, p.X / _aspectRatio);
                    bool tooTall = size.Y > p.Y;
                    if (_mode == AspectMode.FitInParent ? tooTall : !tooTall) size = new Vector2(p.Y * _aspectRatio, p.Y);
                    rt.AnchorMin = Vector2.Zero;
                    rt.AnchorMax = Vector2.One;
                    rt.AnchoredPosition = Vector2.Zero;
                    // With anchors stretched over the parent, SizeDelta is the difference from the
                    // parent's size: 100x100 in 200x100 is stored as (-100, 0).
                    rt.SizeDelta = size - p;
                    break;
            }
        }
        finally { _updating = false; }
    }
}
