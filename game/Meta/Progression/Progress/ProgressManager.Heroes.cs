using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Shop.Review;

namespace Bastionfray.Game.Meta.Progression.Progress;

// Heroes and spells: records and levels, unlocks, the loadout and the summaries.
public sealed partial class ProgressManager
{
    const long HeroBoostOfferTicks = 24 * TimeSpan.TicksPerHour;
    const int MaxFilledLoadout = 4;

    /// <summary>Changes whenever a hero becomes unlocked or locked; memory only.</summary>
    public int HeroUnlockRevision { get; private set; }

    static bool IsHeroAvailable(HeroType hero) => Balancing.IsHeroAvailable((int)hero, true);

    static bool IsSpellAvailable(SpellId spell) => Balancing.IsSpellAvailable((int)spell);

    // ---- records and levels ---------------------------------------------------------------------

    /// <summary>The hero's first record, appended with level 0 when it has none (not stored when "HS" is absent).</summary>
    public HeroSave GetHeroSave(HeroType heroType)
    {
        List<HeroSave>? saves = progressSave.HeroSaves;
        if (saves is null) return new HeroSave { HeroType = heroType };
        HeroSave? save = saves.FirstOrDefault(h => h.HeroType == heroType);
        if (save is not null) return save;
        save = new HeroSave { HeroType = heroType };
        saves.Add(save);
        return save;
    }

    public SpellSave GetSpellSave(SpellId spellId)
    {
        ProgressSave section = progressSave;
        section.SpellSaves ??= [];
        SpellSave? save = section.SpellSaves.FirstOrDefault(s => s.SpellId == spellId);
        if (save is not null) return save;
        save = new SpellSave { SpellId = spellId };
        section.SpellSaves.Add(save);
        section.ChangeData();
        return save;
    }

    public int GetHeroLevel(HeroType type)
    {
        if (!IsHeroAvailable(type) || Section?.HeroSaves is not { } saves) return 0;
        return saves.FirstOrDefault(h => h.HeroType == type)?.Level ?? 0;
    }

    public int GetHeroCardAmountLevel(HeroType type) =>
        Section?.HeroSaves?.FirstOrDefault(h => h.HeroType == type)?.CollectedCards ?? 0;

    public int GetSpellCardAmountLevel(SpellId spellId) =>
        Section?.SpellSaves?.FirstOrDefault(s => s.SpellId == spellId)?.CollectedCards ?? 0;

    public bool IsHeroUnlockedInSave(HeroType heroType) =>
        Section?.HeroSaves?.Any(h => h.HeroType == heroType && h.Level > 0) == true;

    public List<HeroSave> GetHeroSavesData() =>
        progressSave.HeroSaves?.Where(h => IsHeroAvailable(h.HeroType)).ToList() ?? [];

    public List<HeroSave> GetAvailableHeros() => GetHeroSavesData().Where(h => h.Level != 0).ToList();

    public float GetAvgHeroLevel()
    {
        List<HeroSave> levelled = GetHeroSavesData().Where(h => h.Level > 0).ToList();
        return levelled.Count == 0 ? 0f : (float)levelled.Average(h => h.Level);
    }

    public void SetHeroLevel(HeroType heroType, int level, bool createHeroBoostOffer, string source)
    {
        ProgressSave save = progressSave;
        save.HeroSaves ??= [];
        HeroSave record = GetHeroSave(heroType);
        int old = record.Level;
        if (old >= 1 != level >= 1) HeroUnlockRevision++;
        record.Level = level;
        bool newlyUnlocked = old == 0 && level > 0;
        if (newlyUnlocked && createHeroBoostOffer && (save.PlayerInfo is { PlayerLevel: >= HERO_BOOST_MIN_ARENA } || ReviewMode.IsActive))
        {
            long previousEnd = save.HeroBoostOffer is { } running ? running.EndTick + 1 : 1;
            save.HeroBoostOffer = new HeroBoostOfferSave
            {
                Hero = heroType,
                Completed = false,
                EndTick = Math.Max(NowTicks() + HeroBoostOfferTicks, previousEnd),
            };
        }
        save.ChangeData();
        if (newlyUnlocked)
        {
            string? rarity = m_ItemFactory.Value?.GetHeroSet(heroType)?.heroRarity.ToString();
            m_Analytics.Value?.SendCardUnlock("unit", heroType.ToString(), rarity, source);
        }
    }

