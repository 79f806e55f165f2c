using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Shop.ForgePass;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Demo;

/// <summary>
/// The game started on the main menu's shop page, with monetisation on: the shop, the chest odds, the
/// forge pass panel and the older battle pass. The player is topped up to 1,000 gems, reaches arena 4 and has
/// 160 battle pass XP, and each opening of the forge pass earns 20 stars and presents them at once.
/// </summary>
internal static class ShopScene
{
    public const string Name = "shop";

    public static void Register() => Scenes.Register(Name, world =>
    {
        GameWiring.AfterRoot(GameRoot.Build(GameWiring.BeforeRoot(world, Show)));
    });

    static void Show()
    {
        if (UIDirector.Instance is not { MainMenuePanel: { } menu } director) return;
        PrepareDemoPlayer();
        if (menu.GetComponentInChildren<ShopUI>(true) is not { } shop) return;
        // The forge pass panel opens from the play page; here a tap on the shop's forge pass card opens it.
        if (UIPanel.FindDescendant(shop.SceneObject, "ForgePassShopCard") is { } card)
            card.AddComponent<Button>().OnClick.AddListener(() => OpenForgePass(director, shop));
        (menu as MainMenueUI)?.m_swipeMenue?.ScrollToPage(SwipeMenu.ShopPage, 0f);
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_OFFER") == "arena") director.StartRoutine(OpenArenaPack());
    }

    /// <summary>The player reaches arena 5, whose pack opens as the menu's automatic offer does once its badge shows.</summary>
    static IEnumerator OpenArenaPack()
    {
        ProgressManager.Instance?.SetPlayerLevel(5);
        float end = Time.UnscaledTime + 10f;
        while (Time.UnscaledTime < end && World.Current.Services.Get<IAutomaticOffers>() is { } offers && offers.TryGetAutomaticOffer(IAPOfferType.UnlockArena) is null)
            yield return null;
        if (World.Current.Services.Get<IAutomaticOffers>() is { HasOpenPopup: false } open) open.TryOpenAutomaticOffer(IAPOfferType.UnlockArena);
    }

    static void OpenForgePass(UIDirector director, ShopUI shop)
    {
        if (director.World.Services.Get<ForgePassProgress>() is { } pass)
        {
            // Each opening earns and presents 20 stars, so the track moves and grants its free rewards.
            pass.AddResources(20, null);
            if (pass.GetSave() is { } save) pass.MarkResourcesPresented(save.EarnedResources);
        }
        director.setActiveMenuPanel(ForgePassTemplate.Get(), false);
        if (director.GetCurrentActivePanel() is ForgePassUI panel)
            panel.PremiumPurchaseRequested += shop.FocusForgePassOffer;
    }

    static void PrepareDemoPlayer()
    {
        if (GameDataManager.Instance?.ProgressSave is not { PlayerInfo: { } info } progress) return;
        if (PlayerInventory.GetItem(GameDataManager.Instance.InventoryData, InventoryItemType.Gems) < 1000) PlayerInventory.SetItem(GameDataManager.Instance.InventoryData, InventoryItemType.Gems, 1000);
        info.PlayerLevel = Math.Max(info.PlayerLevel, 4);
        if (ProgressManager.Instance is { } manager && manager.GetBattlePassXP() == 0) manager.AddBattlePassXP(160);
        RankingManager.Instance?.EnsureBattlePassStarted();
        // The shop's passes open after the castle upgrade tutorial; this player has done them all.
        TutorialManager.Instance?.FinishAllTutorials();
        TutorialManager.Instance?.AddCompletedTutorialIndex(IAPManager.UPGRADE_CASTLE_TUTORIAL);
        progress.ChangeData();
        try { GameDataManager.Instance.SaveData(true); }
        catch (Exception e) { Log.Exception(e, "Saving the shop scene's player"); }
    }
}
