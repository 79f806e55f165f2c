using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.SeasonPass;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Tests.SeasonPass;

namespace Bastionfray.Game.Tests.Screens.SeasonPass;

/// <summary>The premium offer popup: opened by the director, live purchase through the store, preview confirmation, its texts.</summary>
public sealed class SeasonPassPremiumPopupTests
{
    sealed class Menu : UIPanel, IMainMenu
    {
        public void init() { }
        public void OnMenuButtonClick_1() { }
    }

    static BattlePassMilestoneData Milestone(int tokens, string key, int amount) => new() { Requirements = { ["tokens"] = tokens }, Rewards = { [key] = amount } };

    static SeasonPassRig Rig()
    {
        var container = new FakeContainer("c", "c-1");
        container.Server.Balance["tokens"] = 15;
        container.Server.Tracks["battlepass_free"].Milestones = Enumerable.Range(1, 4).ToDictionary(i => i, i => Milestone((i - 1) * 10, "gold", 1));
        container.Server.Tracks["battlepass_premium"].Milestones = Enumerable.Range(1, 4).ToDictionary(i => i, i => Milestone((i - 1) * 10, "gems", 10 * i));
        var rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        return rig;
    }

    static UIDirector Director(SeasonPassRig rig)
    {
        var holder = new SceneObject("UIDirector");
        holder.SetActive(false);
        Canvas canvas = Canvas.CreateRoot("UI", 0, parent: holder.Transform);
        Menu menu = RectTransform.Create("MainMenu", canvas.Transform).SceneObject.AddComponent<Menu>();
        UIDirector director = holder.AddComponent<UIDirector>();
        director.WindowContainer = canvas.Transform;
        director.MainMenuePanel = menu;
        director.MainMenueUI = menu;
        SeasonPassTemplate.Attach(director);
        holder.SetActive(true);
        director.InitUI(false);
        rig.Game.Frame(2);
        return director;
    }

    static SeasonPassPremiumPopupUI.RewardView Gems(SeasonPassPremiumPopupUI popup) => popup.rewards.Single(v => v.ItemType == InventoryItemType.Gems);

    [Fact]
    public void TheScreensOffer_ShowsThePremiumTotals_BuysThePassOnceThroughTheStore_AndClosesItselfOverTheScreen()
    {
        using SeasonPassRig rig = Rig();
        UIDirector director = Director(rig);
        try
        {
            OWKEventManager.TriggerEvent(EventName.OpenSeasonPassUI);
            rig.Game.Frame(3);
            SeasonPassUI screen = Assert.IsType<SeasonPassUI>(director.GetCurrentActivePanel());
            screen.RequestPremium();
            rig.Game.Frame(2);
            SeasonPassPremiumPopupUI popup = Assert.IsType<SeasonPassPremiumPopupUI>(director.GetCurrentActivePanel());
            Assert.True(screen.HasPremiumOffer);
            Assert.True(popup.IsLive);

            Assert.Equal("100", Gems(popup).Item!.RewardAmount!.Text);
            Assert.False(popup.rewards.Single(v => v.ItemType == InventoryItemType.Coins).Item!.SceneObject.ActiveSelf);
            Assert.Equal(IAPManager.Instance!.GetPriceText(BattlePassManager.PremiumProductId, 1f), popup.priceText!.Text);
            Assert.NotEqual("-", popup.priceText.Text);
            Assert.Equal(LocaHelper.GetPhrase("UnlockPremium").ToUpperInvariant(), popup.purchaseLabel!.Text);
            Assert.True(popup.purchaseButton!.Interactable);

            // The screen's submit confirms the popup over it; a tap while it processes charges nothing more.
            screen.ScreenSubmit();
            Assert.Equal(LocaHelper.GetSingleWord("Processing").ToUpperInvariant(), popup.purchaseLabel.Text);
            Assert.False(popup.purchaseButton.Interactable);
            popup.purchaseButton.OnClick.Invoke();
            Assert.True(rig.Game.RunUntil(() => director.GetCurrentActivePanel() is SeasonPassUI, 600), rig.Pass.LastProgressError);

            Assert.True(rig.Game.RunUntil(() => rig.Pass.GetProgressStore()!.FindPurchase("c", "c-1") is { Paid: true, Completed: true }, 600), rig.Pass.LastProgressError);
            Assert.Equal(1, File.ReadAllText(rig.Game.Store.JournalPath).Split(BattlePassManager.PremiumProductId).Length - 1);
            Assert.False(screen.HasPremiumOffer);
            rig.Game.Frame(3);
            Assert.True(screen.PremiumOwned);
        }
        finally
        {
            SceneObject.Destroy(director.SceneObject);
        }
    }

