using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Inventory;

/// <summary>
/// The record in the inventory section of what each gift, season pass reward and purchase added: taken
/// around the booking, so it reaches the file in the booking's own write; dropped with a grant taken back;
/// and carried into an earlier save of the same player that lacks it, once.
/// </summary>
public static class GrantJournal
{
    /// <summary>What the save holds before a booking.</summary>
    public static Holdings Before(GameDataManager game) => Holdings.Of(game.InventoryData, game.ProgressSave, game.RankingSave);

    /// <summary>Records what the booking since <paramref name="before"/> added, under its once-only id.</summary>
    public static void Record(GameDataManager game, Holdings before, GrantKind kind, string id, int product = 0)
    {
        if (game.InventoryData is { } inventory) Record(inventory, game.ProgressSave, game.RankingSave, before, kind, id, product);
    }

    public static void Record(InventoryData inventory, ProgressSave? progress, RankingSave? ranking, Holdings before, GrantKind kind, string id, int product = 0)
    {
        GrantRecord grant = Holdings.Of(inventory, progress, ranking).GrantSince(before, kind, id, product);
        List<GrantRecord> grants = inventory.Grants ??= [];
        grants.RemoveAll(g => g.Kind == kind && g.Id == id);
        grants.Add(grant);
        inventory.ChangeData();
    }

    /// <summary>The grant was taken back: nothing of it is carried any more.</summary>
    public static void Forget(InventoryData inventory, GrantKind kind, string id)
    {
        if (inventory.Grants?.RemoveAll(g => g.Kind == kind && g.Id == id) > 0) inventory.ChangeData();
    }

    /// <summary>True when the save holds the grant: its id is among those that made it count once.</summary>
    public static bool Holds(InventoryData inventory, GrantKind kind, string id) => OnceIds(inventory, kind).Contains(id);

    static HashSet<string> OnceIds(InventoryData inventory, GrantKind kind) => kind switch
    {
        GrantKind.Gift => inventory.ProcessedGiftIds ??= new HashSet<string>(StringComparer.Ordinal),
        GrantKind.SeasonPass => inventory.ProcessedSeasonPassReceipts ??= new HashSet<string>(StringComparer.Ordinal),
        _ => inventory.ProcessedIapTransactionIds ??= new HashSet<string>(StringComparer.Ordinal),
    };

    /// <summary>Adds to an earlier save's sections every grant of <paramref name="newer"/> they do not hold, with its id, and
    /// returns those; the sections are the earlier save's own, not the running game's.</summary>
    public static List<GrantRecord> CarryInto(InventoryData inventory, ProgressSave progress, RankingSave ranking, InventoryData newer)
    {
        var carried = new List<GrantRecord>();
        foreach (GrantRecord grant in newer.Grants ?? [])
        {
            if (string.IsNullOrEmpty(grant.Id) || Holds(inventory, grant.Kind, grant.Id)) continue;
            Apply(grant, inventory, progress, ranking);
            OnceIds(inventory, grant.Kind).Add(grant.Id);
            (inventory.Grants ??= []).Add(grant);
            carried.Add(grant);
        }
        return carried;
    }

    static void Apply(GrantRecord grant, InventoryData inventory, ProgressSave progress, RankingSave ranking)
    {
        Dictionary<int, int> items = inventory.SavedInventoryItems ??= [];
        foreach ((int item, int amount) in grant.Items ?? []) items[item] = OWKUtils.SaturatingAdd(items.GetValueOrDefault(item), amount);
        List<HeroSave> heroes = progress.HeroSaves ??= [];
        foreach ((int hero, int cards) in grant.HeroCards ?? [])
        {
            HeroSave save = Hero(heroes, hero);
            save.CollectedCards = OWKUtils.SaturatingAdd(save.CollectedCards, cards);
        }
        foreach ((int hero, int level) in grant.HeroLevels ?? [])
        {
            HeroSave save = Hero(heroes, hero);
            save.Level = Math.Max(save.Level, level);
        }
        List<SpellSave> spells = progress.SpellSaves ??= [];
        foreach ((int spell, int cards) in grant.SpellCards ?? [])
        {
            SpellSave save = Spell(spells, spell);
            save.CollectedCards = OWKUtils.SaturatingAdd(save.CollectedCards, cards);
        }
        foreach ((int spell, int level) in grant.SpellLevels ?? [])
        {
            SpellSave save = Spell(spells, spell);
            save.Level = Math.Max(save.Level, level);
        }
        progress.OverallCollectedChest = OWKUtils.SaturatingAdd(progress.OverallCollectedChest, grant.Chests);
        if (grant.Product != 0) progress.PurchasedIAPHistory.Add(grant.Product);
        progress.NoAdsEndTick = Math.Max(progress.NoAdsEndTick, grant.NoAdsUntil);
        progress.StarterCoinBonusEndTick = Math.Max(progress.StarterCoinBonusEndTick, grant.CoinBonusUntil);
        if (grant.ForgePremiumUntil > 0 || grant.ForgePremiumClaims is { Count: > 0 })
        {
            ForgePassSave forge = progress.ForgePass ??= new ForgePassSave();
            forge.PremiumEndTick = Math.Max(forge.PremiumEndTick, grant.ForgePremiumUntil);
            forge.PremiumClaims.UnionWith(grant.ForgePremiumClaims ?? []);
        }
        if (grant.LeaguePassPremium) ranking.BattlePassPremiumUnlocked = true;
    }

    static HeroSave Hero(List<HeroSave> heroes, int hero)
    {
        if (heroes.FirstOrDefault(h => (int)h.HeroType == hero) is { } found) return found;
        var added = new HeroSave { HeroType = (HeroType)hero };
        heroes.Add(added);
        return added;
    }

    static SpellSave Spell(List<SpellSave> spells, int spell)
    {
        if (spells.FirstOrDefault(s => (int)s.SpellId == spell) is { } found) return found;
        var added = new SpellSave { SpellId = (SpellId)spell };
        spells.Add(added);
        return added;
    }
}
