/*
 * Decides when an offer runs, records a purchase in progress and hands out what was bought. A
 * timer is an end tick in the progress section, compared with the owner's clock. The arena pack
 * and the hero boost are bought in steps: Prepare writes a pending record, then Cancel clears it
 * or Grant adds the rewards. The boost's grant also clears its record and completes the offer,
 * while the arena pack's grant leaves its pending arena and timer to the Cancel and Complete
 * calls. Hero levels and cards are changed through the owner, so both classes work on the same
 * save.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Review;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>Offer timers, the purchase records that carry an offer from buy to grant, offer grants, no-ads,
/// the starter coin bonus and the purchase history, over the progress section the owner reads at each call.
/// Refusals are false results that change nothing; grants check every input before changing anything.</summary>
internal sealed class ProgressOffers(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<IShopState> shop,
    ServiceRef<GameDataManager> data,
    ServiceRef<IProgressionAnalytics> analytics)
{
    BalancingDataHandler Balancing => balancing.Required;

    /// <summary>
    /// Throws while no progress section is loaded, so the methods below need a loaded save unless
    /// they return before reading it.
    /// </summary>
    ProgressSave Save => owner.progressSave;

    const long OfferTicks = 24 * TimeSpan.TicksPerHour;
    const string IapPlacementSuffix = "_iap";

    /// <summary>
    /// Builds the label the analytics get for a grant, for example "HeroBoost_iap".
    /// </summary>
    static string Placement(IAPOfferType offer) => offer + IapPlacementSuffix;

    // ---- starter and custom packs ---------------------------------------------------------------

    public long GetStarterPackTimeTick()
    {
        ProgressSave save = Save;
        // The first read starts the 24 hours, with 0 meaning not started. A passed tick is
        // returned as it is, so an ended offer doesn't start again.
        if (save.StarterPackEndTick == 0) save.StarterPackEndTick = ProgressManager.NowTicks(owner.Clock) + OfferTicks;
        return save.StarterPackEndTick;
    }

    public bool TryGetStarterPackTimeTick(out long endTick)
    {
        // Only looks and starts nothing. True means the timer was started at some time, so the
        // caller must compare the tick with the clock.
        endTick = Save.StarterPackEndTick;
        return endTick > 0;
    }

    /// <summary>
    /// Ends the offer at the present moment and not with 0, which GetStarterPackTimeTick would take
    /// as not started and answer with a new 24 hours.
    /// </summary>
    public void CompleteStarterPackOffer() => Save.StarterPackEndTick = ProgressManager.NowTicks(owner.Clock);

    public long GetCustomPackTimeTick(string productId)
    {
        // Without a product id no timer is created, and 0 is returned.
        if (string.IsNullOrEmpty(productId)) return 0;
        ProgressSave save = Save;
        Dictionary<string, long> ends = save.CustomPackEndTicks ?? [];
        // A known product keeps its end tick even when it has passed, so each pack gets its 24
        // hours once.
        if (ends.TryGetValue(productId, out long end)) return end;
        end = ProgressManager.NowTicks(owner.Clock) + OfferTicks;
        ends[productId] = end;
        save.CustomPackEndTicks = ends;
        return end;
    }

    public bool TryGetCustomPackTimeTick(string productId, out long endTick)
    {
        // Set first because the checks below can stop before the lookup assigns it.
        endTick = 0;
        return !string.IsNullOrEmpty(productId) && Save.CustomPackEndTicks is { } ends && ends.TryGetValue(productId, out endTick);
    }

    public void CompleteCustomPackOffer(string productId)
    {
        if (string.IsNullOrEmpty(productId)) return;
        ProgressSave save = Save;
        Dictionary<string, long> ends = save.CustomPackEndTicks ?? [];
        // Writes an entry even for a pack whose timer never ran, so that GetCustomPackTimeTick
        // finds an ended offer and doesn't open one.
        ends[productId] = ProgressManager.NowTicks(owner.Clock);
        save.CustomPackEndTicks = ends;
    }

    // ---- arena unlock pack ----------------------------------------------------------------------

    /// <summary>Starts the pack offer of a newly reached arena 5 to 12 (once per arena); true while it may run.</summary>
    public bool TryStartArenaUnlockPackOffer(int arena, out long endTick)
    {
        endTick = 0;
        if (arena <= 4) return false;
        ProgressSave save = Save;
        // The recorded arena only rises here. Reaching 6 replaces a running offer for 5, and a
        // second call for 6 leaves the timer alone.
        if (save.ArenaUnlockPackArena < arena)
        {
            save.ArenaUnlockPackArena = arena;
            // Arena 13 and above is recorded too, with an end tick of 0, which closes the offer of
            // the arena before.
            save.ArenaUnlockPackEndTick = arena <= ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA ? ProgressManager.NowTicks(owner.Clock) + ProgressManager.ARENA_UNLOCK_PACK_DURATION_HOURS * TimeSpan.TicksPerHour : 0;
        }
        // A lower arena than the recorded one gets no offer, and neither does one whose pack hero
        // the player already owns.
        if (arena > ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA || arena != save.ArenaUnlockPackArena || HasUnlockedArenaPackHero(arena)) return false;
        endTick = save.ArenaUnlockPackEndTick;
        return endTick > 0;
    }

    public bool TryGetArenaUnlockPackOffer(out int arena, out long endTick)
    {
        // Arena and end tick are filled in even when the result is false. True doesn't mean there
        // is time left, so callers compare the end tick with the clock.
        ProgressSave save = Save;
        arena = save.ArenaUnlockPackArena;
        endTick = save.ArenaUnlockPackEndTick;
        return arena is >= ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA and <= ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA && endTick >= 1 && !HasUnlockedArenaPackHero(arena);
    }

    public bool HasUnlockedArenaPackHero(int arena)
    {
        // Without balancing or hero data the answer is false, the same as for a hero still locked.
        if (!Balancing.IsLoaded || Save.HeroSaves is not { } saves) return false;
        foreach (PlayerProgressInfoData row in Balancing.GetPlayerProgressData(arena))
        {
            // Only visible hero unlocks count; rows marked hidden are passed over.
            if (row.FeatureType != ProgressFeatureType.UnlockHero || row.HiddenProgress != 0) continue;
            // A record at level 0, which may already hold cards, does not count as unlocked.
            if (saves.Any(h => (int)h.HeroType == row.ItemType && h.Level >= 1)) return true;
        }
        return false;
    }

    public bool PrepareArenaUnlockPackPurchase()
    {
        ProgressSave save = Save;
        // One purchase at a time: a pending arena blocks the next until it is cleared.
        if (save.PendingArenaUnlockPackArena != 0) return false;
        // The player must stand in the offer's arena: an offer for 6 is refused at level 7, except
        // in review mode, where the offered arena may differ from the player's.
        if (!TryGetArenaUnlockPackOffer(out int arena, out long endTick) || ProgressManager.NowTicks(owner.Clock) >= endTick || (arena != owner.Player.PlayerLevel && !ReviewMode.IsActive)) return false;
        // Kept apart from the offer's arena, which moves on when the player reaches a higher one
        // during the purchase.
        save.PendingArenaUnlockPackArena = arena;
        save.ChangeData();
        return true;
    }

    public void CancelArenaUnlockPackPurchase()
    {
        // 0 frees the slot for the next purchase; the offer and its timer stay as they are.
        Save.PendingArenaUnlockPackArena = 0;
        Save.ChangeData();
    }

    public bool GrantArenaUnlockPackRewards(int arena)
    {
        if (!Balancing.IsLoaded || data.Value?.InventoryData is null) return false;
        if (Balancing.GetArenaUnlockPackData() is not { Gold: >= 0, Gems: >= 0 } pack) return false;
        List<ProgressInfoSet> rewards = Balancing.GetArenaUnlockPackRewards(arena);
        // The last of the checks. From here on things are changed, so a new condition for refusing
        // belongs above this line.
        if (rewards.Count == 0) return false;
        string placement = Placement(IAPOfferType.UnlockArena);
        foreach (ProgressInfoSet reward in rewards)
        {
            var hero = (HeroType)reward.ItemType;
            if (reward.FeatureType == ProgressFeatureType.HeroCard)
            {
                // A negative amount in the data counts as 0, so a grant can't take cards away.
                int cards = Math.Max(0, reward.Amount);
                owner.GetHeroSave(hero).CollectedCards += cards;
                analytics.Value?.SendItemHeroCardTransaction(hero, cards, true, placement, "");
            }
            else if (reward.FeatureType == ProgressFeatureType.UnlockHero)
            {
                // The higher level wins: a hero at 3 with an initial level of 1 stays at 3, one at
                // 0 rises to 1.
                owner.SetHeroLevel(hero, Math.Max(owner.GetHeroSave(hero).Level, Balancing.GetHeroInitialLevel((int)hero)), true, "arena_pack");
            }
        }
        PlayerInventory.AddItem(data.Value?.InventoryData, InventoryItemType.Coins, pack.Gold, true);
        PlayerInventory.AddItem(data.Value?.InventoryData, InventoryItemType.Gems, pack.Gems, true);
        analytics.Value?.SendItemTransaction(InventoryItemType.Coins, pack.Gold, true, placement, "");
        analytics.Value?.SendItemTransaction(InventoryItemType.Gems, pack.Gems, true, placement, "");
        Save.ChangeData();
        return true;
    }

    public void CompleteArenaUnlockPackOffer(int purchasedArena)
    {
        ProgressSave save = Save;
        // 0 stands for the arena of the current offer.
        int arena = purchasedArena != 0 ? purchasedArena : save.ArenaUnlockPackArena;
        if (arena is < ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA or > ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA) return;
        if (!save.PurchasedArenaUnlockPacks.Contains(arena)) save.PurchasedArenaUnlockPacks.Add(arena);
        // Closes the timer only when the pack bought is the one on offer. If 6 was bought and the
        // offer has moved on to 7, the timer for 7 keeps running.
        if ((purchasedArena == 0 || purchasedArena == save.ArenaUnlockPackArena) && save.ArenaUnlockPackArena >= ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA)
            save.ArenaUnlockPackEndTick = ProgressManager.NowTicks(owner.Clock);
        save.ChangeData();
    }

    /// <summary>
    /// Review builds: makes sure a hero boost offer (for the first owned hero) and an arena unlock offer
    /// (for the first arena whose pack hero is still locked) run, so a reviewer can buy both.
    /// </summary>
    public void PrepareReviewOffers()
    {
        ProgressSave save = Save;
        if (!TryGetHeroBoostOffer(out _) && owner.GetAvailableHeros().FirstOrDefault() is { } hero)
        {
            // The new offer must end at least one tick after the old one, because the end tick
            // tells offers apart in HeroBoostOfferRevision and in the boost's grant.
            long previousEnd = save.HeroBoostOffer is { } old ? old.EndTick + 1 : 1;
            save.HeroBoostOffer = new HeroBoostOfferSave { Hero = hero.HeroType, EndTick = Math.Max(ProgressManager.NowTicks(owner.Clock) + OfferTicks, previousEnd) };
            save.ChangeData();
        }
        // Stops when an offer still has time left, and also when the balancing isn't loaded, since
        // the && binds before the ||.
        if (TryGetArenaUnlockPackOffer(out _, out long end) && ProgressManager.NowTicks(owner.Clock) < end || !Balancing.IsLoaded) return;
        for (int arena = ProgressManager.FIRST_ARENA_UNLOCK_PACK_ARENA; arena <= ProgressManager.LAST_ARENA_UNLOCK_PACK_ARENA; arena++)
        {
            // An arena without rewards is skipped because GrantArenaUnlockPackRewards would refuse
            // it.
            if (HasUnlockedArenaPackHero(arena) || Balancing.GetArenaUnlockPackRewards(arena).Count == 0) continue;
            // Sets the arena directly, so it can go below the recorded one, which
            // TryStartArenaUnlockPackOffer doesn't allow.
            save.ArenaUnlockPackArena = arena;
            save.ArenaUnlockPackEndTick = ProgressManager.NowTicks(owner.Clock) + OfferTicks;
            save.ChangeData();
            return;
        }
    }

    // ---- hero boost -----------------------------------------------------------------------------

    public bool TryGetHeroBoostOffer(out HeroBoostOfferSave? offer)
    {
        ProgressSave save = Save;
        // Handed out even when the result is false, so only a true result means the offer can be
        // bought.
        offer = save.HeroBoostOffer;
        // Needs arena 4 or review mode, an open offer with time left, and a hero that exists in
        // the enum and is owned.
        return (save.PlayerInfo is { PlayerLevel: >= ProgressManager.HERO_BOOST_MIN_ARENA } || ReviewMode.IsActive) && offer is { Completed: false }
            && ProgressManager.NowTicks(owner.Clock) < offer.EndTick && Enum.IsDefined(offer.Hero) && owner.GetHeroLevel(offer.Hero) > 0;
    }

    public bool PrepareHeroBoostPurchase()
    {
        ProgressSave save = Save;
        if (save.PendingHeroBoostPurchase is not null || !TryGetHeroBoostOffer(out HeroBoostOfferSave? offer) || !Balancing.IsLoaded) return false;
        if (Balancing.GetBoostPackData() is not { HeroCards: > 0, Gold: >= 0 } pack) return false;
        // Fixes cards and gold at the start of the purchase, so a later change in the balancing
        // doesn't alter what was bought. The offer's end tick is kept to find the same offer again
        // at the grant.
        save.PendingHeroBoostPurchase = new HeroBoostPurchaseSave { Hero = offer!.Hero, OfferEndTick = offer.EndTick, Cards = pack.HeroCards, Gold = pack.Gold };
        save.ChangeData();
        return true;
    }

    public void CancelHeroBoostPurchase()
    {
        // The offer isn't marked completed, so it can be bought again while its time lasts.
        Save.PendingHeroBoostPurchase = null;
        Save.ChangeData();
    }

    /// <summary>Grants the boost as recorded when its purchase started.</summary>
    public bool GrantHeroBoostPurchase()
    {
        ProgressSave save = Save;
        if (save.PendingHeroBoostPurchase is not { Cards: > 0 } purchase || !Enum.IsDefined(purchase.Hero)) return false;
        // A record without gold takes the pack's current amount. A recorded 0 stays 0, because
        // only null falls through.
        int? gold = purchase.Gold ?? (Balancing.IsLoaded ? Balancing.GetBoostPackData()?.Gold : null);
        // On a refusal the pending record stays, so the grant can be tried again once the
        // inventory or the balancing is there.
        if (gold is not { } coins || coins < 0 || data.Value?.InventoryData is null) return false;
        save.HeroSaves ??= [];
        owner.GetHeroSave(purchase.Hero).CollectedCards += purchase.Cards;
        PlayerInventory.AddItem(data.Value?.InventoryData, InventoryItemType.Coins, coins, true);
        string placement = Placement(IAPOfferType.HeroBoost);
        analytics.Value?.SendItemTransaction(InventoryItemType.Coins, coins, true, placement, "");
        analytics.Value?.SendItemHeroCardTransaction(purchase.Hero, purchase.Cards, true, placement, "");
        // Completes the offer only if hero and end tick match the purchase; one that has replaced
        // it in the meantime stays open.
        if (save.HeroBoostOffer is { } offer && offer.Hero == purchase.Hero && offer.EndTick == purchase.OfferEndTick) offer.Completed = true;
        // Cleared together with the grant, so a second call finds no record and returns false.
        save.PendingHeroBoostPurchase = null;
        save.ChangeData();
        return true;
    }

    // ---- offer heroes ---------------------------------------------------------------------------

    bool TryGetOfferHeroes(IAPOfferType offerType, out IAPOfferPackageInfoData? package, out List<HeroType> heroes)
    {
        // A true result promises a package that isn't null and at least one hero, which the
        // callers rely on.
        heroes = [];
        package = null;
        if (!Balancing.IsLoaded || !Balancing.TryGetIAPOfferPackageData((int)offerType, out package) || package is null) return false;
        return package.TryGetRewardHeroes(out heroes) && heroes.Count > 0;
    }

    /// <summary>
    /// One owned hero of the package is enough.
    /// </summary>
    public bool HasUnlockedOfferHero(IAPOfferType offerType) =>
        TryGetOfferHeroes(offerType, out _, out List<HeroType> heroes) && heroes.Any(h => owner.FindHeroSave(h)?.Level >= 1);

    public void GrantHeroPackCards(HeroType heroType, int amount)
    {
        Save.HeroSaves ??= [];
        HeroSave record = owner.GetHeroSave(heroType);
        // Unlocks a hero at level 0 by setting level 1; a higher level is kept.
        owner.SetHeroLevel(heroType, record.Level <= 1 ? 1 : record.Level, true, "unit_pack");
        record.CollectedCards += Math.Max(0, amount);
        Save.ChangeData();
    }

    public bool GrantOfferHeroCards(IAPOfferType offerType)
    {
        if (!TryGetOfferHeroes(offerType, out IAPOfferPackageInfoData? package, out List<HeroType> heroes)) return false;
        string sub = shop.Value?.TriggerPlacement ?? "";
        foreach (HeroType hero in heroes)
        {
            GrantHeroPackCards(hero, package!.HeroCards);
            analytics.Value?.SendItemHeroCardTransaction(hero, package.HeroCards, true, Placement(offerType), sub);
        }
        return true;
    }

    /// <summary>Puts owned package heroes on free usable cells, up to four placed heroes.</summary>
    public bool TryAutoEquipOfferHeroes(IAPOfferType offerType)
    {
        // False covers both an unknown package and, further down, the case where no hero could be
        // placed.
        if (!TryGetOfferHeroes(offerType, out _, out List<HeroType> heroes)) return false;
        ProgressSave save = Save;
        List<HeroSlotData> places = save.HeroSlotData ?? [];
        bool placed = false;
        foreach (HeroType hero in heroes)
        {
            // Counts all placed heroes, not just those of the package, so a full loadout ends the
            // search.
            if (places.Count >= ProgressHeroes.MaxFilledLoadout) break;
            if (owner.GetHeroSave(hero).Level < 1 || places.Any(p => p.HeroType == hero)) continue;
            // A cell is free when no place has both its position and its layer. Places added in
            // earlier rounds count, so two package heroes can't get the same cell.
            CastleSlotSaveData? cell = owner.GetPlacedCastleSlots(false)
                .FirstOrDefault(c => !places.Any(p => p.PlacedSlot == c.SlotPosition && p.PlacedLayer == c.SlotLayer));
            if (cell is null) continue;
            places.Add(new HeroSlotData(hero, cell.SlotPosition, cell.SlotLayer));
            placed = true;
        }
        // Needed when the save had no list and a new one was filled here.
        if (placed) save.HeroSlotData = places;
        return placed;
    }

    public void AddPurchasedOfferHeroes(List<HeroType> heroTypes, string productId, IAPOfferType offerType)
    {
        if (shop.Value is not { } state) return;
        // Heroes are added only for a product found in the purchase history.
        if (owner.GetIAPAmountID(state.GetIAPIDbyProduct(productId)) == 0) return;
        if (!TryGetOfferHeroes(offerType, out _, out List<HeroType> heroes)) return;
        // Extends the caller's list in place and leaves out heroes it already holds.
        foreach (HeroType hero in heroes)
            if (!heroTypes.Contains(hero)) heroTypes.Add(hero);
    }

    // ---- bonuses, no-ads, history ---------------------------------------------------------------

    public void StartChampionCoinBonus()
    {
        ProgressSave save = Save;
        // Adds three days to whichever is later, the running end or now: with one day left the
        // bonus lasts four days, after it has run out three.
        save.StarterCoinBonusEndTick = Math.Max(save.StarterCoinBonusEndTick, ProgressManager.NowTicks(owner.Clock)) + 3 * TimeSpan.TicksPerDay;
        save.ChangeData();
    }

    /// <summary>Ads off for seven days from now; a repeat purchase restarts the period.</summary>
    public void SetNoAdsActiv() => Save.NoAdsEndTick = ProgressManager.NowTicks(owner.Clock) + ProgressManager.NO_ADS_DURATION_DAYS * TimeSpan.TicksPerDay;

    public void AddIAPID(int iapID)
    {
        // Repeated purchases are all kept, because the owner's GetIAPAmountID counts how often an
        // id appears.
        Save.PurchasedIAPHistory.Add(iapID);
        Save.ChangeData();
    }
}