    public void SetSpellLevel(SpellId spellId, int level, string source)
    {
        SpellSave record = GetSpellSave(spellId);
        int old = record.Level;
        record.Level = level;
        if (level > 0 && old == 0) m_Analytics.Value?.SendCardUnlock("spell", spellId.ToString(), null, source);
        progressSave.ChangeData();
    }

    // ---- unlocks --------------------------------------------------------------------------------

    /// <summary>The heroes the player has whatever the arena track says.</summary>
    public List<HeroType> GetHerosByProgress(bool checkSave)
    {
        var heroes = new List<HeroType>(InitialHero);
        if (GetFirstHeroUnlocked()) heroes.Add(HeroType.Archer);
        if (checkSave && Section?.HeroSaves is { } saves)
            foreach (HeroSave save in saves)
                if (save.Level >= 1 && !heroes.Contains(save.HeroType)) heroes.Add(save.HeroType);
        return heroes;
    }

    /// <summary>The heroes unlocked up to arena <paramref name="playerLevel"/> (-1: the current arena), in unlock order.</summary>
    public List<HeroType> GetAllUnlockedHeroTypes(int playerLevel, bool checkSave)
    {
        ProgressSave save = progressSave;
        if (playerLevel == -1) playerLevel = save.PlayerInfo?.PlayerLevel ?? 0;
        var heroes = new List<HeroType>();
        void Add(HeroType hero)
        {
            if (!heroes.Contains(hero)) heroes.Add(hero);
        }
        for (int arena = 1; arena <= playerLevel; arena++)
            foreach (HeroType hero in Balancing.GetNextUnlockedHeros(arena, checkSave)) Add(hero);
        if (save.DailyLoginDay >= DAILY_LOGIN_DAYS) Add(HeroType.FireMage);
        if (m_Shop.Value is { } shop)
        {
            if (GetIAPAmountID(shop.GetIAPIDbyProduct(ProductIds.MoonMaidenHero)) != 0) Add(HeroType.Tsuki);
            if (GetIAPAmountID(shop.GetIAPIDbyProduct(ProductIds.VampireHunterHero)) != 0) Add(HeroType.VampireHunter);
        }
        AddPurchasedOfferHeroes(heroes, ProductIds.StarterPack, IAPOfferType.StarterPack);
        AddPurchasedOfferHeroes(heroes, ProductIds.ElitePack, IAPOfferType.ElitePack);
        foreach (HeroType hero in save.SeasonPassUnlockedHeroes ?? [])
            if (Enum.IsDefined(hero)) Add(hero);
        foreach (HeroType hero in save.RedeemUnlockedHeroes ?? [])
            if (Enum.IsDefined(hero)) Add(hero);
        heroes.RemoveAll(h => !IsHeroAvailable(h));
        return heroes;
    }

    public List<SpellId> GetAllUnlockedSpellTypes(int playerLevel, bool checkSave)
    {
        var spells = new List<SpellId>();
        for (int arena = 1; arena <= playerLevel; arena++)
            foreach (SpellId spell in Balancing.GetNextUnlockedSpells(arena, checkSave))
                if (!spells.Contains(spell)) spells.Add(spell);
        if (checkSave && Section?.SpellSaves is { } saves)
            foreach (SpellSave save in saves)
                if (save.SpellId != SpellId.None && save.Level >= 1 && !spells.Contains(save.SpellId)) spells.Add(save.SpellId);
        if (Balancing.IsLoaded) spells.RemoveAll(s => !IsSpellAvailable(s));
        return spells;
    }

