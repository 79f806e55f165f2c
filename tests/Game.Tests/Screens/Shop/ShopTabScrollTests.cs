/*
 * Drives a ShopTabScrollController built in code over equal sections in a view 1000 high, so that
 * the scroll position of each section follows from its height and their number. Positions are
 * normalised: 1 is the top of the content, 0 the bottom. One test has content too short to scroll,
 * the other scrolls by hand past a hidden section.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Shop;

namespace Bastionfray.Game.Tests.Screens.Shop;

/// <summary>The shop's tabs and its scroll view: positions of sections, the marker following a manual scroll, hidden sections.</summary>
public sealed class ShopTabScrollTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>A viewport 1000 high over a content of sections, each <paramref name="height"/> high, stacked from the top.</summary>
    static ShopTabScrollController Shop(float height, int count, int hidden = -1)
    {
        RectTransform root = RectTransform.Create("Shop", Canvas.CreateRoot("UI").Transform);
        // Kept off until the scroll view and all sections are in place, so the controller does not
        // start on an unfinished list.
        root.SceneObject.SetActive(false);
        RectTransform view = RectTransform.Create("View", root.Transform);
        UiBuild.Place(view, new Vector2(0.5f, 0.5f), new Vector2(800, 1000));
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = RectTransform.Create("Content", view.Transform);
        // Anchored and pivoted at the top, so y is 0 there and section i sits at minus i times the
        // height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, height * count);
        scroll.Content = content;
        ShopTabScrollController controller = root.SceneObject.AddComponent<ShopTabScrollController>();
        controller.scrollRect = scroll;
        controller.selectionIndicator = RectTransform.Create("Marker", root.Transform);
        // No gap above a section, which keeps the expected positions plain fractions such as 2/3.
        controller.targetTopSpacing = 0;
        for (int i = 0; i < count; i++)
        {
            RectTransform section = RectTransform.Create("Section" + i, content.Transform);
            section.AnchorMin = new Vector2(0, 1);
            section.AnchorMax = new Vector2(1, 1);
            section.Pivot = new Vector2(0.5f, 1);
            section.SizeDelta = new Vector2(0, height);
            section.AnchoredPosition = new Vector2(0, -height * i);
            Button tab = UiBuild.Button(root.Transform, "Tab" + i, "T" + i, Color.White, new Vector2(100, 100));
            UiBuild.Place(tab.RectTransform, new Vector2(0.5f, 1), new Vector2(100, 100), new Vector2(-300 + 150 * i, -50));
            // Only the tab is switched off; its section still takes up its place in the content,
            // so the other positions do not move.
            if (i == hidden) tab.SceneObject.SetActive(false);
            controller.sections.Add(new ShopSection { tabButton = tab, tabLabel = tab.GetComponentInChildren<Label>(true), scrollTarget = section });
        }
        root.SceneObject.SetActive(true);
        return controller;
    }

    [Fact]
    public void ContentShorterThanTheView_PutsEverySectionAtTheTop_AndATapOnlySelectsItsTab()
    {
        ShopTabScrollController shop = Shop(200, 3);
        // Three sections of 200 make 600, less than the view's 1000. With nothing to scroll, even
        // the last section counts as at the top.
        Assert.Equal(1f, shop.NormalizedPositionOf(shop.sections[2].scrollTarget!, false));
        Vector2 content = shop.scrollRect!.Content!.AnchoredPosition;
        shop.sections[2].tabButton!.OnClick.Invoke();
        _game.Frame(60);
        Assert.Equal(2, shop.ActiveSection);
        Assert.Equal(content, shop.scrollRect.Content.AnchoredPosition);
        Assert.False(shop.IsTabScrolling);
    }

    [Fact]
    public void AManualScroll_MovesTheMarkerOnlyPastTheHysteresis_AndNeverToAHiddenSection()
    {
        // Four sections of 1000 in 4000: scrollable 3000, sections at 1, 2/3, 1/3 and 0.
        ShopTabScrollController shop = Shop(1000, 4, hidden: 2);
        Assert.Equal(2f / 3f, shop.NormalizedPositionOf(shop.sections[1].scrollTarget!, false), 4);
        Assert.Equal(0, shop.ActiveSection);
        ScrollRect scroll = shop.scrollRect!;

        // 5/6 is halfway between section 0 at 1 and section 1 at 2/3. At 0.01 past it section 1 is
        // nearer by 0.02, which must not switch the tab; at 0.02 past it the lead is 0.04, which
        // must.
        scroll.VerticalNormalizedPosition = 5f / 6f - 0.01f;   // nearer to section 1, but within the hysteresis
        Assert.Equal(0, shop.ActiveSection);
        scroll.VerticalNormalizedPosition = 5f / 6f - 0.02f;
        Assert.Equal(1, shop.ActiveSection);

        scroll.VerticalNormalizedPosition = 1f / 3f;           // the hidden section's place: its neighbours win
        Assert.NotEqual(2, shop.ActiveSection);
        // A tap on the hidden tab, invoked directly, must not select its section either.
        shop.sections[2].tabButton!.OnClick.Invoke();
        Assert.NotEqual(2, shop.ActiveSection);
    }
}
