/*
 * Builds the main menu from its template inside a progression fixture, without the full game
 * start, and checks how its swipe menu treats buttons, pages and the castle camera. Each test
 * creates the fixture first, gets the swipe menu from Swiper, runs some frames so the opening page
 * settles, then scrolls or resizes and reads the menu's public state. The tests on scrolling
 * depend on when frames run, so moving a frame call changes what they prove.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The main menu's bottom bar follows the page in view, and the pages follow the view's width.</summary>
public sealed class SwipeMenuTests
{
    /// <summary>
    /// Activates the menu before init and reads the swipe menu only after it. The callers make
    /// their fixture before calling this.
    /// </summary>
    static SwipeMenu Swiper()
    {
        Canvas canvas = Canvas.CreateRoot("UI", 0);
        MainMenueUI menu = MainMenuTemplate.Build(canvas.Transform, null);
        menu.SceneObject.SetActive(true);
        menu.init();
        return menu.m_swipeMenue!;
    }

    static Vector2 Size(SwipeMenu swipe, int button) => swipe.menueButtonsLayoutElements[button].PreferredSize;

    [Fact]
    public void ScrollToPage_ShrinksTheOldButtonFirst_ThenGrowsTheNewOne_AndRaisesItsContent()
    {
        using var f = new ProgressionFixture();
        SwipeMenu swipe = Swiper();
        f.Frame(30);
        Assert.Equal(swipe.HighlightSize, Size(swipe, SwipeMenu.PlayPage));
        Assert.Equal(swipe.DefaultSize, Size(swipe, 1));

        swipe.ScrollToPage(1);
        // Before the delay the new button keeps its size, colour and hidden label while the old one shrinks.
        f.Run.Host.RunFrame(0.05f);
        Assert.Equal(swipe.DefaultSize, Size(swipe, 1));
        Assert.True(Size(swipe, SwipeMenu.PlayPage).X < swipe.HighlightSize.X);
        Assert.False(swipe.menueButtonsTexts[SwipeMenu.PlayPage].ActiveSelf);
        Assert.False(swipe.menueButtonsTexts[1].ActiveSelf);
        Assert.Equal(swipe.DefaultColor, swipe.menueButtonsBGS[1].Color);

        f.Run.Host.RunSeconds(0.5f);
        Assert.Equal(swipe.HighlightSize, Size(swipe, 1));
        Assert.Equal(swipe.DefaultSize, Size(swipe, SwipeMenu.PlayPage));
        Assert.Equal(swipe.HighlightColor, swipe.menueButtonsBGS[1].Color);
        Assert.Equal([false, true, false, false, false], swipe.menueButtonsTexts.Select(t => t.ActiveSelf));
        // The highlighted button has 45 below its content against 35 for the others, which lifts
        // its content by the difference of 10.
        Assert.Equal([35, 45, 35, 35, 35], swipe.menueButtonsVerticalGroups.Select(g => g.Padding.Bottom));
    }

    [Fact]
    public void FitPageWidth_MakesEveryPageAsWideAsTheView_AndKeepsTheCurrentPageInView_WhenTheViewResizes()
    {
        using var f = new ProgressionFixture();
        SwipeMenu swipe = Swiper();
        f.Frame(30);
        // Leaves the view between two pages, so the resize must bring it back to a page and not
        // merely keep the old position.
        swipe.scrollRect!.HorizontalNormalizedPosition = 0.37f;

        RectTransform view = swipe.scrollRect.Viewport;
        view.SizeDelta = new Vector2(-300f, 0f);
        f.Frame();

        float width = view.Rect.Width;
        Assert.All(swipe.panels, p => Assert.Equal(width, p.Rect.Width, 2));
        // With five equally wide pages the stops lie at 0, 0.25, 0.5, 0.75 and 1, so the middle
        // page, where the menu opened, sits at 0.5.
        Assert.Equal(0.5f, swipe.scrollRect.HorizontalNormalizedPosition, 4);
    }

    [Theory]
    [InlineData(SwipeMenu.CastlePage, SwipeMenu.PlayPage, 0f)]
    [InlineData(SwipeMenu.CastlePage, SwipeMenu.CastlePage, 7f)]
    [InlineData(SwipeMenu.PlayPage, 1, 7f)]
    public void LeavingTheCastlePage_TurnsAnOrbitedCameraBack_ButNoOtherMove(int from, int to, float yawAfter)
    {
        using var f = new ProgressionFixture();
        CastleEditor editor = new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        editor.Orbit.enableCastleCameraOrbit = true;
        SwipeMenu swipe = Swiper();
        f.Frame(30);
        swipe.ScrollToPage(from, 0f);
        f.Frame(3);
        // The yaw is set only after the move to the starting page is over, so whatever that move
        // does to the camera cannot affect the result.
        editor.Orbit.m_castleCameraOrbitYaw = 7f;

        swipe.ScrollToPage(to, 0f);

        // No frame runs after the second move, so the camera has to be turned back within the
        // ScrollToPage call itself.
        Assert.Equal(yawAfter, editor.Orbit.m_castleCameraOrbitYaw);
    }

    [Fact]
    public void Menu_CarriesTheCastleBadge_OnTheCastleButton_AndThePressFeedback_OnThePlayButton()
    {
        using var f = new ProgressionFixture();
        SwipeMenu swipe = Swiper();
        f.Frame();

        Assert.NotNull(swipe.menueButtonsBGS[SwipeMenu.CastlePage].GetComponent<CastleEditIndicator>());
        Assert.NotNull(swipe.menueButtonsBGS[4].GetComponent<HeroEditIndicator>());
        MainMenueUI menu = swipe.SceneObject.GetComponentInParent<MainMenueUI>()!;
        // The search includes inactive objects, and Single fails if the menu holds no button of
        // this name or more than one.
        Button play = menu.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Play");
        Assert.NotNull(play.GetComponent<ButtonPressScale>()?.flashImage);
    }
}
