using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Offer timers, the purchase records that carry an offer from buy to grant, offer grants, no-ads,
// the starter coin bonus and the purchase history: kept by ProgressOffers.
public sealed partial class ProgressManager
{
    [NoClone] ProgressOffers? _offers;

    ProgressOffers Offers => _offers ??= new ProgressOffers(this, _balancing, _shop, _data, _analytics);

    // ---- starter and custom packs ---------------------------------------------------------------

    public long GetStarterPackTimeTick() => Offers.GetStarterPackTimeTick();

    public bool TryGetStarterPackTimeTick(out long endTick) => Offers.TryGetStarterPackTimeTick(out endTick);

    internal void CompleteStarterPackOffer() => Offers.CompleteStarterPackOffer();

    internal long GetCustomPackTimeTick(string productId) => Offers.GetCustomPackTimeTick(productId);

    public bool TryGetCustomPackTimeTick(string productId, out long endTick) => Offers.TryGetCustomPackTimeTick(productId, out endTick);

    internal void CompleteCustomPackOffer(string productId) => Offers.CompleteCustomPackOffer(productId);

    // ---- arena unlock pack ----------------------------------------------------------------------

    /// <summary>Starts the pack offer of a newly reached arena 5 to 12 (once per arena); true while it may run.</summary>
    internal bool TryStartArenaUnlockPackOffer(int arena, out long endTick) => Offers.TryStartArenaUnlockPackOffer(arena, out endTick);

    public bool TryGetArenaUnlockPackOffer(out int arena, out long endTick) => Offers.TryGetArenaUnlockPackOffer(out arena, out endTick);

    public bool HasUnlockedArenaPackHero(int arena) => Offers.HasUnlockedArenaPackHero(arena);

    public bool HasPurchasedArenaUnlockPack(int arena) => Section?.PurchasedArenaUnlockPacks.Contains(arena) == true;

    public int PurchasedArenaUnlockPackCount() => progressSave.PurchasedArenaUnlockPacks.Count;

    internal bool PrepareArenaUnlockPackPurchase() => Offers.PrepareArenaUnlockPackPurchase();

    internal void CancelArenaUnlockPackPurchase() => Offers.CancelArenaUnlockPackPurchase();

    public int PendingArenaUnlockPackArena() => progressSave.PendingArenaUnlockPackArena;

    internal bool GrantArenaUnlockPackRewards(int arena) => Offers.GrantArenaUnlockPackRewards(arena);

    internal void CompleteArenaUnlockPackOffer(int purchasedArena) => Offers.CompleteArenaUnlockPackOffer(purchasedArena);

    /// <summary>
    /// Review builds: makes sure a hero boost offer (for the first owned hero) and an arena unlock offer
    /// (for the first arena whose pack hero is still locked) run, so a reviewer can buy both.
    /// </summary>
    internal void PrepareReviewOffers() => Offers.PrepareReviewOffers();

    // ---- hero boost -----------------------------------------------------------------------------

    public bool TryGetHeroBoostOffer(out HeroBoostOfferSave? offer) => Offers.TryGetHeroBoostOffer(out offer);

    /// <summary>The running offer's end tick (0 without one); every new offer ends later.</summary>
    public long HeroBoostOfferRevision => Section?.HeroBoostOffer?.EndTick ?? 0;

    internal bool PrepareHeroBoostPurchase() => Offers.PrepareHeroBoostPurchase();

    internal void CancelHeroBoostPurchase() => Offers.CancelHeroBoostPurchase();

    /// <summary>Grants the boost as recorded when its purchase started.</summary>
    internal bool GrantHeroBoostPurchase() => Offers.GrantHeroBoostPurchase();

    // ---- offer heroes ---------------------------------------------------------------------------

    public bool HasUnlockedOfferHero(IAPOfferType offerType) => Offers.HasUnlockedOfferHero(offerType);

    internal void GrantHeroPackCards(HeroType heroType, int amount) => Offers.GrantHeroPackCards(heroType, amount);

    internal bool GrantOfferHeroCards(IAPOfferType offerType) => Offers.GrantOfferHeroCards(offerType);

    /// <summary>Puts owned package heroes on free usable cells, up to four placed heroes.</summary>
    internal bool TryAutoEquipOfferHeroes(IAPOfferType offerType) => Offers.TryAutoEquipOfferHeroes(offerType);

    public void AddPurchasedOfferHeroes(List<HeroType> heroTypes, string productId, IAPOfferType offerType) =>
        Offers.AddPurchasedOfferHeroes(heroTypes, productId, offerType);

    // ---- bonuses, no-ads, history ---------------------------------------------------------------

    internal void StartChampionCoinBonus() => Offers.StartChampionCoinBonus();

    public bool HasStarterCoinBonus() => Section is { } save && NowTicks(Clock) < save.StarterCoinBonusEndTick;

    /// <summary>Ads off for seven days from now; a repeat purchase restarts the period.</summary>
    internal void SetNoAdsActiv() => Offers.SetNoAdsActiv();

    public bool NoAdsIsActiv() => NowTicks(Clock) < progressSave.NoAdsEndTick;

    public long GetNoAdsEndTick() => progressSave.NoAdsEndTick;

    internal void AddIAPID(int iapID) => Offers.AddIAPID(iapID);

    public int GetIAPAmount() => progressSave.PurchasedIAPHistory.Count;

    public int GetIAPAmountID(int iapID) => Section?.PurchasedIAPHistory.Count(id => id == iapID) ?? 0;
}
