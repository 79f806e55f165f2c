/*
 * Compares the odds each chest popup shows with the rarities its rewards really draw, at two
 * player levels. The test walks through the shop's gem offers, checks each price, opens the popup
 * for chests only, and reads the percentages from its rows. It then rolls the same chest type many
 * times straight from PlayerInventory and compares the shares. Texts are read through
 * MarkingTermStore.Plain, so they compare as plain words and numbers.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Localization;

namespace Bastionfray.Game.Tests.Screens.Shop;

/// <summary>The shop's chests in the running game: the odds each shows are those of what it draws, and every
/// gem price shows its currency.</summary>
public sealed class ChestOddsTests
{
    /// <summary>
    /// The comparison is statistical, so this count and the tolerance of 4 points belong together.
    /// With 1500 independent draws a true share of 50% strays by about 1.3 points as a standard
    /// error; fewer rolls would need a wider tolerance.
    /// </summary>
    const int Rolls = 1500;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void EachChestsOdds_AreTheRarityShares_ItsRollsDraw_AndItsPriceShowsTheGem(int arena)
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        // The level is set before the unlocked heroes are counted and the popups open, so both
        // rest on the same heroes.
        ProgressManager.Instance!.SetPlayerLevel(arena);
        var director = UIDirector.Instance!;
        ((MainMenueUI)director.MainMenuePanel!).m_swipeMenue!.ScrollToPage(0, 0f);
        f.Frame(40);
        Bastionfray.Game.Screens.Shop.ShopUI shop = SceneObject.FindObjectsByType<Bastionfray.Game.Screens.Shop.ShopUI>().Single();
        PlayerInventory inventory = f.Services.Get<PlayerInventory>()!;
        int unlocked = ProgressManager.Instance.GetAllUnlockedHeroTypes(-1, true).Count;

        GemPurchases purchases = f.Services.Get<GemPurchases>()!;
        foreach (GemOffer offer in shop.gemOffers)
        {
            int gemCost = offer.IsChest ? purchases.GetChestCost(offer.chestType) : purchases.GetItemTerms(offer.inventoryItemType)!.Value.GemCost;
            AssertShowsTheGem(UIPanel.FindDescendant(offer.button!.SceneObject, "Text_Cost")!.GetComponent<Label>()!, gemCost);
            if (!offer.IsChest) continue;
            offer.button.Press();
            f.Frame(20);
            var popup = Assert.IsType<RewardProbabilityPopup>(director.GetCurrentActivePanel());
            AssertShowsTheGem(popup.priceText!, gemCost);
            UiImage card = UIPanel.FindDescendant(offer.button.SceneObject, "Icon")!.GetComponent<UiImage>()!;
            // Sprite and tint are compared together, so the popup must show the very chest that
            // was pressed on the card.
            Assert.Equal((card.Sprite, card.Color), (popup.chestImage!.Sprite, popup.chestImage.Color));
            Assert.Equal($"Cards of your {unlocked} unlocked heroes", MarkingTermStore.Plain(popup.oddsBasis!.Text));
            // Said where the odds are: the heading right over the rows, as large as the line above it.
            RectF basis = popup.oddsBasis.RectTransform.ScreenRect(null), first = popup.ProbabilityRows[0].GetComponent<RectTransform>()!.ScreenRect(null);
            // Y grows upwards: the heading's lower edge may not drop below the first row's upper
            // edge, with half a pixel of slack, and the gap must stay under 5% of the screen
            // height.
            Assert.True(basis.YMin >= first.YMax - 0.5f && basis.YMin - first.YMax < 0.05f * Bastionfray.Engine.Hosting.Screen.Height,
                $"the odds' basis {basis} stands apart from their first row {first}");
            Assert.True(popup.oddsBasis.TextInfo.FontSize >= popup.uniqueHeroes!.TextInfo.FontSize - 0.5f, $"the basis is fine print at {popup.oddsBasis.TextInfo.FontSize}");
            // Each rarity may have only one row, since a second one with the same key would throw
            // here.
            Dictionary<HeroRarity, double> shown = popup.ProbabilityRows.ToDictionary(r => r.rarity,
                r => double.Parse(MarkingTermStore.Plain(r.probabilityText!.Text).TrimEnd('%'), CultureInfo.InvariantCulture));

            var drawn = new Dictionary<HeroRarity, int>();
            int draws = 0;
            for (int i = 0; i < Rolls; i++)
                foreach (HeroReward hero in inventory.CreateChestRewards(offer.chestType, TriggerContext.Chest).heroes)
                {
                    // Each hero reward counts once under its hero's rarity, however many cards it
                    // holds, so the shares are per draw and not per card.
                    HeroRarity rarity = ItemFactory.Instance!.GetHeroSet(hero.HeroType)!.heroRarity;
                    drawn[rarity] = drawn.GetValueOrDefault(rarity) + 1;
                    draws++;
                }
            foreach ((HeroRarity rarity, double chance) in shown)
            {
                // A rarity that was never drawn counts as 0%. As an example, 300 of 1500 draws are
                // 20%, which passes for a shown chance between 16% and 24%.
                double share = drawn.GetValueOrDefault(rarity) * 100.0 / draws;
                Assert.True(Math.Abs(share - chance) < 4, $"{offer.chestType} in arena {arena}: {rarity} shows {chance}% and is {share:0.#}% of {draws} draws");
            }
            // Rounded to one decimal, so small rounding in the displayed percentages does not fail
            // the sum.
            Assert.Equal(100, shown.Values.Sum(), 1);
            popup.Close();
            f.Frame(20);
        }
    }

    /// <summary>
    /// The cost is expected with thousands separators, 1200 as 1,200. The icon is searched for
    /// under the label's parent, where exactly one image may be active, so a second visible
    /// currency icon fails as well.
    /// </summary>
    static void AssertShowsTheGem(Label price, int cost)
    {
        Assert.Equal(cost.ToString("N0", CultureInfo.InvariantCulture), MarkingTermStore.Plain(price.Text));
        UiImage icon = price.Transform.Parent!.GetComponentsInChildren<UiImage>().Single(i => i.IsActiveAndEnabled);
        Assert.Equal("Gem", icon.Sprite?.Name);
    }
}
