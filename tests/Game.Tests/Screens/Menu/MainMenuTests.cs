/*
 * Tests the main menu from paging and locked tabs to notices, the profile badge, daily chests and
 * the camera view. Tests of the menu alone build it from its template with Menu() on a
 * ProgressionFixture, while those that need the director, tutorials or camera run the whole game
 * through Started(). Taps go through a ScriptedInput backend, one frame for the press and at least
 * one for the release, and results are read from the current page, the active panel or raised
 * events. Event listeners must be registered before the action they count, and frames must run
 * before a page or panel is read.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Profile;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyChests;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Progression;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The main menu's pages: a drag settles on the nearest page, locked pages refuse, and a running start-up blocks them; notices read over it.</summary>
public sealed class MainMenuTests
{
    static MainMenueUI Menu()
    {
        // The template is activated and init is called by hand here, because no director is
        // present to do it. Callers still have to run frames before the start page has settled.
        Canvas canvas = Canvas.CreateRoot("UI", 0);
        MainMenueUI menu = MainMenuTemplate.Build(canvas.Transform, null);
        menu.SceneObject.SetActive(true);
        menu.init();
        return menu;
    }

    /// <summary>The started game past its first match, in the main menu.</summary>
    static StartupFixture Started()
    {
        var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        // Marking the intro complete keeps the game from leading the player into the first match,
        // so the menu becomes the active panel.
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        return f;
    }

    /// <summary>
    /// The five pages lie a quarter apart on the scroll range. A release at 0.3 is 0.05 away from
    /// page 1 at 0.25, and one at 0.9 is 0.1 away from page 4 at 1 but 0.15 from page 3 at 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.125f, 0)]   // a tie goes to the lower page
    [InlineData(0.3f, 1)]
    [InlineData(0.9f, 4)]
    public void DragEnd_SettlesOnTheNearestPage(float released, int page)
    {
        using var f = new ProgressionFixture();
        MainMenueUI menu = Menu();
        SwipeMenu swipe = menu.m_swipeMenue!;
        f.Frame(30);
        // The menu opens on the play page, the middle one, so the cases below move away from it in
        // both directions.
        Assert.Equal(SwipeMenu.PlayPage, swipe.currentPage);
        Assert.Equal(0.5f, swipe.scrollRect!.HorizontalNormalizedPosition, 3);

        // The position is set between drag start and drag end, as a finger would leave it, and
        // OnDragEnd then picks the page from it.
        swipe.OnDragStart();
        swipe.scrollRect.HorizontalNormalizedPosition = released;
        swipe.OnDragEnd();
        f.Frame(120);

        Assert.Equal(page, swipe.currentPage);
        // The scroll must come to rest exactly on the page: page 1 of the five gives 1 / 4 = 0.25.
        Assert.Equal(page / 4f, swipe.scrollRect.HorizontalNormalizedPosition, 3);
        // Once settled, the chosen page's panel is active and the other four are off.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == page), swipe.panelsObjects.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void LockedPage_Refuses_WithANotice_AndTheStartupBlock_StopsPagesAndPlay()
    {
        using var f = new ProgressionFixture();
        var notices = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => notices.Add(args[0].valueString));
        int starts = 0;
        OWKEventManager.StartListening(EventName.StartMatch, () => starts++);
        MainMenueUI menu = Menu();
        f.Frame(30);

        // Button numbers start at one and page indexes at zero, so this presses the tab of page 4,
        // which is locked for a new player.
        menu.OnMenuButtonClick_5();
        f.Frame(30);
        Assert.Equal(SwipeMenu.PlayPage, menu.GetMenuePoint());
        Assert.Single(notices);

        // The menu is not handed the manager; adding the component to the scene is enough for its
        // block to take effect.
        SequenceManager sequences = new SceneObject("Sequences").AddComponent<SequenceManager>();
        sequences.IsStartupNavigationBlocked = true;
        menu.OnMenuButtonClick_5();
        // The blocked start must be silent: the second notice comes from the locked tab alone, and
        // no StartMatch is raised.
        menu.StartLevel();
        f.Frame(30);
        Assert.Equal(2, notices.Count); // a locked tab says why even then
        Assert.Equal(SwipeMenu.PlayPage, menu.GetMenuePoint());
        Assert.Equal(0, starts);

        // Lifting the block and starting again proves that the block held the match back, not some
        // other condition of this setup.
        sequences.IsStartupNavigationBlocked = false;
        menu.StartLevel();
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Play_StartsAMatchAgainstTheComputer_WithoutAConnection_AlsoPastTheCastleTutorial()
    {
        using StartupFixture f = Started();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.UPGRADE_CASTLE);
        // The connection is taken away after the start-up has finished, so only the play button
        // meets the disconnected state.
        f.Services.Set<IConnectivity>(new ScriptedConnectivity(ConnectivityState.Disconnected));
        var notices = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => notices.Add(args[0].valueString));
        int starts = 0;
        OWKEventManager.StartListening(EventName.StartMatch, () => starts++);
        MainMenueUI menu = Assert.IsType<MainMenueUI>(UIDirector.Instance!.GetCurrentActivePanel());

        menu.StartLevel();
        // Exactly one start and no notice: the missing connection neither stops the match nor is
        // mentioned.
        Assert.Equal((1, 0), (starts, notices.Count));
    }

    [Fact]
    public void ResourceBarAndGemPacks_ShowThePicturesThatFlyToTheCounters()
    {
        using var f = new ProgressionFixture();
        MainMenueUI menu = Menu();
        ResourceContainer bar = menu.GetComponentInChildren<ResourceContainer>(true)!;
        ShopUI shop = menu.GetComponentInChildren<ShopUI>(true)!;

        // A counter without a picture yields an empty name here, so it fails the comparison below
        // with a readable difference instead of a null error.
        string[] counters = [.. new[] { bar.CoinTarget, bar.BuildMaterialTarget, menu.GemTarget, bar.CardTarget }
            .Select(t => t!.GetComponent<UiImage>()!.Sprite?.Name ?? "")];
        Assert.Equal(["Coin", "Brick", "Gem", "WildCard"], counters);
        // Assert.All passes on an empty list, so the packs must first be shown to exist.
        Assert.NotEmpty(shop.iapGemPacks);
        Assert.All(shop.iapGemPacks, pack =>
        {
            UiImage icon = pack.button!.Transform.Find("Icon")!.GetComponent<UiImage>()!;
            Assert.Equal("Gem", icon.Sprite?.Name);
            Assert.Equal(Color.White, icon.Color);
        });
    }

    [Fact]
    public void LockedTab_SaysWhatOpensIt_WhenTappedUnderATutorialLockAndItsDarkening()
    {
        using var f = new ProgressionFixture();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        var notices = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => notices.Add(args[0].valueString));
        MainMenueUI menu = Menu();
        f.Frame(30);
        SwipeMenu swipe = menu.m_swipeMenue!;
        Assert.True(swipe.menueButtonsLocked[MainMenueUI.CastlePage].ActiveSelf);
        // The lock names an object outside the menu, so neither of the tabs tapped below is the
        // tutorial's target.
        EventSystem.Current.InputLock.Set([new SceneObject("TutorialTarget")]);
        // The tutorial's darkening lies over the whole menu and takes the press.
        UiBuild.Image(Canvas.CreateRoot("Tutorial", 10).Transform, "TutorialOverlay", new Color(0f, 0f, 0f, 0.55f)).RectTransform.Stretch();

        // Press and release get a frame each, so the event system sees the pointer go down and
        // then up as one tap.
        void Tap(int page)
        {
            input.Press(swipe.menueButtonsBGS[page].RectTransform.ScreenRect(null).Center);
            f.Frame();
            input.Release();
            f.Frame();
        }
        Tap(MainMenueUI.CastlePage);
        // An open tab gets no such exception: under the lock this tap must add no notice, which
        // the single expected entry below confirms.
        Tap(SwipeMenu.PlayPage);
        f.Frame(30);

        Assert.Equal([MainMenueUI.LockedPageHint(ProgressManager.Instance, BalancingDataHandler.Instance, MainMenueUI.CastlePage)], notices);
        Assert.Equal(SwipeMenu.PlayPage, menu.GetMenuePoint());
    }

    [Fact]
    public void FloatingNotices_AreDrawnOverTheMenu_TheFlyingIcons_AndTheDimmingLayers()
    {
        using var f = new ProgressionFixture();
        UIDirector director = UiRoot.Build();
        // The root canvas is compared, because its sorting order decides where everything nested
        // in it is drawn.
        Canvas notices = director.GetComponentInChildren<FloatingTextPanel>(true)!.GetComponentInParent<Canvas>()!.RootCanvas;

        // On a canvas of their own, drawn after the main one with everything on it.
        Assert.NotSame(director.m_mainCanvas, notices);
        Assert.True(notices.EffectiveSortingOrder > director.m_mainCanvas!.EffectiveSortingOrder);
    }

    [Fact]
    public void PlayerBadge_OpensTheProfile_WhenTappedWhileRankingIsLocked()
    {
        using StartupFixture f = Started();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        f.Frame(30);
        UIDirector director = UIDirector.Instance!;
        var menu = Assert.IsType<MainMenueUI>(director.GetCurrentActivePanel());
        // States the precondition: the profile must open although the ranking tab is still locked.
        Assert.True(menu.m_swipeMenue!.menueButtonsLocked[1].ActiveSelf);
        Button badge = menu.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Profile");

        EventSystem.Current.InputLock.Clear(); // between the menu tutorials
        int opened = 0;
        OWKEventManager.StartListening(EventName.OpenProfilEdit, () => opened++);
        input.Press(badge.RectTransform.ScreenRect(null).Center);
        f.Frame();
        input.Release();
        // The event is raised by the tap, but the profile panel is read only after these frames,
        // which leave the director time to switch.
        f.Frame(30);

        Assert.Equal(1, opened);
        Assert.IsType<EditPlayerProfilUI>(director.GetCurrentActivePanel());
    }

    /// <summary>
    /// The first number is how many chests were taken today, the second the index tapped. With one
    /// taken, index 0 is spent, 1 is next and 3 comes later; with two taken, index 0 is already
    /// open.
    /// </summary>
    [Theory]
    [InlineData(1, 1)] // the next chest
    [InlineData(1, 3)] // a later one
    [InlineData(2, 0)] // one opened today
    public void ATappedDailyChest_SaysOnItsPlate_WhatItHoldsAndWhenItOpens_ClearOfThePlayPagesPanels(int taken, int chest)
    {
        using StartupFixture f = Started();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        // Match count and taken chests are set before the frames that let the menu settle, so the
        // chest row is read with this state.
        ProgressManager.Instance!.SetPlayedMatches(6);
        GameDataManager.Instance!.ProgressSave!.DailyCollectedChest = taken;
        f.Frame(30);
        var menu = Assert.IsType<MainMenueUI>(UIDirector.Instance!.GetCurrentActivePanel());
        DailyChestUI chests = menu.dailyChestUI!;
        chests.SceneObject.SetActive(true);
        f.Frame(5);
        EventSystem.Current.InputLock.Clear(); // between the menu tutorials

        input.Press(chests.DailyChestUIElements[chest].GetComponent<RectTransform>()!.ScreenRect(null).Center);
        f.Frame();
        input.Release();
        f.Frame(10);

        // Single also fails when two notices show at once, so the tap must produce exactly one.
        FloatingTextBehavior notice = UIDirector.Instance.GetComponentsInChildren<FloatingTextBehavior>().Single(n => n.IsShowing);
        Assert.Equal(chests.HintFor(chest), notice.text!.Text);
        // The hint opens with the chest's full name on a line of its own, looked up through the
        // order in which the chests are laid out.
        Assert.StartsWith(LocaHelper.GetChestFullName(chests.LootboxOrder[chest], false) + "\n", notice.text.Text);
        // A line of the hint is a line of the notice.
        Assert.Equal(3, notice.text.TextInfo.LineCount);
        RectF plate = notice.backdrop!.RectTransform.ScreenRect(null);
        // These neighbours on the play page must stay readable, so the notice's backdrop is tested
        // against each of their screen rectangles.
        RectTransform[] panels = [.. new Behaviour[] { chests, menu.playerProgressUI!, menu.forgePassWidget! }.Select(b => b.GetComponent<RectTransform>()!)];
        foreach (RectTransform panel in panels)
            Assert.False(plate.Overlaps(panel.ScreenRect(null)), $"the notice lies over '{panel.SceneObject.Name}'");
    }

    [Fact]
    public void BattlePage_ShowsItsOwnView_AfterTheCastlePage_AndALockedTabLeavesIt()
    {
        using StartupFixture f = Started();
        f.Frame(60);
        var menu = Assert.IsType<MainMenueUI>(UIDirector.Instance!.GetCurrentActivePanel());
        Transform view = CameraBehavior.Instance!.MainCamera!.Transform;
        // The settled position on the play page is the reference for the three distances measured
        // below.
        Vector3 battle = view.Position;

        // The test scrolls and raises the swipe event itself instead of pressing the tab, so the
        // result does not depend on whether the castle page is unlocked.
        menu.m_swipeMenue!.ScrollToPage(MainMenueUI.CastlePage);
        OWKEventManager.TriggerEvent(EventName.SwipeToCastlePanel);
        f.Host.RunSeconds(3f);
        // Away means more than 1 unit and back means under 0.5, so the two results cannot both
        // hold for one camera position.
        Assert.True(Vector3.Distance(battle, view.Position) > 1f, "the castle page kept the battle view");

        menu.OnMenuButtonClick_3();
        f.Host.RunSeconds(3f);
        Assert.True(Vector3.Distance(battle, view.Position) < 0.5f, $"battle view {battle}, shown {view.Position}");
        // The second tab is the locked ranking page. Its refusal must leave the camera where it
        // is, not only the page.
        menu.OnMenuButtonClick_2();
        f.Host.RunSeconds(3f);
        Assert.True(Vector3.Distance(battle, view.Position) < 0.5f, $"battle view {battle}, after a locked tab {view.Position}");
    }
}
