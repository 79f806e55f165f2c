/*
 * Tests how special offers compete for badge slots and how a pack is sold from its popup. The
 * pipeline receives offers and a candidate order, and each refresh drops badges that no longer
 * hold and fills free slots from the queue. Fake offers let the tests change availability and
 * revision between refreshes and count how often an offer was started. The purchase test uses a
 * real pack offer and follows it from its match condition to the granted items.
 */
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Tests.Meta.Shop;

/// <summary>The offer pipeline: at most three badges in candidate order, the rest queued.</summary>
public sealed class OfferPipelineTests
{
    /// <summary>
    /// Stands in for an offer whose state the test can change at will between two refreshes.
    /// </summary>
    sealed class FakeOffer(IAPOfferType type) : ISpecialOffer
    {
        public IAPOfferType OfferType => type;
        public long OfferRevision { get; set; } = 1;
        public string ProductId => ProductIds.ProductOf(type) ?? "";
        public bool IsOfferAvailable { get; set; } = true;
        public bool HasBeenRolled => Started > 0;
        public int Started { get; private set; }
        /// <summary>
        /// Asking for the end tick is what starts an offer, so the call is counted. The count also
        /// serves as the returned tick, as the tests do not compare end times.
        /// </summary>
        public long GetOfferEndTick() => ++Started;
    }

    static readonly IAPOfferType[] s_candidates = [IAPOfferType.StarterPack, IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost];

    static (SpecialOfferPipeline Pipeline, Dictionary<IAPOfferType, FakeOffer> Offers) Pipeline(params IAPOfferType[] available)
    {
        // All five offers are registered, and those not listed are merely unavailable, so a test
        // can switch one on or off later through the dictionary.
        var offers = s_candidates.ToDictionary(t => t, t => new FakeOffer(t) { IsOfferAvailable = available.Contains(t) });
        return (new SpecialOfferPipeline([.. offers.Values], s_candidates), offers);
    }

    static IAPOfferType[] Shown(SpecialOfferPipeline p) => [.. p.ActiveOffers.Select(b => b.OfferType)];

    [Fact]
    public void FourAvailableOffers_ShowThreeBadges_AndTheFourthTakesTheSlotInTheRefreshThatFreesIt()
    {
        var (pipeline, offers) = Pipeline(IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost);
        pipeline.Refresh(true);
        Assert.Equal([IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena], Shown(pipeline));
        Assert.Equal([IAPOfferType.HeroBoost], pipeline.PendingOffers);
        // A queued offer has not been asked for its end tick, so its time does not run while the
        // player cannot see it.
        Assert.Equal(0, offers[IAPOfferType.HeroBoost].Started);

        offers[IAPOfferType.ElitePack].IsOfferAvailable = false;
        pipeline.Refresh(true);
        Assert.Equal([IAPOfferType.ChampionPack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost], Shown(pipeline));
        // The offer starts once, on taking the slot that ElitePack gave up in this same refresh.
        Assert.Equal(1, offers[IAPOfferType.HeroBoost].Started);
    }

    [Fact]
    public void ANewRevision_ReplacesTheBadgeBehindTheWaitingOffers_AndMonetisationOffClearsTheBadges()
    {
        var (pipeline, offers) = Pipeline(IAPOfferType.StarterPack, IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.HeroBoost);
        pipeline.Refresh(true);
        // A higher revision makes the shown badge outdated. StarterPack loses its slot and joins
        // the queue behind HeroBoost, which therefore moves up, although StarterPack comes first
        // in candidate order.
        offers[IAPOfferType.StarterPack].OfferRevision = 2;
        pipeline.Refresh(true);
        Assert.Equal([IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.HeroBoost], Shown(pipeline));
        Assert.Equal([IAPOfferType.StarterPack], pipeline.PendingOffers);

        // Passing false removes the badges but keeps the queue, so the waiting offer is not lost.
        pipeline.Refresh(false);
        Assert.Empty(pipeline.ActiveOffers);
        Assert.Equal([IAPOfferType.StarterPack], pipeline.PendingOffers);
    }
}

/// <summary>Buying a pack from its popup.</summary>
public sealed class OfferPurchaseTests
{
    [Fact]
    public void TheStarterPack_ShowsAfter14Matches_SellsWithItsItems_AndNeverReturnsOnceBought()
    {
        string balancing = new BalancingFixture()
            .Rows(5, """{"L":1,"VP":100}""")
            .Track(1, """{"AR":1,"P":0,"F":5,"IT":6,"A":1,"H":0}""")
            .Shop("IO", $$"""{"ID":1,"P":1.99,"G":500,"C":2000,"B":0,"W":0,"H":[{{(int)HeroType.Archer}}],"HC":10}""")
            .Text();
        using var f = new ShopFixture(balancing: balancing, configure: s => s.Set<ITutorialProgress>(new TutorialDone()));
        var starter = new PackSpecialOffer(IAPOfferType.StarterPack, () => ProgressManager.Instance, () => IAPManager.Instance, () => GameDataManager.Instance);
        var pipeline = new SpecialOfferPipeline([starter], [IAPOfferType.StarterPack]);
        // 14 matches are not yet enough; the badge appears at 15.
        ShopFixture.Save.PlayedMatches = 14;
        pipeline.Refresh(true);
        Assert.Empty(pipeline.ActiveOffers);
        ShopFixture.Save.PlayedMatches = 15;
        pipeline.Refresh(true);
        Assert.Single(pipeline.ActiveOffers);
        // The text is built from the pack's row, with 500 gems, 2000 coins and 0 bricks; the hero
        // cards are not part of it.
        Assert.Equal("gems_500coins_2000bricks_0", new SpecialOfferPurchase(ShopFixture.Shop.World.Services).OfferItems(starter));

        int gems = ShopFixture.Gems;
        var done = new List<bool>();
        // The return value says only that the purchase was started. Its result arrives later
        // through the callback, so the test must let the game run.
        Assert.True(new SpecialOfferPurchase(ShopFixture.Shop.World.Services).ClickOnPurchase(starter, pipeline, done.Add));
        Assert.True(f.WaitUntil(() => done.Count == 1));
        Assert.Equal([true], done);
        Assert.Equal(gems + 500, ShopFixture.Gems);
        // The badge is gone without another refresh by the test, because the purchase was given
        // the pipeline.
        Assert.Empty(pipeline.ActiveOffers);
        Assert.False(starter.IsOfferAvailable);
        Assert.Equal("popup", ShopFixture.Shop.m_triggerBy);
        Assert.Equal(10, ProgressManager.Instance!.GetHeroSave(HeroType.Archer).CollectedCards);
    }
}
