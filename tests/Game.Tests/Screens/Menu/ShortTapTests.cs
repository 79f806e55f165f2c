/*
 * Plays taps that go down and up between two frames against the running game's menu, and checks
 * that the hero tab, the Upgrade button and the Battle tab each respond. One test walks the whole
 * path: it prepares a seasoned player with coins, cards and trophies, sends taps through the
 * scripted input, and after each waits with RunUntil for the page or the hero's level to change.
 * The steps build on each other, as Upgrade can only be hit once the hero page is open and has
 * stopped moving.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Localization;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>Taps on the running game's menu that go down and up before the next frame, as an instant
/// click does: each acts once.</summary>
public sealed class ShortTapTests
{
    [Fact]
    public void InstantTaps_OnTheTabsAndOnUpgrade_EachActOnce_AndADoubleTapWithinAFrameUpgradesOnce()
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        PlayerInventory.SetItem(GameDataManager.Instance!.InventoryData!, InventoryItemType.Coins, 100000);
        var input = new ScriptedInput();
        Input.SetBackend(input);
        var menu = (MainMenueUI)UIDirector.Instance!.MainMenuePanel!;
        SwipeMenu swipe = menu.m_swipeMenue!;
        PurchaseGate gate = f.Services.Get<PurchaseGate>()!;
        // Past the trophies that open the hero page.
        ProgressManager.Instance!.SetVictoryPoints(30);
        swipe.UpdateLockedState();

        // Queues every press and release before the single frame runs, so with times at 2 the game
        // receives press, release, press, release in one frame. The centre is read once at the
        // call, so the target must already be where it is to be hit.
        void Tap(RectTransform target, int times = 1)
        {
            Vector2 at = target.ScreenRect(null).Center;
            for (int i = 0; i < times; i++)
            {
                input.Press(at);
                input.Release(at);
            }
            f.Frame();
        }

        CastleHeroEditorUI heroes = SceneObject.FindObjectsByType<CastleHeroEditorUI>(true).Single();
        var hero = ProgressManager.Instance.GetHeroSave(heroes.SelectedHeroType);
        hero.CollectedCards = 1000;
        int level = hero.Level;

        Tap(swipe.menueButtonsBGS[MainMenueUI.HeroPage].RectTransform);
        Assert.True(f.RunUntil(() => menu.GetMenuePoint() == MainMenueUI.HeroPage && heroes.UpgradeButton is { IsActiveAndEnabled: true }, 300),
            $"an instant tap on the hero tab left the menu on page {menu.GetMenuePoint()}");
        RectTransform upgrade = heroes.UpgradeButton!.GetComponent<RectTransform>()!;
        RectF? shown = null;
        // Compares the button's rectangle with the one from the previous call. The first call
        // returns false because nothing is stored yet, so rest takes two equal readings in a row.
        bool AtRest()
        {
            RectF now = upgrade.ScreenRect(null);
            bool still = now == shown;
            shown = now;
            return still;
        }
        Assert.True(f.RunUntil(AtRest, 300), "the hero page did not come to rest");
        Tap(upgrade);
        Assert.True(f.RunUntil(() => gate.IsOpen && hero.Level > level, 600), "an instant tap on Upgrade did not upgrade");
        // Two taps within one frame are a double tap: the gate takes one.
        Tap(upgrade, times: 2);
        Assert.True(f.RunUntil(() => gate.IsOpen && hero.Level > level + 1, 600), "a double tap within a frame did not upgrade");
        // Exact on purpose: from level 3 the single tap gives 4 and the double tap must give 5,
        // while 6 would mean both of its taps counted.
        Assert.Equal(level + 2, hero.Level);

        Tap(swipe.menueButtonsBGS[SwipeMenu.PlayPage].RectTransform);
        Assert.True(f.RunUntil(() => menu.GetMenuePoint() == SwipeMenu.PlayPage, 300), $"an instant tap on the Battle tab left the menu on page {menu.GetMenuePoint()}");
    }
}
