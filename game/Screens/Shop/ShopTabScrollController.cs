/*
 * Couples a row of tab buttons to one vertical ScrollRect by storing a normalised scroll position
 * (1 is the top, 0 the bottom) per section. OnEnable subscribes to the tabs and the scroll view,
 * then Refresh measures the layout and places the marker at once. Tab clicks and the ScrollTo
 * calls measure again, then go through Animate, which raises _isTabScrolling so that OnScrolled
 * ignores the movement it causes. Manual scrolling reaches OnScrolled, which picks the nearest
 * section and hands it to SetActiveSection. Call Refresh after a change to the content's height or
 * visible sections, since manual scrolling relies on the stored positions.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>One shop section: its tab, the tab's label (coloured, the marker's target) and its content.</summary>
[CopyOnClone]
public sealed class ShopSection
{
    public Button? tabButton;
    public Graphic? tabLabel;
    public RectTransform? scrollTarget;
}

/// <summary>
/// Keeps the shop's tab bar and its long scroll view in step: a tab scrolls to its section, a manual
/// scroll moves the marker to the nearest section (with a little hysteresis), and code can scroll to
/// any element or position and hear when it has arrived.
/// </summary>
public sealed class ShopTabScrollController : Behaviour
{
    public ScrollRect? scrollRect;
    public RectTransform? selectionIndicator;
    public List<ShopSection> sections = [];
    public float scrollDuration = 0.35f;
    public float indicatorDuration = 0.2f;
    public float targetTopSpacing = 200f;
    /// <summary>
    /// In normalised scroll units, not pixels. With sections at 0.6 and 0.4 and the first one
    /// active, position 0.495 keeps it (0.105 &lt;= 0.095 + 0.015), while 0.49 switches (0.11 &gt;
    /// 0.09 + 0.015).
    /// </summary>
    public float sectionSwitchHysteresis = 0.015f;
    public Color selectedTextColor = Color.White;
    public Color unselectedTextColor = Color.FromBytes(74, 172, 247);

    /// <summary>
    /// Holds the exact delegate added to each tab, by section index, so OnDisable can remove that
    /// same instance; null for sections that were unavailable on enable.
    /// </summary>
    [NoClone] Action?[] _tabActions = [];
    [NoClone] float[] _sectionPositions = [];
    [NoClone] Tween? _scrollTween, _indicatorTween;
    [NoClone] Action<Vector2>? _scrollListener;
    int _activeSection = -1;
    bool _isTabScrolling;

    public int ActiveSection => _activeSection;
    public bool IsTabScrolling => _isTabScrolling;

    public bool IsConfigured()
    {
        if (scrollRect?.Content is null || selectionIndicator is null || sections.Count == 0)
        {
            Log.Warning("ShopTabScrollController is missing shop UI references.");
            return false;
        }
        for (int i = 0; i < sections.Count; i++)
            if (IsSectionAvailable(i)) return true;
        Log.Warning("ShopTabScrollController has no active, complete shop section.");
        return false;
    }

    public bool IsSectionAvailable(int index) =>
        index >= 0 && index < sections.Count && sections[index] is { tabButton: { } tab, tabLabel: not null, scrollTarget: { } target }
        && tab.SceneObject.ActiveInHierarchy && target.SceneObject.ActiveInHierarchy;

    protected override void OnEnable()
    {
        if (!IsConfigured()) return;
        _scrollListener = _ => OnScrolled(false);
        scrollRect!.OnValueChanged.AddListener(_scrollListener);
        _tabActions = new Action?[sections.Count];
        for (int i = 0; i < sections.Count; i++)
        {
            if (!IsSectionAvailable(i)) continue;
            // A copy per pass; the lambda would otherwise capture the shared loop variable and
            // every tab would ask for index sections.Count.
            int index = i;
            _tabActions[i] = () => ScrollToSection(index);
            sections[i].tabButton!.OnClick.AddListener(_tabActions[i]!);
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_scrollListener is not null) scrollRect?.OnValueChanged.RemoveListener(_scrollListener);
        _scrollListener = null;
        for (int i = 0; i < _tabActions.Length && i < sections.Count; i++)
            if (_tabActions[i] is { } action) sections[i].tabButton?.OnClick.RemoveListener(action);
        _tabActions = [];
        _scrollTween?.Kill();
        _indicatorTween?.Kill();
        _scrollTween = _indicatorTween = null;
        // Left true, this would make OnScrolled ignore manual scrolling after the page is enabled
        // again.
        _isTabScrolling = false;
    }

    public void Refresh()
    {
        if (!IsConfigured()) return;
        ComputeSectionPositions();
        OnScrolled(true);
    }

    /// <summary>
    /// Moves the marker and label colours to section 0 at once; the scroll position stays where it
    /// is.
    /// </summary>
    public void SetDefaultPos()
    {
        if (IsConfigured()) SetActiveSection(0, true);
    }

    float Position => scrollRect!.VerticalNormalizedPosition;

    void ComputeSectionPositions()
    {
        // Positions come from world corners, so pending layout changes have to be applied before
        // measuring.
        LayoutRebuilder.ForceRebuildLayoutImmediate(scrollRect!.Content!);
        Canvas.ForceUpdateCanvases();
        _sectionPositions = new float[sections.Count];
        for (int i = 0; i < sections.Count; i++)
            _sectionPositions[i] = IsSectionAvailable(i) ? NormalizedPositionOf(sections[i].scrollTarget!, false) : float.NaN;
    }

    /// <summary>The normalised position (1 = top) that brings <paramref name="target"/> to the viewport's top, or its centre.</summary>
    public float NormalizedPositionOf(RectTransform target, bool centered)
    {
        RectTransform viewport = scrollRect!.Viewport;
        (float contentBottom, float contentTop) = Bounds(viewport, scrollRect.Content!);
        (float targetBottom, float targetTop) = Bounds(viewport, target);
        (float viewBottom, float viewTop) = Bounds(viewport, viewport);
        // Worked example: viewport 0 to 1000, content -2000 to 1000, so 2000 can be scrolled. A
        // target top at -200 with a spacing of 200 needs a shift of 1000 - 200 + 200 = 1000, which
        // puts the content's bottom at -1000 and gives 1000 / 2000 = 0.5.
        float scrollable = contentTop - contentBottom - (viewTop - viewBottom);
        if (scrollable <= 0) return 1f;
        float shift = centered ? (viewBottom + viewTop) / 2 - (targetBottom + targetTop) / 2 : viewTop - targetTopSpacing - targetTop;
        // Clamping means a section near the end may stop short of the top, and several of these
        // can share position 0.
        return Math.Clamp((viewBottom - (contentBottom + shift)) / scrollable, 0f, 1f);
    }

    static (float Bottom, float Top) Bounds(RectTransform space, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float bottom = float.MaxValue, top = float.MinValue;
        foreach (Vector3 corner in corners)
        {
            float y = space.Transform.InverseTransformPoint(corner).Y;
            bottom = Math.Min(bottom, y);
            top = Math.Max(top, y);
        }
        return (bottom, top);
    }

    int NearestSection(float position)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < sections.Count && i < _sectionPositions.Length; i++)
        {
            if (!IsSectionAvailable(i) || float.IsNaN(_sectionPositions[i])) continue;
            float d = Math.Abs(_sectionPositions[i] - position);
            // Strict comparison: of sections at the same distance, the one listed first wins.
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    void OnScrolled(bool instant)
    {
        // Writes by the running tween end here, so the marker does not hop through the sections in
        // between; Refresh passes with instant set.
        if (_isTabScrolling && !instant) return;
        int nearest = NearestSection(Position);
        if (nearest < 0) return;
        if (!instant && _activeSection != nearest && IsSectionAvailable(_activeSection) && _activeSection < _sectionPositions.Length
            && !float.IsNaN(_sectionPositions[_activeSection])
            && Math.Abs(_sectionPositions[_activeSection] - Position) <= Math.Abs(_sectionPositions[nearest] - Position) + sectionSwitchHysteresis)
            return;
        SetActiveSection(nearest, instant);
    }

    void SetActiveSection(int index, bool instant)
    {
        // An instant call goes through even for the same section, because a layout change may have
        // moved the label the marker follows.
        if (!IsSectionAvailable(index) || (index == _activeSection && !instant)) return;
        _activeSection = index;
        for (int i = 0; i < sections.Count; i++)
            if (IsSectionAvailable(i)) sections[i].tabLabel!.Color = i == index ? selectedTextColor : unselectedTextColor;
        Transform marker = selectionIndicator!.Transform;
        Vector3 centre = sections[index].tabLabel!.RectTransform.Transform.Position;
        float x = marker.Parent is { } parent ? parent.InverseTransformPoint(centre).X : centre.X;
        _indicatorTween?.Kill();
        _indicatorTween = null;
        if (instant || indicatorDuration <= 0) marker.LocalPosition = marker.LocalPosition with { X = x };
        else _indicatorTween = marker.TweenLocalMoveX(x, indicatorDuration).SetEase(Ease.OutCubic).SetUpdate(true);
    }

    public void ScrollToSection(int index)
    {
        if (!IsSectionAvailable(index) || !IsConfigured()) return;
        ComputeSectionPositions();
        if (float.IsNaN(_sectionPositions[index])) return;
        // The empty callback leaves the marker on the clicked tab, even where clamping puts the
        // view nearer to another section.
        Animate(index, _sectionPositions[index], () => { });
    }

    /// <summary>
    /// onComplete runs only after arrival, not when the setup is incomplete or no section can be
    /// found.
    /// </summary>
    public void ScrollTo(RectTransform target, Action? onComplete, bool centered)
    {
        if (!IsConfigured()) return;
        ComputeSectionPositions();
        float position = NormalizedPositionOf(target, centered);
        int nearest = NearestSection(position);
        if (nearest < 0) return;
        Animate(nearest, position, () =>
        {
            // The layout may have changed during the scroll, so the target is measured again and
            // the view corrected before the caller is told.
            LayoutRebuilder.ForceRebuildLayoutImmediate(scrollRect!.Content!);
            scrollRect.VerticalNormalizedPosition = NormalizedPositionOf(target, centered);
            Finish(onComplete);
        });
    }

    public void ScrollTo(float scrollValue, Action? onComplete)
    {
        if (!IsConfigured()) return;
        ComputeSectionPositions();
        float position = Math.Clamp(scrollValue, 0f, 1f);
        int nearest = NearestSection(position);
        if (nearest < 0) return;
        Animate(nearest, position, () => Finish(onComplete));
    }

    void Finish(Action? onComplete)
    {
        scrollRect!.StopMovement();
        _isTabScrolling = false;
        OnScrolled(false);
        onComplete?.Invoke();
    }

    void Animate(int section, float target, Action finished)
    {
        _scrollTween?.Kill();
        scrollRect!.StopMovement();
        // Must be set before the position is written, or OnScrolled would take the tween's steps
        // for manual scrolling.
        _isTabScrolling = true;
        SetActiveSection(section, false);
        void Done()
        {
            _scrollTween = null;
            scrollRect!.StopMovement();
            _isTabScrolling = false;
            // Runs last, with the state already cleared, so a callback can start another scroll.
            finished();
        }
        if (scrollDuration > 0 && !Mathx.Approximately(Position, target))
            _scrollTween = Tweens.To(() => Position, v => scrollRect.VerticalNormalizedPosition = v, target, scrollDuration)
                .SetEase(Ease.InOutCubic).SetUpdate(true).OnComplete(Done);
        else
        {
            // With no distance or no duration Done runs at once, so a caller's callback can fire
            // before ScrollTo returns.
            scrollRect.VerticalNormalizedPosition = target;
            Done();
        }
    }
}
