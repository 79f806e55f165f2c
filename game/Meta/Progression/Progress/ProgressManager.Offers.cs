using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Shop.Review;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Offer timers, the purchase records that carry an offer from buy to grant, offer grants, no-ads,
// the starter coin bonus, purchase history, the day's ads and doubled rewards, and the prompts.
// Refusals are false results that change nothing; grants check every input before changing anything.
public sealed partial class ProgressManager
{
    const long OfferTicks = 24 * TimeSpan.TicksPerHour;
    const long ReviewPromptSpacingTicks = 25 * TimeSpan.TicksPerHour;
    const string IapPlacementSuffix = "_iap";

    static string Placement(IAPOfferType offer) => offer + IapPlacementSuffix;

    // ---- starter and custom packs ---------------------------------------------------------------

    public long GetStarterPackTimeTick()
    {
        ProgressSave save = progressSave;
        if (save.StarterPackEndTick == 0) save.StarterPackEndTick = NowTicks() + OfferTicks;
        return save.StarterPackEndTick;
    }

    public bool TryGetStarterPackTimeTick(out long endTick)
    {
        endTick = progressSave.StarterPackEndTick;
        return endTick > 0;
    }

    public void CompleteStarterPackOffer() => progressSave.StarterPackEndTick = NowTicks();

    public long GetCustomPackTimeTick(string productId)
    {
        if (string.IsNullOrEmpty(productId)) return 0;
        ProgressSave save = progressSave;
        Dictionary<string, long> ends = save.CustomPackEndTicks ?? [];
        if (ends.TryGetValue(productId, out long end)) return end;
        end = NowTicks() + OfferTicks;
        ends[productId] = end;
        save.CustomPackEndTicks = ends;
        return end;
    }

    public bool TryGetCustomPackTimeTick(string productId, out long endTick)
    {
        endTick = 0;
        return !string.IsNullOrEmpty(productId) && progressSave.CustomPackEndTicks is { } ends && ends.TryGetValue(productId, out endTick);
    }

    public void CompleteCustomPackOffer(string productId)
    {
        if (string.IsNullOrEmpty(productId)) return;
        ProgressSave save = progressSave;
        Dictionary<string, long> ends = save.CustomPackEndTicks ?? [];
        ends[productId] = NowTicks();
        save.CustomPackEndTicks = ends;
    }

    // ---- arena unlock pack ----------------------------------------------------------------------

    /// <summary>Starts the pack offer of a newly reached arena 5 to 12 (once per arena); true while it may run.</summary>
    public bool TryStartArenaUnlockPackOffer(int arena, out long endTick)
    {
        endTick = 0;
        if (arena <= 4) return false;
        ProgressSave save = progressSave;
        if (save.ArenaUnlockPackArena < arena)
        {
            save.ArenaUnlockPackArena = arena;
            save.ArenaUnlockPackEndTick = arena <= LAST_ARENA_UNLOCK_PACK_ARENA ? NowTicks() + ARENA_UNLOCK_PACK_DURATION_HOURS * TimeSpan.TicksPerHour : 0;
        }
        if (arena > LAST_ARENA_UNLOCK_PACK_ARENA || arena != save.ArenaUnlockPackArena || HasUnlockedArenaPackHero(arena)) return false;
        endTick = save.ArenaUnlockPackEndTick;
        return endTick > 0;
    }

    public bool TryGetArenaUnlockPackOffer(out int arena, out long endTick)
    {
        ProgressSave save = progressSave;
        arena = save.ArenaUnlockPackArena;
        endTick = save.ArenaUnlockPackEndTick;
        return arena is >= FIRST_ARENA_UNLOCK_PACK_ARENA and <= LAST_ARENA_UNLOCK_PACK_ARENA && endTick >= 1 && !HasUnlockedArenaPackHero(arena);
    }

    public bool HasUnlockedArenaPackHero(int arena)
    {
        if (!Balancing.IsLoaded || progressSave.HeroSaves is not { } saves) return false;
        foreach (PlayerProgressInfoData row in Balancing.GetPlayerProgressData(arena))
        {
            if (row.FeatureType != ProgressFeatureType.UnlockHero || row.HiddenProgress != 0) continue;
            if (saves.Any(h => (int)h.HeroType == row.ItemType && h.Level >= 1)) return true;
        }
        return false;
    }

