using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Review;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>Heroes and spells: records and levels, granted heroes, the loadout, upgrades and the summaries,
/// over the progress section the owner reads at each call.</summary>
internal sealed class ProgressHeroes(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<ItemFactory> itemFactory,
    ServiceRef<IProgressionAnalytics> analytics,
    ServiceRef<GameDataManager> data)
{
    const long HeroBoostOfferTicks = 24 * TimeSpan.TicksPerHour;
    public const int MaxFilledLoadout = 4;

    BalancingDataHandler Balancing => balancing.Required;

    ProgressSave Save => owner.progressSave;

    /// <summary>Changes whenever a hero becomes unlocked or locked; memory only.</summary>
    public int HeroUnlockRevision { get; private set; }

    public bool IsHeroAvailable(HeroType hero) => Balancing.IsHeroAvailable((int)hero, true);

    public bool IsSpellAvailable(SpellId spell) => Balancing.IsSpellAvailable((int)spell);

    // ---- records and levels ---------------------------------------------------------------------

    /// <summary>The hero's first record, appended with level 0 when it has none (not stored when "HS" is absent).</summary>
    public HeroSave GetHeroSave(HeroType heroType)
    {
        List<HeroSave>? saves = Save.HeroSaves;
        if (saves is null) return new HeroSave { HeroType = heroType };
        HeroSave? save = saves.FirstOrDefault(h => h.HeroType == heroType);
        if (save is not null) return save;
        save = new HeroSave { HeroType = heroType };
        saves.Add(save);
        return save;
    }

    /// <summary>The hero's record as the save holds it, null when it has none: a look that makes nothing.</summary>
    public HeroSave? FindHeroSave(HeroType heroType) => owner.Section?.HeroSaves?.FirstOrDefault(h => h.HeroType == heroType);

    /// <summary>The spell's record as the save holds it, null when it has none: a look that makes nothing.</summary>
    public SpellSave? FindSpellSave(SpellId spellId) => owner.Section?.SpellSaves?.FirstOrDefault(s => s.SpellId == spellId);

    public SpellSave GetSpellSave(SpellId spellId)
    {
        ProgressSave section = Save;
        section.SpellSaves ??= [];
        SpellSave? save = section.SpellSaves.FirstOrDefault(s => s.SpellId == spellId);
        if (save is not null) return save;
        save = new SpellSave { SpellId = spellId };
        section.SpellSaves.Add(save);
        section.ChangeData();
        return save;
    }

    public int GetHeroLevel(HeroType type) => IsHeroAvailable(type) ? FindHeroSave(type)?.Level ?? 0 : 0;

    public List<HeroSave> GetHeroSavesData() =>
        Save.HeroSaves?.Where(h => IsHeroAvailable(h.HeroType)).ToList() ?? [];

    public List<HeroSave> GetAvailableHeros() => GetHeroSavesData().Where(h => h.Level != 0).ToList();

    public float GetAvgHeroLevel()
    {
        List<HeroSave> levelled = GetHeroSavesData().Where(h => h.Level > 0).ToList();
        return levelled.Count == 0 ? 0f : (float)levelled.Average(h => h.Level);
    }

    public void SetHeroLevel(HeroType heroType, int level, bool createHeroBoostOffer, string source)
    {
        ProgressSave save = Save;
        save.HeroSaves ??= [];
        HeroSave record = GetHeroSave(heroType);
        int old = record.Level;
        if (old >= 1 != level >= 1) HeroUnlockRevision++;
        record.Level = level;
        bool newlyUnlocked = old == 0 && level > 0;
        if (newlyUnlocked && createHeroBoostOffer && (save.PlayerInfo is { PlayerLevel: >= ProgressManager.HERO_BOOST_MIN_ARENA } || ReviewMode.IsActive))
        {
            long previousEnd = save.HeroBoostOffer is { } running ? running.EndTick + 1 : 1;
            save.HeroBoostOffer = new HeroBoostOfferSave
            {
                Hero = heroType,
                Completed = false,
                EndTick = Math.Max(ProgressManager.NowTicks(owner.Clock) + HeroBoostOfferTicks, previousEnd),
            };
        }
        save.ChangeData();
        if (newlyUnlocked)
        {
            string? rarity = itemFactory.Value?.GetHeroSet(heroType)?.heroRarity.ToString();
            analytics.Value?.SendCardUnlock("unit", heroType.ToString(), rarity, source);
        }
    }

    public void SetSpellLevel(SpellId spellId, int level, string source)
    {
        SpellSave record = GetSpellSave(spellId);
        int old = record.Level;
        record.Level = level;
        if (level > 0 && old == 0) analytics.Value?.SendCardUnlock("spell", spellId.ToString(), null, source);
        Save.ChangeData();
    }

    // ---- granted heroes -------------------------------------------------------------------------

    void ValidateGrantedHero(HeroType hero, string message)
    {
        if (!Enum.IsDefined(hero) || (itemFactory.Value is { } factory && factory.GetHeroSet(hero) is null))
            throw new ArgumentException(message, nameof(hero));
    }

    /// <summary>True when the player has the hero already: unlocked by any source, at level 1 or more.</summary>
    public bool OwnsHero(HeroType hero) => owner.IsHeroUnlocked(hero) && FindHeroSave(hero)?.Level > 0;

    /// <summary>Unlocks a hero from a gift; false when it was unlocked already.</summary>
    public bool UnlockRedeemHero(HeroType hero)
    {
        ValidateGrantedHero(hero, "Invalid redeem hero.");
        ProgressSave save = Save;
        HeroSave record = GetHeroSave(hero);
        if (OwnsHero(hero)) return false;
        save.RedeemUnlockedHeroes ??= [];
        if (!save.RedeemUnlockedHeroes.Contains(hero)) save.RedeemUnlockedHeroes.Add(hero);
        int revision = HeroUnlockRevision;
        int level = Math.Max(Math.Max(record.Level, Balancing.GetHeroInitialLevel((int)hero)), 1);
        SetHeroLevel(hero, level, false, "gift");
        if (HeroUnlockRevision == revision) HeroUnlockRevision = revision + 1;
        save.ChangeData();
        return true;
    }

    /// <summary>Unlocks a premium hero of the season pass; false when it was granted before. A hero the player owned
    /// already is the pass's too, but is not presented as a new one.</summary>
    public bool UnlockSeasonPassHero(HeroType hero)
    {
        ValidateGrantedHero(hero, "Invalid season pass hero.");
        ProgressSave save = Save;
        save.SeasonPassUnlockedHeroes ??= [];
        save.PendingSeasonPassHeroUnlocks ??= [];
        if (save.SeasonPassUnlockedHeroes.Contains(hero)) return false;
        bool owned = OwnsHero(hero);
        save.SeasonPassUnlockedHeroes.Add(hero);
        if (!owned && !save.PendingSeasonPassHeroUnlocks.Contains(hero)) save.PendingSeasonPassHeroUnlocks.Add(hero);
        int level = Math.Max(Math.Max(GetHeroSave(hero).Level, Balancing.GetHeroInitialLevel((int)hero)), 1);
        SetHeroLevel(hero, level, true, "season_pass");
        save.ChangeData();
        return true;
    }

    // ---- loadout --------------------------------------------------------------------------------

    /// <summary>A copy of the equipped spells in which spells that are not available show as None.</summary>
    public List<SpellId> GetEquippedSpells()
    {
        ProgressSave save = Save;
        save.m_EquippedSpells ??= [];
        if (!Balancing.IsLoaded) return [.. save.m_EquippedSpells];
        return save.m_EquippedSpells.Select(s => IsSpellAvailable(s) ? s : SpellId.None).ToList();
    }

    /// <summary>Stores the loadout; a spell shown as None because it is not available keeps its position.</summary>
    public void SetEquippedSpells(List<SpellId>? spells)
    {
        ProgressSave save = Save;
        List<SpellId>? old = save.m_EquippedSpells;
        List<SpellId> stored = spells is null ? [] : [.. spells];
        if (Balancing.IsLoaded && old is not null)
            for (int i = 0; i < Math.Min(old.Count, stored.Count); i++)
                if (stored[i] == SpellId.None && !IsSpellAvailable(old[i])) stored[i] = old[i];
        save.m_EquippedSpells = stored;
        save.ChangeData();
    }

    public void ResetSpellSave()
    {
        ProgressSave save = Save;
        save.SpellSaves = [];
        save.m_EquippedSpells = [];
        foreach (SpellId spell in Enum.GetValues<SpellId>().Order())
            if (spell != SpellId.None) save.SpellSaves.Add(new SpellSave { SpellId = spell });
        save.ChangeData();
    }

    // ---- upgrades and summaries -----------------------------------------------------------------

    /// <summary>Unlocked, available heroes below the highest level whose next upgrade has a price row and can be paid now.</summary>
    public List<HeroSave> GetUpgradableHeros()
    {
        var result = new List<HeroSave>();
        if (Save.HeroSaves is not { } saves) return result;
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
        if (Save.SpellSaves is not { } saves) return result;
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
        PlayerInventory.GetItem(data.Value?.InventoryData, InventoryItemType.Coins) >= cost.GoldValue
        && PlayerInventory.GetItem(data.Value?.InventoryData, InventoryItemType.BuildMaterials) >= cost.MaterialValue
        && cost.CardValue <= cards;

    public List<CardInfo> GetHeroSummary()
    {
        var upgradable = GetUpgradableHeros().Select(h => h.HeroType).ToHashSet();
        var summary = new List<CardInfo>();
        List<HeroSave> saves = Save.HeroSaves ?? [];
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

    public List<HeroType> GetHerosWithunlockedUlti()
    {
        var heroes = new List<HeroType>();
        foreach (HeroSlotData place in Save.HeroSlotData ?? [])
        {
            if (place is null) continue;
            if (Balancing.GetHeroUltimateInfo((int)place.HeroType) is { } ultimate && GetHeroLevel(place.HeroType) >= ultimate.UnlockLvl)
                heroes.Add(place.HeroType);
        }
        return heroes;
    }
}