    public bool IsHeroUnlocked(HeroType item) => GetAllUnlockedHeroTypes(CurrentArena, true).Contains(item);

    public bool IsSpellUnlocked(SpellId spellId) =>
        spellId != SpellId.None && GetAllUnlockedSpellTypes(CurrentArena, true).Contains(spellId);

    public bool IsSpellFeatureUnlocked() =>
        USE_SPELL && Balancing.IsLoaded && Balancing.GetFirstAvailableSpell((int)SpellId.None) != SpellId.None
        && CheckFeatureUnlock(FeatureUnlock.Spells);

    public bool HasSeasonPassHero(HeroType hero) => Section?.SeasonPassUnlockedHeroes?.Contains(hero) == true;

    public bool HasRedeemHero(HeroType hero) => Section?.RedeemUnlockedHeroes?.Contains(hero) == true;

    int CurrentArena => progressSave.PlayerInfo?.PlayerLevel ?? 0;

    public void CheckUnlockedSpells()
    {
        UpdateMaxReachedArenaStep();
        foreach (SpellId spell in GetAllUnlockedSpellTypes(CurrentArena, false))
            if (spell != SpellId.None && GetSpellSave(spell).Level == 0) SetSpellLevel(spell, 1, "arena");
    }

    /// <summary>Unlocks what the progress has reached and fills free castle cells with unlocked heroes.</summary>
    public void CheckUnlockedHeros()
    {
        CheckUnlockedSpells();
        List<HeroType> unlocked = GetAllUnlockedHeroTypes(CurrentArena, true);
        if (m_EditorSession.Value is { IsFullRebuild: true } && originSave?.HeroSlotData is { } before)
        {
            for (int i = 0; i < before.Count; i++)
            {
                if (before[i] is not { } place || !unlocked.Remove(place.HeroType)) continue;
                unlocked.Insert(Math.Min(i, unlocked.Count), place.HeroType);
            }
        }
        foreach (HeroType hero in unlocked)
            if (GetHeroSave(hero).Level == 0) SetHeroLevel(hero, 1, true, "arena");
        ReplaceUnavailableLoadoutHeroes(unlocked);

        List<HeroSlotData> places = progressSave.HeroSlotData ??= [];
        int n = Math.Min(MaxFilledLoadout, GetCastleSlots(true).Count);
        if (places.Count >= n) return;
        int repetitions = Math.Min(n - places.Count, unlocked.Count);
        for (int r = 0; r < repetitions; r++)
        {
            HeroType? next = unlocked.Cast<HeroType?>().FirstOrDefault(h => places.All(p => p.HeroType != h));
            if (next is not { } hero) continue;
            if (FindFreeHeroPlace(hero) is { } place) places.Add(place);
        }
    }

    HeroSlotData? FindFreeHeroPlace(HeroType hero)
    {
        if (m_Match.Value is { } match) return match.GetHeroOnFreeSlot(hero, 0);
        List<(CastleSlotPosition Position, int Layer)> free = GetCastleSlots(false);
        if (free.Count == 0) return null;
        var cell = free[EngineRandom.Range(0, free.Count)];
        return new HeroSlotData(hero, cell.Position, cell.Layer);
    }

    public void ReplaceUnavailableLoadoutHeroes(List<HeroType> unlockedHeroes)
    {
        ProgressSave save = progressSave;
        if (save.HeroSlotData is not { } places) return;
        var equipped = places.Select(p => p.HeroType).ToHashSet();
        var candidates = new Queue<HeroType>(unlockedHeroes.Distinct()
            .Where(h => IsHeroAvailable(h) && GetHeroLevel(h) > 0 && !equipped.Contains(h)));
        for (int i = 0; i < places.Count;)
        {
            if (IsHeroAvailable(places[i].HeroType))
            {
                i++;
                continue;
            }
            if (candidates.Count == 0) places.RemoveAt(i);
            else places[i++].HeroType = candidates.Dequeue();
            save.ChangeData();
        }
    }