    public bool HasPurchasedArenaUnlockPack(int arena) => Section?.PurchasedArenaUnlockPacks.Contains(arena) == true;

    public int PurchasedArenaUnlockPackCount() => progressSave.PurchasedArenaUnlockPacks.Count;

    public bool PrepareArenaUnlockPackPurchase()
    {
        ProgressSave save = progressSave;
        if (save.PendingArenaUnlockPackArena != 0) return false;
        if (!TryGetArenaUnlockPackOffer(out int arena, out long endTick) || NowTicks() >= endTick || (arena != Player.PlayerLevel && !ReviewMode.IsActive)) return false;
        save.PendingArenaUnlockPackArena = arena;
        save.ChangeData();
        return true;
    }

    public void CancelArenaUnlockPackPurchase()
    {
        progressSave.PendingArenaUnlockPackArena = 0;
        progressSave.ChangeData();
    }

    public int PendingArenaUnlockPackArena() => progressSave.PendingArenaUnlockPackArena;

    public bool GrantArenaUnlockPackRewards(int arena)
    {
        if (!Balancing.IsLoaded || m_Data.Value?.InventoryData is null) return false;
        if (Balancing.GetArenaUnlockPackData() is not { Gold: >= 0, Gems: >= 0 } pack) return false;
        List<ProgressInfoSet> rewards = Balancing.GetArenaUnlockPackRewards(arena);
        if (rewards.Count == 0) return false;
        string placement = Placement(IAPOfferType.UnlockArena);
        foreach (ProgressInfoSet reward in rewards)
        {
            var hero = (HeroType)reward.ItemType;
            if (reward.FeatureType == ProgressFeatureType.HeroCard)
            {
                int cards = Math.Max(0, reward.Amount);
                GetHeroSave(hero).CollectedCards += cards;
                m_Analytics.Value?.SendItemHeroCardTransaction(hero, cards, true, placement, "");
            }
            else if (reward.FeatureType == ProgressFeatureType.UnlockHero)
            {
                SetHeroLevel(hero, Math.Max(GetHeroSave(hero).Level, Balancing.GetHeroInitialLevel((int)hero)), true, "arena_pack");
            }
        }
        PlayerInventory.AddItem(m_Data.Value?.InventoryData, InventoryItemType.Coins, pack.Gold, true);
        PlayerInventory.AddItem(m_Data.Value?.InventoryData, InventoryItemType.Gems, pack.Gems, true);
        m_Analytics.Value?.SendItemTransaction(InventoryItemType.Coins, pack.Gold, true, placement, "");
        m_Analytics.Value?.SendItemTransaction(InventoryItemType.Gems, pack.Gems, true, placement, "");
        progressSave.ChangeData();
        return true;
    }

    public void CompleteArenaUnlockPackOffer(int purchasedArena)
    {
        ProgressSave save = progressSave;
        int arena = purchasedArena != 0 ? purchasedArena : save.ArenaUnlockPackArena;
        if (arena is < FIRST_ARENA_UNLOCK_PACK_ARENA or > LAST_ARENA_UNLOCK_PACK_ARENA) return;
        if (!save.PurchasedArenaUnlockPacks.Contains(arena)) save.PurchasedArenaUnlockPacks.Add(arena);
        if ((purchasedArena == 0 || purchasedArena == save.ArenaUnlockPackArena) && save.ArenaUnlockPackArena >= FIRST_ARENA_UNLOCK_PACK_ARENA)
            save.ArenaUnlockPackEndTick = NowTicks();
        save.ChangeData();
    }

