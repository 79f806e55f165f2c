/*
 * Builds the review panel over a ShopFixture and reads its rows with the sandbox switch off and
 * on. That switch is static state in ReviewMode, so a test sets it before it builds the panel, and
 * Dispose resets it. The last test uses no panel: it compares the offers a level 1 player gets
 * before and after review mode is activated.
 */
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Shop.Review;
using Bastionfray.Game.Screens.Shop.Review;
using Bastionfray.Sdk;

namespace Bastionfray.Game.Tests.Screens.Shop;

// Inside the namespace, so that the fixture's Shop wins over the Shop namespace.
using static Bastionfray.Game.Tests.Meta.Shop.ShopFixture;
using Bastionfray.Game.Tests.Meta.Shop;
using Bastionfray.Sdk.Store;

/// <summary>The store-review panel: absent from this build, and in a review build a row per product
/// whose status tells what became of its purchase.</summary>
public sealed class ReviewPanelTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the instance after each test; without this, the static switch would carry
    /// over into the next one.
    /// </summary>
    public void Dispose() => ReviewMode.SetSandboxForTests(null);

    static ReviewPurchasesPanel Panel()
    {
        ReviewPurchasesPanel panel = ReviewPurchasesTemplate.Build(Canvas.CreateRoot("UI").Transform);
        // Switched on explicitly, so a panel found inactive afterwards has hidden itself.
        panel.SceneObject.SetActive(true);
        return panel;
    }

    [Fact]
    public void ThisBuild_HidesThePanelAtOnce_AndNeverStartsReviewMode()
    {
        using var f = new ShopFixture();
        Assert.False(ReviewMode.IsSandbox);
        ReviewPurchasesPanel panel = Panel();
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(ReviewMode.IsActive);
        Assert.Empty(panel.Rows);
    }

    [Fact]
    public void AReviewBuild_ListsEveryProduct_AndASecondBuyWhileOneRunsIsRefusedInItsOwnRow()
    {
        // The deferred outcome keeps the first purchase open, which gives the second buy something
        // to collide with.
        using var f = new ShopFixture(new StoreScript().Then(PurchaseOutcome.Deferred));
        ReviewMode.SetSandboxForTests(true);
        ReviewPurchasesPanel panel = Panel();
        Assert.True(ReviewMode.IsActive);
        Assert.Equal(ReviewPurchasesPanel.Products.Select(p => p.Name), panel.Rows.Select(r => r.NameText!.Text));
        Assert.DoesNotContain(panel.Rows, r => r.ProductId == ProductIds.IAP_FORGE_PASS);

        ReviewPurchaseRow tiny = panel.Rows[0], small = panel.Rows[1];
        panel.OnBuy(tiny);
        Assert.Equal(ReviewPurchasesPanel.Purchasing, tiny.StatusText!.Text);
        panel.OnBuy(small);
        Assert.Equal(ReviewPurchasesPanel.CouldNotStart, small.StatusText!.Text);
        Assert.Equal(ReviewPurchasesPanel.Purchasing, tiny.StatusText.Text);
    }

    [Fact]
    public void AReviewBuild_DeliversAPurchase_AndSaysWhyTheSeasonPassCannotBeBought()
    {
        using var f = new ShopFixture();
        ReviewMode.SetSandboxForTests(true);
        ReviewPurchasesPanel panel = Panel();
        int gems = Gems;
        ReviewPurchaseRow tiny = panel.Rows[0];
        panel.OnBuy(tiny);
        // Arguments are evaluated left to right, so the failure message holds the row's status
        // after the wait, where the purchase got stuck.
        Assert.True(f.WaitUntil(() => tiny.StatusText!.Text == ReviewPurchasesPanel.Delivered), tiny.StatusText!.Text);
        // The expected amount comes from the balancing data, so a changed pack size does not break
        // the test.
        Assert.Equal(gems + IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, ProductIds.IAP_GEM_PACK_1), Gems);

        ReviewPurchaseRow season = panel.Rows.Single(r => r.ProductId == ProductIds.IAP_SEASON_PASS);
        panel.OnBuy(season);
        Assert.Equal(ReviewPurchasesPanel.SeasonPassUnavailable, season.StatusText!.Text);
    }

    [Fact]
    public void ReviewMode_OpensTheArenaGatedOffers_ToAPlayerBelowTheirArena()
    {
        using var f = new ShopFixture();
        // The level stays at 1 to the end, so only review mode can explain why the same calls fail
        // first and succeed later.
        Save.PlayerInfo!.PlayerLevel = 1;
        ProgressManager progress = ProgressManager.Instance!;
        progress.PrepareReviewOffers();
        Assert.False(progress.TryGetHeroBoostOffer(out _));
        Assert.False(RankingManager.Instance!.EnsureBattlePassStarted());

        ReviewMode.SetSandboxForTests(true);
        ReviewMode.Activate();
        // Prepared again, as the first call ran outside review mode and left no hero boost offer
        // to find.
        progress.PrepareReviewOffers();
        Assert.True(progress.TryGetHeroBoostOffer(out _));
        Assert.True(progress.TryGetArenaUnlockPackOffer(out int arena, out _));
        Assert.InRange(arena, ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA, ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA);
        Assert.True(progress.PrepareArenaUnlockPackPurchase());
        Assert.True(RankingManager.Instance.EnsureBattlePassStarted());
    }
}