    void ValidateGrantedHero(HeroType hero, string message)
    {
        if (!Enum.IsDefined(hero) || (m_ItemFactory.Value is { } factory && factory.GetHeroSet(hero) is null))
            throw new ArgumentException(message, nameof(hero));
    }

    /// <summary>Unlocks a hero from a gift; false when it was unlocked already.</summary>
    public bool UnlockRedeemHero(HeroType hero)
    {
        ValidateGrantedHero(hero, "Invalid redeem hero.");
        ProgressSave save = progressSave;
        HeroSave record = GetHeroSave(hero);
        if (IsHeroUnlocked(hero) && record.Level > 0) return false;
        save.RedeemUnlockedHeroes ??= [];
        if (!save.RedeemUnlockedHeroes.Contains(hero)) save.RedeemUnlockedHeroes.Add(hero);
        int revision = HeroUnlockRevision;
        int level = Math.Max(Math.Max(record.Level, Balancing.GetHeroInitialLevel((int)hero)), 1);
        SetHeroLevel(hero, level, false, "gift");
        if (HeroUnlockRevision == revision) HeroUnlockRevision = revision + 1;
        save.ChangeData();
        return true;
    }

    /// <summary>Unlocks a premium hero of the season pass; false when it was granted before.</summary>
    public bool UnlockSeasonPassHero(HeroType hero)
    {
        ValidateGrantedHero(hero, "Invalid season pass hero.");
        ProgressSave save = progressSave;
        save.SeasonPassUnlockedHeroes ??= [];
        save.PendingSeasonPassHeroUnlocks ??= [];
        if (save.SeasonPassUnlockedHeroes.Contains(hero)) return false;
        save.SeasonPassUnlockedHeroes.Add(hero);
        if (!save.PendingSeasonPassHeroUnlocks.Contains(hero)) save.PendingSeasonPassHeroUnlocks.Add(hero);
        int level = Math.Max(Math.Max(GetHeroSave(hero).Level, Balancing.GetHeroInitialLevel((int)hero)), 1);
        SetHeroLevel(hero, level, true, "season_pass");
        save.ChangeData();
        return true;
    }

    // ---- loadout --------------------------------------------------------------------------------

    /// <summary>A copy of the equipped spells in which spells that are not available show as None.</summary>
    public List<SpellId> GetEquippedSpells()
    {
        ProgressSave save = progressSave;
        save.m_EquippedSpells ??= [];
        if (!Balancing.IsLoaded) return [.. save.m_EquippedSpells];
        return save.m_EquippedSpells.Select(s => IsSpellAvailable(s) ? s : SpellId.None).ToList();
    }

    /// <summary>Stores the loadout; a spell shown as None because it is not available keeps its position.</summary>
    public void SetEquippedSpells(List<SpellId>? spells)
    {
        ProgressSave save = progressSave;
        List<SpellId>? old = save.m_EquippedSpells;
        List<SpellId> stored = spells is null ? [] : [.. spells];
        if (Balancing.IsLoaded && old is not null)
            for (int i = 0; i < Math.Min(old.Count, stored.Count); i++)
                if (stored[i] == SpellId.None && !IsSpellAvailable(old[i])) stored[i] = old[i];
        save.m_EquippedSpells = stored;
        save.ChangeData();
    }

    public void ResetHeroSelection() => progressSave.HeroSlotData = [];

    public void ResetSpellSave()
    {
        ProgressSave save = progressSave;
        save.SpellSaves = [];
        save.m_EquippedSpells = [];
        foreach (SpellId spell in Enum.GetValues<SpellId>().Order())
            if (spell != SpellId.None) save.SpellSaves.Add(new SpellSave { SpellId = spell });
        save.ChangeData();
    }