    [Fact]
    public void TheShopsOffer_IsThePresentedPass_AndClosesOnceThePassIsPaidElsewhere()
    {
        using SeasonPassRig rig = Rig();
        UIDirector director = Director(rig);
        try
        {
            OWKEventManager.TriggerEventGeneric(EventName.OpenSeasonPassPremiumPopup, []);
            rig.Game.Frame(2);
            SeasonPassPremiumPopupUI popup = Assert.IsType<SeasonPassPremiumPopupUI>(director.GetCurrentActivePanel());
            Assert.True(popup.IsLive);
            Assert.Equal("100", Gems(popup).Item!.RewardAmount!.Text);

            // Bought past the popup (the review row, a redelivery): the controller's state change closes it.
            Assert.True(rig.Await(rig.Pass.PurchasePremiumAsync("c", "c-1")), rig.Pass.LastProgressError);
            Assert.True(rig.Game.RunUntil(() => director.GetCurrentActivePanel() is not SeasonPassPremiumPopupUI, 600), "did not happen: director.GetCurrentActivePanel() is not SeasonPassPremiumPopupUI");
        }
        finally
        {
            SceneObject.Destroy(director.SceneObject);
        }
    }

    [Fact]
    public void APreviewOffer_ConfirmsThroughItsOpenerOnce_AWithoutPriceCannotBeBought_AndItsTextsExistInAllTwelveLanguages()
    {
        using SeasonPassRig rig = Rig();
        Canvas canvas = Canvas.CreateRoot("PopupCanvas", 0);
        try
        {
            SeasonPassPremiumPopupUI popup = SceneObject.Instantiate(SeasonPassTemplate.GetPremiumPopup().SceneObject, canvas.Transform).GetComponent<SeasonPassPremiumPopupUI>()!;
            popup.SceneObject.SetActive(true);
            var rows = new List<SeasonPassRowPresentation>
            {
                new() { Milestone = 1, Premium = new() { Items = [new("hero_cards", "", null, 1200), new("gems", "", Game.Core.Catalogue.ItemFactory.Instance?.GetItemIcons(InventoryItemType.Gems), 5)] } },
                new() { Milestone = 2, Premium = new() { Items = [new("hero_cards", "", null, 34)] } },
            };
            int confirmed = 0, closed = 0;
            popup.InitUI(new SeasonPassPremiumPopupUI.Initialization { Rows = rows, Price = "€ 9.99", IsPreview = true, CanPurchase = true, HeroType = 3 },
                () => confirmed++, () => closed++);
            Assert.Equal("x" + 1234.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), popup.rewards.Single(v => v.FeaturedHero).HeroCard!.RewardAmount!.Text);
            Assert.False(popup.IsLive);
            popup.Confirm();
            popup.Confirm();
            Assert.Equal(1, confirmed);
            Assert.True(popup.IsClosing);
            popup.SceneObject.SetActive(false);
            Assert.Equal(1, closed);

            popup.SceneObject.SetActive(true);
            popup.InitUI(new SeasonPassPremiumPopupUI.Initialization { Rows = rows, Price = " ", CanPurchase = true }, () => confirmed++, null);
            Assert.Equal("\u2014", popup.priceText!.Text);
            Assert.False(popup.purchaseButton!.Interactable);
            popup.Confirm();
            Assert.Equal(1, confirmed);
            foreach (LanguageOption language in Enum.GetValues<LanguageOption>())
            {
                LocaHelper.ApplyLanguage(language);
                rig.Game.Frame(1);
                string name = LocaHelper.GetLocalizationLanguageName(language);
                foreach (string term in new[] { "Phrases/OneTimePurchaseValidForThisSeason", "Phrases/SeasonPassPreviewPurchaseNote", "Phrases/StoreUnavailable",
                    "Phrases/UnlockPremium", "SingleWords/Processing", "Shop/PremiumTrack", "SingleWords/Gems", "Shop/Coins", "SingleWords/Bricks", "SingleWords/WildCards" })
                    Assert.NotEqual("\u0001", LocaHelper.GetTerm(term, "\u0001", name));
                // The coins are called what the rest of the game calls them.
                Assert.Equal(LocaHelper.GetItemName(InventoryItemType.Coins).ToUpperInvariant(), popup.rewards.Single(v => v.ItemType == InventoryItemType.Coins).Label!.Text);
                Assert.Equal(LocaHelper.GetPhrase("StoreUnavailable").ToUpperInvariant(), popup.purchaseLabel!.Text);
                Assert.Equal(LocaHelper.GetTerm("Phrases/OneTimePurchaseValidForThisSeason", ""), popup.purchaseNote!.Text);
            }
        }
        finally
        {
            LocaHelper.ApplyLanguage(LanguageOption.EN);
            SceneObject.Destroy(canvas.SceneObject);
        }
    }
}