    /// <summary>
    /// Review builds: makes sure a hero boost offer (for the first owned hero) and an arena unlock offer
    /// (for the first arena whose pack hero is still locked) run, so a reviewer can buy both.
    /// </summary>
    public void PrepareReviewOffers()
    {
        ProgressSave save = progressSave;
        if (!TryGetHeroBoostOffer(out _) && GetAvailableHeros().FirstOrDefault() is { } hero)
        {
            long previousEnd = save.HeroBoostOffer is { } old ? old.EndTick + 1 : 1;
            save.HeroBoostOffer = new HeroBoostOfferSave { Hero = hero.HeroType, EndTick = Math.Max(NowTicks() + OfferTicks, previousEnd) };
            save.ChangeData();
        }
        if (TryGetArenaUnlockPackOffer(out _, out long end) && NowTicks() < end || !Balancing.IsLoaded) return;
        for (int arena = FIRST_ARENA_UNLOCK_PACK_ARENA; arena <= LAST_ARENA_UNLOCK_PACK_ARENA; arena++)
        {
            if (HasUnlockedArenaPackHero(arena) || Balancing.GetArenaUnlockPackRewards(arena).Count == 0) continue;
            save.ArenaUnlockPackArena = arena;
            save.ArenaUnlockPackEndTick = NowTicks() + OfferTicks;
            save.ChangeData();
            return;
        }
    }

    // ---- hero boost -----------------------------------------------------------------------------

    public bool TryGetHeroBoostOffer(out HeroBoostOfferSave? offer)
    {
        ProgressSave save = progressSave;
        offer = save.HeroBoostOffer;
        return (save.PlayerInfo is { PlayerLevel: >= HERO_BOOST_MIN_ARENA } || ReviewMode.IsActive) && offer is { Completed: false }
            && NowTicks() < offer.EndTick && Enum.IsDefined(offer.Hero) && GetHeroLevel(offer.Hero) > 0;
    }

    /// <summary>The running offer's end tick (0 without one); every new offer ends later.</summary>
    public long HeroBoostOfferRevision => Section?.HeroBoostOffer?.EndTick ?? 0;

    public bool PrepareHeroBoostPurchase()
    {
        ProgressSave save = progressSave;
        if (save.PendingHeroBoostPurchase is not null || !TryGetHeroBoostOffer(out HeroBoostOfferSave? offer) || !Balancing.IsLoaded) return false;
        if (Balancing.GetBoostPackData() is not { HeroCards: > 0, Gold: >= 0 } pack) return false;
        save.PendingHeroBoostPurchase = new HeroBoostPurchaseSave { Hero = offer!.Hero, OfferEndTick = offer.EndTick, Cards = pack.HeroCards, Gold = pack.Gold };
        save.ChangeData();
        return true;
    }

    public void CancelHeroBoostPurchase()
    {
        progressSave.PendingHeroBoostPurchase = null;
        progressSave.ChangeData();
    }

    /// <summary>Grants the boost as recorded when its purchase started.</summary>
    public bool GrantHeroBoostPurchase()
    {
        ProgressSave save = progressSave;
        if (save.PendingHeroBoostPurchase is not { Cards: > 0 } purchase || !Enum.IsDefined(purchase.Hero)) return false;
        int? gold = purchase.Gold ?? (Balancing.IsLoaded ? Balancing.GetBoostPackData()?.Gold : null);
        if (gold is not { } coins || coins < 0 || m_Data.Value?.InventoryData is null) return false;
        save.HeroSaves ??= [];
        GetHeroSave(purchase.Hero).CollectedCards += purchase.Cards;
        PlayerInventory.AddItem(m_Data.Value?.InventoryData, InventoryItemType.Coins, coins, true);
        string placement = Placement(IAPOfferType.HeroBoost);
        m_Analytics.Value?.SendItemTransaction(InventoryItemType.Coins, coins, true, placement, "");
        m_Analytics.Value?.SendItemHeroCardTransaction(purchase.Hero, purchase.Cards, true, placement, "");
        if (save.HeroBoostOffer is { } offer && offer.Hero == purchase.Hero && offer.EndTick == purchase.OfferEndTick) offer.Completed = true;
        save.PendingHeroBoostPurchase = null;
        save.ChangeData();
        return true;
    }

    // ---- offer heroes ---------------------------------------------------------------------------