    public bool HasHeroEquiped(HeroType herotype) => progressSave.HeroSlotData?.Any(p => p.HeroType == herotype) == true;

    // ---- upgrades and summaries -----------------------------------------------------------------

    /// <summary>Unlocked, available heroes below the highest level whose next upgrade has a price row and can be paid now.</summary>
    public List<HeroSave> GetUpgradableHeros()
    {
        var result = new List<HeroSave>();
        if (progressSave.HeroSaves is not { } saves) return result;
        int maxLevel = Balancing.GetHeroUpgradeMaxLevel();
        foreach (HeroSave save in saves)
        {
            if (save is null || save.Level <= 0 || !IsHeroAvailable(save.HeroType) || save.Level >= maxLevel) continue;
            // Without a price row a hero is not upgradable (the query would answer a free upgrade).
            if (!Balancing.Tables.heroUpgradeCostData.ContainsKey(save.Level)) continue;
            if (CanPay(Balancing.GetHeroUpgradeCostFromData(save.Level), save.CollectedCards)) result.Add(save);
        }
        return result;
    }

    public List<SpellSave> GetUpgradeableSpells()
    {
        var result = new List<SpellSave>();
        if (progressSave.SpellSaves is not { } saves) return result;
        int maxLevel = Balancing.GetSpellUpgradeMaxLevel();
        foreach (SpellSave save in saves)
        {
            if (save is null || save.Level <= 0 || !IsSpellAvailable(save.SpellId) || save.Level >= maxLevel) continue;
            if (!Balancing.Tables.spellUpgradeCostData.ContainsKey(save.Level + 1)) continue;
            if (CanPay(Balancing.GetSpellUpgradeCostFromData(save.Level + 1), save.CollectedCards)) result.Add(save);
        }
        return result;
    }

    bool CanPay(RessourceInfo cost, int cards) =>
        PlayerInventory.GetItem(m_Data.Value?.InventoryData, InventoryItemType.Coins) >= cost.GoldValue
        && PlayerInventory.GetItem(m_Data.Value?.InventoryData, InventoryItemType.BuildMaterials) >= cost.MaterialValue
        && cost.CardValue <= cards;

    public int GetHeroUpgradeAmount() => GetUpgradableHeros().Count;

    public int GetSpellUpgradeAmount() => GetUpgradeableSpells().Count;

    public List<CardInfo> GetHeroSummary()
    {
        var upgradable = GetUpgradableHeros().Select(h => h.HeroType).ToHashSet();
        var summary = new List<CardInfo>();
        List<HeroSave> saves = progressSave.HeroSaves ?? [];
        foreach (HeroType hero in Enum.GetValues<HeroType>().Order())
        {
            if (!IsHeroAvailable(hero)) continue;
            bool any = false;
            foreach (HeroSave save in saves)
            {
                if (save.HeroType != hero || save.Level == 0) continue;
                any = true;
                summary.Add(new CardInfo
                {
                    name = hero.ToString(),
                    level = save.Level,
                    nbr_games_available = save.gamesAvailable,
                    nbr_games_used = save.gamesUsed,
                    nbr_win = save.winWithHero,
                    can_be_upgraded = upgradable.Contains(hero),
                });
            }
            if (!any) summary.Add(new CardInfo { name = hero.ToString() });
        }
        return summary;
    }

    public bool HasAnyUltiLevelReached() => GetHerosWithunlockedUlti().Count > 0;

    public List<HeroType> GetHerosWithunlockedUlti()
    {
        var heroes = new List<HeroType>();
        foreach (HeroSlotData place in progressSave.HeroSlotData ?? [])
        {
            if (place is null) continue;
            if (Balancing.GetHeroUltimateInfo((int)place.HeroType) is { } ultimate && GetHeroLevel(place.HeroType) >= ultimate.UnlockLvl)
                heroes.Add(place.HeroType);
        }
        return heroes;
    }
}
