using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Inventory;

/// <summary>
/// The record in the inventory section of what each gift, season pass reward, purchase and daily login claim added:
/// taken around the booking, so it reaches the file in the booking's own write; dropped with a grant taken back;
/// and carried into an earlier save of the same player that lacks it, once.
/// </summary>
public static class GrantJournal
{
    /// <summary>What the save holds before a booking.</summary>
    public static Holdings Before(GameDataManager game) => Holdings.Of(game.InventoryData, game.ProgressSave, game.RankingSave);

    /// <summary>Records what the booking since <paramref name="before"/> added, under its once-only id.</summary>
    internal static void Record(GameDataManager game, Holdings before, GrantKind kind, string id, int product = 0)
    {
        if (game.InventoryData is { } inventory) Record(inventory, game.ProgressSave, game.RankingSave, before, kind, id, product);
    }

    internal static void Record(InventoryData inventory, ProgressSave? progress, RankingSave? ranking, Holdings before, GrantKind kind, string id, int product = 0)
    {
        GrantRecord grant = Holdings.Of(inventory, progress, ranking).GrantSince(before, kind, id, product);
        List<GrantRecord> grants = inventory.Grants ??= [];
        grants.RemoveAll(g => g.Kind == kind && g.Id == id);
        grants.Add(grant);
        inventory.ChangeData();
    }

    /// <summary>Records what the claim of <paramref name="day"/> of the daily login track added since <paramref name="before"/>, and where it left the
    /// track (the day, and when the next is due), so that a save restored from before the claim takes the claim in, with the
    /// <paramref name="tellings"/> that show it.</summary>
    internal static void RecordDailyLogin(GameDataManager game, Holdings before, int day, params KeptTelling[] tellings)
    {
        if (game.InventoryData is not { } inventory || game.ProgressSave is not { } progress) return;
        Record(inventory, progress, game.RankingSave, before, GrantKind.DailyLogin, DailyLoginId(day));
        GrantRecord grant = inventory.Grants!.Last(g => g.Kind == GrantKind.DailyLogin);
        (grant.DailyLoginDay, grant.DailyLoginTick) = (day, progress.DailyLoginTick);
        foreach (KeptTelling telling in tellings) Tells(inventory, GrantKind.DailyLogin, grant.Id, telling);
    }

    /// <summary><paramref name="telling"/>, kept in the save until it shows, tells the grant recorded under <paramref name="kind"/> and
    /// <paramref name="id"/>: a save that takes the grant in takes the telling along while it has not shown.</summary>
    internal static void Tells(InventoryData inventory, GrantKind kind, string id, KeptTelling telling)
    {
        if (inventory.Grants?.FindLast(g => g.Kind == kind && g.Id == id) is not { } grant) return;
        List<string> tellings = grant.Tellings ??= [];
        if (tellings.Contains(telling.Id)) return;
        tellings.Add(telling.Id);
        inventory.ChangeData();
    }

    /// <summary>The tellings <paramref name="from"/> keeps, not shown yet, of <paramref name="grants"/>: they come along with the grants.</summary>
    public static List<KeptTelling> TellingsOf(IEnumerable<GrantRecord> grants, ProgressSave from)
    {
        var ids = new HashSet<string>(grants.SelectMany(g => g.Tellings ?? []), StringComparer.Ordinal);
        return [.. from.KeptTellings.Where(k => ids.Contains(k.Id))];
    }

    /// <summary>Takes out of a save's <paramref name="progress"/> each telling of a grant that the other save (<paramref name="other"/>,
    /// <paramref name="otherProgress"/>) holds as well and keeps no more: the player was told of it there. Returns how many.</summary>
    internal static int DropToldElsewhere(InventoryData inventory, ProgressSave progress, InventoryData other, ProgressSave otherProgress)
    {
        var stillToTell = new HashSet<string>(otherProgress.KeptTellings.Select(k => k.Id), StringComparer.Ordinal);
        var told = new HashSet<string>(StringComparer.Ordinal);
        foreach (GrantRecord grant in inventory.Grants ?? [])
            if (grant.Tellings is { Count: > 0 } tellings && !string.IsNullOrEmpty(grant.Id) && HoldsGrant(other, otherProgress, grant))
                told.UnionWith(tellings.Where(t => !stillToTell.Contains(t)));
        return told.Count == 0 ? 0 : progress.KeptTellings.RemoveAll(k => told.Contains(k.Id));
    }

    static bool HoldsGrant(InventoryData inventory, ProgressSave progress, GrantRecord grant) =>
        grant.Kind == GrantKind.DailyLogin ? progress.DailyLoginDay >= grant.DailyLoginDay : Holds(inventory, grant.Kind, grant.Id);

    static string DailyLoginId(int day) => "daily_login_" + day.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The grant was taken back: nothing of it is carried any more.</summary>
    internal static void Forget(InventoryData inventory, GrantKind kind, string id)
    {
        if (inventory.Grants?.RemoveAll(g => g.Kind == kind && g.Id == id) > 0) inventory.ChangeData();
    }

    /// <summary>True when the save holds the grant: its id is among those that made it count once.</summary>
    internal static bool Holds(InventoryData inventory, GrantKind kind, string id) => OnceIds(inventory, kind).Contains(id);

    static HashSet<string> OnceIds(InventoryData inventory, GrantKind kind) => kind switch
    {
        GrantKind.Gift => inventory.ProcessedGiftIds ??= new HashSet<string>(StringComparer.Ordinal),
        GrantKind.SeasonPass => inventory.ProcessedSeasonPassReceipts ??= new HashSet<string>(StringComparer.Ordinal),
        GrantKind.Purchase => inventory.ProcessedIapTransactionIds ??= new HashSet<string>(StringComparer.Ordinal),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "A daily login claim is held by the track's day, not by an id."),
    };

    /// <summary>Adds to an earlier save's sections every grant of <paramref name="newer"/> they do not hold, with its id, and
    /// returns those; the sections are the earlier save's own, not the running game's. Daily login claims come only with
    /// <paramref name="withDailyLogin"/>: a restore brings them, an account choice leaves each account's track its own.</summary>
    internal static List<GrantRecord> CarryInto(InventoryData inventory, ProgressSave progress, RankingSave ranking, InventoryData newer, bool withDailyLogin = false)
    {
        var carried = new List<GrantRecord>();
        // The track's days in their order, so that each claim finds the track at the day before it.
        foreach (GrantRecord grant in (newer.Grants ?? []).OrderBy(g => g.Kind == GrantKind.DailyLogin ? g.DailyLoginDay : 0))
        {
            if (string.IsNullOrEmpty(grant.Id)) continue;
            if (grant.Kind == GrantKind.DailyLogin)
            {
                if (!withDailyLogin || progress.DailyLoginDay >= grant.DailyLoginDay) continue;
                progress.DailyLoginDay = grant.DailyLoginDay;
                progress.DailyLoginTick = Math.Max(progress.DailyLoginTick, grant.DailyLoginTick);
            }
            else if (Holds(inventory, grant.Kind, grant.Id)) continue;
            else OnceIds(inventory, grant.Kind).Add(grant.Id);
            Apply(grant, inventory, progress, ranking);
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
            forge.PremiumClaimSet.UnionWith(grant.ForgePremiumClaims ?? []);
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
