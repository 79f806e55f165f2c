/*
 * Checks a scrolling list that keeps row objects only for the rows near its view and reuses them.
 * Make builds the list, registers a row template and passes Init a provider, which the list calls
 * whenever it needs a row filled. The tests then move or resize the list and compare the shown
 * indices and the row tops, while _asked records which rows the provider was asked for.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Engine.Tests.UI;

public sealed class RecyclingListTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly Canvas _canvas = UiScene.Canvas("c");
    readonly List<int> _asked = new();
    RectTransform _view = null!;
    public void Dispose() => _ui.Dispose();

    /// <summary>A 400-tall list of rows 100 tall (row 3 is 250 when <paramref name="tallRow"/>).</summary>
    RecyclingList Make(int count, bool tallRow = false)
    {
        UiImage view = UiScene.Box(_canvas, "list", 0f, 0f, 300f, 400f);
        view.SceneObject.AddComponent<RectMask>();
        view.SceneObject.AddComponent<ScrollRect>().Horizontal = false;
        _view = view.RectTransform;
        RecyclingList list = view.SceneObject.AddComponent<RecyclingList>();
        // With no margin on either side, the shown rows are exactly those that overlap the view,
        // which the index lists below depend on.
        list.CreateDistance = 0f;
        list.RecycleDistance = 0f;
        SceneObject template = RectTransform.Create("row").SceneObject;
        template.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0f, 100f);
        template.AddComponent<UiImage>();
        template.AddComponent<LayoutElement>();
        template.SetActive(false);
        list.AddTemplate("row", template);
        list.Init(count, (l, i) =>
        {
            _asked.Add(i);
            RecyclingListItem item = l.NewItem("row");
            // Set on every call, because a reused row may still carry the 250 from when it was row
            // 3.
            item.GetComponent<LayoutElement>()!.PreferredHeight = tallRow && i == 3 ? 250f : 100f;
            item.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            item.UserData = i;
            return item;
        });
        return list;
    }

    int[] Shown(RecyclingList list) => list.ShownItems.Select(i => i.ItemIndex).ToArray();

    /// <summary>Distance of a row's top below the top of the view.</summary>
    float TopOf(RecyclingList list, int index)
    {
        // Make must have run, and the row must be on show: GetShownItem gives null for the others.
        RectTransform row = list.GetShownItem(index)!.RectTransform;
        return _view.Rect.YMax - row.BoundsIn(_view).YMax;
    }

    [Fact]
    public void Init_ShowsTheFirstRows_FilledByTheProvider()
    {
        RecyclingList list = Make(100);
        // Four rows of 100 fill the 400 view; row 4 would start right at the bottom edge and so is
        // left out.
        Assert.Equal([0, 1, 2, 3], Shown(list));
        Assert.Equal(0f, TopOf(list, 0), 3);
        Assert.Equal(300f, TopOf(list, 3), 3);
        Assert.Equal(3, (int)list.GetShownItem(3)!.UserData!);
        Assert.Null(list.GetShownItem(4));
    }

    [Fact]
    public void JumpTo_ShowsTheRightRows_WithTheRowAtItsOffset()
    {
        RecyclingList list = Make(100);
        // Row 39 covers -50 to 50 and row 43 covers 350 to 450, so both are partly visible and
        // five rows are shown.
        list.JumpTo(40, 50f);
        Assert.Equal(50f, TopOf(list, 40), 3);
        Assert.Equal([39, 40, 41, 42, 43], Shown(list));
        Assert.Null(list.GetShownItem(0));
        list.JumpTo(99);                                    // cannot scroll past the end
        Assert.Equal(300f, TopOf(list, 99), 3);
        Assert.Equal([96, 97, 98, 99], Shown(list));
    }

    [Fact]
    public void ScrolledAwayRows_AreReused_NotMadeAgain()
    {
        RecyclingList list = Make(100);
        // Each jump shows four rows that the previous one did not, 80 in total, so without reuse
        // the count would far exceed 6. Inactive rows are counted too.
        for (int i = 0; i < 20; i++) list.JumpTo(i * 4);
        int made = list.GetComponentsInChildren<RecyclingListItem>(includeInactive: true).Length;
        Assert.InRange(made, 4, 6);
    }

    [Fact]
    public void RowSizes_AreMeasured_AndLaterRowsMoveDownForATallOne()
    {
        RecyclingList list = Make(20, tallRow: true);
        Assert.Equal(300f, TopOf(list, 3), 3);
        list.JumpTo(4);
        Assert.Equal(0f, TopOf(list, 4), 3);
        list.JumpTo(3);
        // Row 3 takes 0 to 250, row 4 runs to 350 and row 5 passes the bottom. Had row 3 been
        // taken as 100 tall, a fourth row would fit.
        Assert.Equal([3, 4, 5], Shown(list));
        Assert.Equal(250f, TopOf(list, 4), 3);
    }

    [Fact]
    public void SetCount_KeepsThePositionUnlessAskedToReset_AndRefreshAsksAgain()
    {
        RecyclingList list = Make(100);
        list.JumpTo(20);
        list.SetCount(50);
        Assert.Equal(0f, TopOf(list, 20), 3);
        // 22 rows are 2200 tall, so the view can start at 1800 at most, which is row 18.
        list.SetCount(22);
        Assert.Equal([18, 19, 20, 21], Shown(list));     // clamped to the new end
        list.SetCount(30, resetPosition: true);
        Assert.Equal([0, 1, 2, 3], Shown(list));

        _asked.Clear();
        list.RefreshShownItems();
        // Sorted first, so the test does not depend on the order in which rows are refreshed.
        Assert.Equal([0, 1, 2, 3], _asked.Order());
        list.RefreshItem(2);
        Assert.Equal(2, _asked[^1]);
    }

    [Fact]
    public void ScrollTo_MovesThereOverHalfASecondOfRealTime()
    {
        RecyclingList list = Make(100);
        // Stopping game time shows that the scroll runs on unscaled time: it is under way after 10
        // frames and done after 40.
        Time.TimeScale = 0f;
        list.ScrollTo(30, 100f);
        _ui.Frame(10);
        Assert.True(list.IsScrolling);
        Assert.Null(list.GetShownItem(30));
        _ui.Frame(30);
        Assert.False(list.IsScrolling);
        Assert.Equal(100f, TopOf(list, 30), 3);
    }
}
