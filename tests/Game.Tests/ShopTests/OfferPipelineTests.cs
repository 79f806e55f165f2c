/*
 * Drives a SpecialOfferPipeline with scripted offers and checks, after each Refresh, which offers
 * hold a badge and which wait. Pipeline makes one FakeOffer per candidate and returns the same
 * instances it gave the pipeline, so a test changes availability or revision in place and
 * refreshes again to see the effect. Shown reduces the badges to their types, which makes the
 * assertions compare order as well as content.
 */
namespace Bastionfray.Game.Tests.ShopTests;

/// <summary>The offer pipeline: at most three badges in candidate order, the rest queued.</summary>
public sealed class OfferPipelineTests
{
    sealed class FakeOffer(IAPOfferType type) : ISpecialOffer
    {
        public IAPOfferType OfferType => type;
        public long OfferRevision { get; set; } = 1;
        public string ProductId => ProductIds.ProductOf(type) ?? "";
        public bool IsOfferAvailable { get; set; } = true;
        public bool HasBeenRolled => Started > 0;
        public int Started { get; private set; }
        /// <summary>
        /// Doubles as a call counter: Started stays 0 until the pipeline asks for an end tick, and
        /// HasBeenRolled turns true with the first call.
        /// </summary>
        public long GetOfferEndTick() => ++Started;
    }

    static readonly IAPOfferType[] Candidates = [IAPOfferType.StarterPack, IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost];

    static (SpecialOfferPipeline Pipeline, Dictionary<IAPOfferType, FakeOffer> Offers) Pipeline(params IAPOfferType[] available)
    {
        var offers = Candidates.ToDictionary(t => t, t => new FakeOffer(t) { IsOfferAvailable = available.Contains(t) });
        return (new SpecialOfferPipeline([.. offers.Values], Candidates), offers);
    }

    static IAPOfferType[] Shown(SpecialOfferPipeline p) => [.. p.ActiveOffers.Select(b => b.OfferType)];

    [Fact]
    public void FourAvailableOffers_ShowThreeBadges_AndTheFourthTakesTheSlotInTheRefreshThatFreesIt()
    {
        var (pipeline, offers) = Pipeline(IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost);
        pipeline.Refresh(true);
        Assert.Equal([IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena], Shown(pipeline));
        Assert.Equal([IAPOfferType.HeroBoost], pipeline.PendingOffers);
        Assert.Equal(0, offers[IAPOfferType.HeroBoost].Started);

        // HeroBoost had not been started while it waited. Elite's leaving moves UnlockArena up and
        // puts HeroBoost last, started exactly once.
        offers[IAPOfferType.ElitePack].IsOfferAvailable = false;
        pipeline.Refresh(true);
        Assert.Equal([IAPOfferType.ChampionPack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost], Shown(pipeline));
        Assert.Equal(1, offers[IAPOfferType.HeroBoost].Started);
    }

    [Fact]
    public void ANewRevision_ReplacesTheBadgeBehindTheWaitingOffers_AndMonetisationOffClearsTheBadges()
    {
        var (pipeline, offers) = Pipeline(IAPOfferType.StarterPack, IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.HeroBoost);
        pipeline.Refresh(true);
        // StarterPack is still available, but its badge belongs to revision 1, so it loses the
        // slot to the waiting HeroBoost and queues itself.
        offers[IAPOfferType.StarterPack].OfferRevision = 2;
        pipeline.Refresh(true);
        Assert.Equal([IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.HeroBoost], Shown(pipeline));
        Assert.Equal([IAPOfferType.StarterPack], pipeline.PendingOffers);

        // Only the badges go; the queue keeps StarterPack.
        pipeline.Refresh(false);
        Assert.Empty(pipeline.ActiveOffers);
        Assert.Equal([IAPOfferType.StarterPack], pipeline.PendingOffers);
    }
}