    static bool TryGetOfferHeroes(IAPOfferType offerType, out IAPOfferPackageInfoData? package, out List<HeroType> heroes)
    {
        heroes = [];
        package = null;
        if (!Balancing.IsLoaded || !Balancing.TryGetIAPOfferPackageData((int)offerType, out package) || package is null) return false;
        return package.TryGetRewardHeroes(out heroes) && heroes.Count > 0;
    }

    public bool HasUnlockedOfferHero(IAPOfferType offerType) =>
        TryGetOfferHeroes(offerType, out _, out List<HeroType> heroes) && heroes.Any(h => GetHeroSave(h).Level >= 1);

    public void GrantHeroPackCards(HeroType heroType, int amount)
    {
        progressSave.HeroSaves ??= [];
        HeroSave record = GetHeroSave(heroType);
        SetHeroLevel(heroType, record.Level <= 1 ? 1 : record.Level, true, "unit_pack");
        record.CollectedCards += Math.Max(0, amount);
        progressSave.ChangeData();
    }

    public bool GrantOfferHeroCards(IAPOfferType offerType)
    {
        if (!TryGetOfferHeroes(offerType, out IAPOfferPackageInfoData? package, out List<HeroType> heroes)) return false;
        string sub = m_Shop.Value?.TriggerPlacement ?? "";
        foreach (HeroType hero in heroes)
        {
            GrantHeroPackCards(hero, package!.HeroCards);
            m_Analytics.Value?.SendItemHeroCardTransaction(hero, package.HeroCards, true, Placement(offerType), sub);
        }
        return true;
    }

    /// <summary>Puts owned package heroes on free usable cells, up to four placed heroes.</summary>
    public bool TryAutoEquipOfferHeroes(IAPOfferType offerType)
    {
        if (!TryGetOfferHeroes(offerType, out _, out List<HeroType> heroes)) return false;
        ProgressSave save = progressSave;
        List<HeroSlotData> places = save.HeroSlotData ?? [];
        bool placed = false;
        foreach (HeroType hero in heroes)
        {
            if (places.Count >= MaxFilledLoadout) break;
            if (GetHeroSave(hero).Level < 1 || places.Any(p => p.HeroType == hero)) continue;
            CastleSlotSaveData? cell = GetPlacedCastleSlots(false)
                .FirstOrDefault(c => !places.Any(p => p.PlacedSlot == c.SlotPosition && p.PlacedLayer == c.SlotLayer));
            if (cell is null) continue;
            places.Add(new HeroSlotData(hero, cell.SlotPosition, cell.SlotLayer));
            placed = true;
        }
        if (placed) save.HeroSlotData = places;
        return placed;
    }

    public void AddPurchasedOfferHeroes(List<HeroType> heroTypes, string productId, IAPOfferType offerType)
    {
        if (m_Shop.Value is not { } shop) return;
        if (GetIAPAmountID(shop.GetIAPIDbyProduct(productId)) == 0) return;
        if (!TryGetOfferHeroes(offerType, out _, out List<HeroType> heroes)) return;
        foreach (HeroType hero in heroes)
            if (!heroTypes.Contains(hero)) heroTypes.Add(hero);
    }

    // ---- bonuses, no-ads, history ---------------------------------------------------------------

    public void StartChampionCoinBonus()
    {
        ProgressSave save = progressSave;
        save.StarterCoinBonusEndTick = Math.Max(save.StarterCoinBonusEndTick, NowTicks()) + 3 * TimeSpan.TicksPerDay;
        save.ChangeData();
    }

    public bool HasStarterCoinBonus() => Section is { } save && NowTicks() < save.StarterCoinBonusEndTick;

    /// <summary>Ads off for seven days from now; a repeat purchase restarts the period.</summary>
    public void SetNoAdsActiv() => progressSave.NoAdsEndTick = NowTicks() + NO_ADS_DURATION_DAYS * TimeSpan.TicksPerDay;

    public bool NoAdsIsActiv() => NowTicks() < progressSave.NoAdsEndTick;

    public long GetNoAdsEndTick() => progressSave.NoAdsEndTick;

    public void AddIAPID(int iapID)
    {
        progressSave.PurchasedIAPHistory.Add(iapID);
        progressSave.ChangeData();
    }

