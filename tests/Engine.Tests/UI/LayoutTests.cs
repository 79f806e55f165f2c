/*
 * Checks the layout groups and the two fitters against positions and sizes worked out by hand.
 * Tests put a panel on the canvas, add a layout component and children, and then trigger layout
 * either with ForceRebuildLayoutImmediate, for a result at once, or with _ui.Frame, for the
 * rebuild done during a frame. The aspect fitter test needs neither. Group results are mostly read
 * in the panel's own space through Vertical or BoundsIn.
 */
using System.Numerics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.Tests.Maths;

namespace Bastionfray.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly Canvas _canvas = UiScene.Canvas("c");
    public void Dispose() => _ui.Dispose();

    RectTransform Panel(float w = 300f, float h = 500f) => UiScene.Rect(_canvas, "panel", 100f, 100f, w, h);

    /// <summary>
    /// Gives the child a size through its LayoutElement alone; arguments left out reach the element
    /// as -1.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, float preferredHeight, float flexibleHeight = -1f, float preferredWidth = -1f)
    {
        RectTransform rt = RectTransform.Create(name, parent.Transform);
        LayoutElement e = rt.SceneObject.AddComponent<LayoutElement>();
        e.PreferredHeight = preferredHeight;
        e.FlexibleHeight = flexibleHeight;
        e.PreferredWidth = preferredWidth;
        return rt;
    }

    /// <summary>Top edge of a child measured down from the top of its parent, and its height.</summary>
    static (float Top, float Height) Vertical(RectTransform parent, RectTransform child)
    {
        // Y grows upwards, so the distance down from the top is the parent's YMax less the child's
        // YMax.
        RectF b = child.BoundsIn(parent);
        return (parent.Rect.YMax - b.YMax, b.Height);
    }

    [Fact]
    public void VerticalLayout_PlacesChildrenAtOnce_OnAnImmediateRebuild()
    {
        RectTransform panel = Panel();
        VerticalLayout v = panel.SceneObject.AddComponent<VerticalLayout>();
        // The order is left, right, top, bottom. The tops are then 30, 30 + 50 + 5 = 85 and 85 +
        // 60 + 5 = 150, and the width is 300 - 10 - 20 = 270.
        v.Padding = new Padding(10, 20, 30, 40);
        v.Spacing = 5f;
        v.ChildForceExpandHeight = false;
        RectTransform a = Child(panel, "a", 50f), b = Child(panel, "b", 60f), c = Child(panel, "c", 70f);

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal((30f, 50f), Vertical(panel, a));
        Assert.Equal((85f, 60f), Vertical(panel, b));
        Assert.Equal((150f, 70f), Vertical(panel, c));
        RectF ab = a.BoundsIn(panel);
        Assert.Equal(panel.Rect.XMin + 10f, ab.XMin, 3);
        Assert.Equal(270f, ab.Width, 3);
        Assert.Equal(30 + 40 + 50 + 60 + 70 + 10, v.PreferredHeight, 3);
    }

    /// <summary>
    /// Content, spacing and padding take 260 of the panel's 500. LowerLeft starts the first child
    /// at 30 + 240 = 270, MiddleCenter at 30 + 120 = 150. Reversed, c starts at 30, b at 30 + 70 +
    /// 5 = 105 and a at 105 + 60 + 5 = 170; the tops stay listed as a, b, c.
    /// </summary>
    [Theory]
    [InlineData(Alignment.LowerLeft, false, new[] { 270f, 325f, 390f })]     // 240 spare, all below
    [InlineData(Alignment.MiddleCenter, false, new[] { 150f, 205f, 270f })]  // half of it above
    [InlineData(Alignment.UpperLeft, true, new[] { 170f, 105f, 30f })]       // last child first
    public void VerticalLayout_AlignsSpareSpace_AndCanReverse(Alignment alignment, bool reverse, float[] tops)
    {
        RectTransform panel = Panel();
        VerticalLayout v = panel.SceneObject.AddComponent<VerticalLayout>();
        v.Padding = new Padding(10, 20, 30, 40);
        v.Spacing = 5f;
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = alignment;
        v.ReverseArrangement = reverse;
        RectTransform[] kids = [Child(panel, "a", 50f), Child(panel, "b", 60f), Child(panel, "c", 70f)];
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(tops, kids.Select(k => Vertical(panel, k).Top));
    }

    [Fact]
    public void ForceExpandAndFlexible_ShareTheSurplus_ShortSpaceShrinksTowardsTheMinimum()
    {
        RectTransform panel = Panel(300f, 400f);
        VerticalLayout v = panel.SceneObject.AddComponent<VerticalLayout>();
        v.ChildForceExpandHeight = false;
        RectTransform a = Child(panel, "a", 100f, flexibleHeight: 1f), b = Child(panel, "b", 100f, flexibleHeight: 3f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(150f, Vertical(panel, a).Height, 3);   // 200 spare: a quarter and three quarters
        Assert.Equal(250f, Vertical(panel, b).Height, 3);

        a.GetComponent<LayoutElement>()!.MinHeight = 40f;
        b.GetComponent<LayoutElement>()!.MinHeight = 80f;
        // The panel offers 40 of the 80 between the two sums, so each child gets half of its own
        // range: 40 + 0.5 * 60 = 70 and 80 + 0.5 * 20 = 90.
        panel.SizeDelta = new Vector2(300f, 160f);          // between the minimum (120) and the preferred (200)
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(70f, Vertical(panel, a).Height, 3);
        Assert.Equal(90f, Vertical(panel, b).Height, 3);
    }

    [Fact]
    public void AChildLargerThanTheGroup_KeepsItsMinimumAcross()
    {
        RectTransform panel = Panel(300f, 100f);
        HorizontalLayout h = panel.SceneObject.AddComponent<HorizontalLayout>();
        RectTransform big = Child(panel, "big", 150f);
        // The minimum exceeds the panel's height of 100 on the axis across the row. The child must
        // overflow instead of being squeezed, and the engine must record no error on the way.
        big.GetComponent<LayoutElement>()!.MinHeight = 150f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(150f, big.Rect.Height, 3);
        Assert.Empty(_ui.Engine.Errors);
    }

    [Fact]
    public void IgnoredAndInactiveChildren_AreLeftOut()
    {
        RectTransform panel = Panel();
        HorizontalLayout h = panel.SceneObject.AddComponent<HorizontalLayout>();
        h.ChildForceExpandWidth = false;
        RectTransform a = Child(panel, "a", 10f, preferredWidth: 100f);
        RectTransform ignored = Child(panel, "ignored", 10f, preferredWidth: 100f);
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        ignored.AnchoredPosition = new Vector2(-999f, -999f);
        RectTransform off = Child(panel, "off", 10f, preferredWidth: 100f);
        off.SceneObject.SetActive(false);
        // Added after the two skipped children, b lands 100 from a only if neither takes a slot;
        // counting one would give 200. The preferred width likewise covers a and b alone.
        RectTransform b = Child(panel, "b", 10f, preferredWidth: 100f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        Assert.Equal(100f, b.BoundsIn(panel).XMin - a.BoundsIn(panel).XMin, 3);
        Assert.Equal(new Vector2(-999f, -999f), ignored.AnchoredPosition);
        Assert.Equal(200f, h.PreferredWidth, 3);
    }

    [Theory]
    [InlineData(GridCorner.UpperLeft, 0f, 0f)]
    [InlineData(GridCorner.UpperRight, 110f, 0f)]
    [InlineData(GridCorner.LowerLeft, 0f, 120f)]
    public void Grid_FillsRowsFromItsCorner(GridCorner corner, float firstX, float firstTop)
    {
        // The panel fits the grid exactly: 2 * 100 + 10 = 210 wide and, with five cells in two
        // columns, 3 * 50 + 2 * 10 = 170 high. With no spare space, only the start corner moves
        // the first cell: 100 + 10 = 110 across or 2 * (50 + 10) = 120 down.
        RectTransform panel = Panel(210f, 170f);
        GridLayout grid = panel.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 10f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.StartCorner = corner;
        var cells = Enumerable.Range(0, 5).Select(i => RectTransform.Create($"cell{i}", panel.Transform)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        RectF first = cells[0].BoundsIn(panel);
        Assert.Equal(new Vector2(100f, 50f), first.Size);
        Assert.Equal(firstX, first.XMin - panel.Rect.XMin, 3);
        Assert.Equal(firstTop, panel.Rect.YMax - first.YMax, 3);
        Assert.Equal(170f, grid.PreferredHeight, 3);   // three rows
        Assert.Equal(210f, grid.PreferredWidth, 3);
    }

    [Fact]
    public void ContentSizeFitter_FollowsItsGroup_WhenChildrenComeAndGo()
    {
        RectTransform panel = Panel(300f, 10f);
        panel.AnchorMin = panel.AnchorMax = new Vector2(0f, 1f);
        panel.Pivot = new Vector2(0f, 1f);
        VerticalLayout v = panel.SceneObject.AddComponent<VerticalLayout>();
        v.Spacing = 10f;
        panel.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Child(panel, "a", 50f);
        _ui.Frame();
        Assert.Equal(50f, panel.Rect.Height, 3);
        RectTransform b = Child(panel, "b", 30f);
        _ui.Frame();
        Assert.Equal(90f, panel.Rect.Height, 3);
        // The height goes from 50 + 10 + 30 = 90 back to 50: hiding b removes its spacing as well
        // as its height, and no explicit rebuild is asked for.
        b.SceneObject.SetActive(false);
        _ui.Frame();
        Assert.Equal(50f, panel.Rect.Height, 3);
    }

    [Fact]
    public void Layout_LeavesChildrenAlone_UntilSomethingChanges()
    {
        RectTransform panel = Panel();
        panel.SceneObject.AddComponent<VerticalLayout>();
        RectTransform a = Child(panel, "a", 50f);
        _ui.Frame();
        Vector2 placed = a.AnchoredPosition;
        // Moving a child by hand must not count as a layout change, or the next frame would snap
        // it back.
        a.AnchoredPosition = placed + new Vector2(40f, 0f);   // a slide animation, say
        _ui.Frame(3);
        Assert.Equal(placed + new Vector2(40f, 0f), a.AnchoredPosition);
        // A new preferred height does cause a rebuild, which writes the position again and so
        // undoes the shift of 40 in X.
        a.GetComponent<LayoutElement>()!.PreferredHeight = 60f;
        _ui.Frame();
        Assert.Equal(placed.X, a.AnchoredPosition.X, 3);
    }

    [Fact]
    public void AspectFitter_SizesOneSideFromTheOther_OrFitsTheParent()
    {
        RectTransform panel = Panel(400f, 200f);
        RectTransform child = RectTransform.Create("child", panel.Transform);
        child.SizeDelta = new Vector2(120f, 10f);
        AspectRatioFitter fitter = child.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 2f;
        // No frame runs here, so the new size must be there as soon as a property or the parent
        // changes. At ratio 2, a width of 120 gives a height of 60.
        fitter.AspectMode = AspectMode.WidthControlsHeight;
        Assert.Equal(new Vector2(120f, 60f), child.Rect.Size);
        fitter.AspectMode = AspectMode.FitInParent;
        Assert.Equal(new Vector2(400f, 200f), child.Rect.Size);
        fitter.AspectRatio = 1f;
        Assert.Equal(new Vector2(200f, 200f), child.Rect.Size);
        panel.SizeDelta = new Vector2(100f, 300f);
        Assert.Equal(new Vector2(100f, 100f), child.Rect.Size);
        // Fitting gave the largest square inside 100 by 300, which is 100 by 100; enveloping gives
        // the smallest square that covers it, centred on the parent.
        fitter.AspectMode = AspectMode.EnvelopeParent;
        Assert.Equal(new Vector2(300f, 300f), child.Rect.Size);
        Approx.Equal(panel.WorldCenter, child.WorldCenter);
    }
}