    public int GetIAPAmount() => progressSave.PurchasedIAPHistory.Count;

    public int GetIAPAmountID(int iapID) => Section?.PurchasedIAPHistory.Count(id => id == iapID) ?? 0;

    // ---- ads and doubled match rewards ----------------------------------------------------------

    public int GetWatchedAdAmount() => GetValue(StatisticKey.WatchedAds);

    public void IncreaseWatchedAdAmount() => ChangeValue(StatisticKey.WatchedAds, 1, false);

    public void IncreaseWatchedAdAmount(AdRWType adRWType)
    {
        progressSave.DailyADWatched.Add(adRWType);
        progressSave.ChangeData();
    }

    public int GetWatchedAdAmount(AdRWType adRWType) => progressSave.DailyADWatched.Count(a => a == adRWType);

    public int GetDailyDoubleMatchRewardCount(bool hasWon)
    {
        CheckReset();
        return hasWon ? progressSave.DailyDoubleMatchRewardWins : progressSave.DailyDoubleMatchRewardLosses;
    }

    public void IncreaseDailyDoubleMatchRewardCount(bool hasWon)
    {
        CheckReset();
        if (hasWon) progressSave.DailyDoubleMatchRewardWins++;
        else progressSave.DailyDoubleMatchRewardLosses++;
    }

    // ---- older battle pass experience -----------------------------------------------------------

    public void AddBattlePassXP(int xP) => progressSave.BattlePassXP += xP;

    public int GetBattlePassXP() => Section?.BattlePassXP ?? 0;

    public void ResetBattlePassXP() => progressSave.BattlePassXP = 0;

    /// <summary>The older battle pass rewards that can be claimed now.</summary>
    public int GetCollectableBattlePassReward()
    {
        if (Section is not { } save || m_Ranking.Value is not { } league || !league.IsBattlePassRunning()) return 0;
        IReadOnlyList<BattlePassTierDefinitionOld> tiers = m_BattlePassTiers.Value?.GetConfiguredTiers() ?? [];
        int count = 0;
        for (int t = 0; t < Math.Min(tiers.Count, 32); t++)
        {
            BattlePassTierDefinitionOld tier = tiers[t];
            if (tier.ExperienceRequired > save.BattlePassXP) continue;
            if (tier.FreeReward is { Amount: > 0 } && !league.IsBattlePassRewardClaimed(t, false)) count++;
            if (league.IsBattlePassPremiumUnlocked() && tier.PremiumReward is { Amount: > 0 } && !league.IsBattlePassRewardClaimed(t, true)) count++;
        }
        return count;
    }

    // ---- prompts --------------------------------------------------------------------------------

    /// <summary>True once: the first full-screen ad prompt; saved at once.</summary>
    public bool IsFirstInterstitial()
    {
        if (Section is not { } save || save.HasSeenFirstInterstitialPrompt) return false;
        save.HasSeenFirstInterstitialPrompt = true;
        save.ChangeData();
        m_Data.Required.SaveData(true);
        return true;
    }

    /// <summary>Prompts for a store review at most three times, at least 25 hours apart, and only in the main menu.</summary>
    public void TriggerNextTimeReview()
    {
        ProgressSave save = progressSave;
        if (save.TriggeredReviewCount > 2 || NowTicks() - save.HasReviewedAppTime < ReviewPromptSpacingTicks) return;
        save.HasReviewedAppTime = NowTicks();
        save.TriggeredReviewCount++;
        StartRoutine(delayedReview());
    }

    IEnumerator delayedReview()
    {
        yield return new WaitForSeconds(0.5f);
        ProgressSave save = progressSave;
        if (m_UiDirector.Value is not { IsInMainMenu: true })
        {
            save.TriggeredReviewCount--;
            save.HasReviewedAppTime = 0;
        }
        else if (!save.HasReviewedApp)
        {
            OWKEventManager.TriggerEvent(EventName.OpenAppReview);
        }
    }

    public bool HasReviewed() => progressSave.HasReviewedApp;

    public void SetReviewed() => progressSave.HasReviewedApp = true;
}
