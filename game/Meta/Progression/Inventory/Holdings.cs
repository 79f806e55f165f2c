/*
 * Copies the countable parts of a save's inventory, progress and ranking sections into one
 * snapshot, and compares two snapshots in two ways. GrantSince takes an earlier and a later
 * snapshot of one save and turns the growth into a grant record; GrantJournal needs the earlier
 * one taken before the booking. Lacking sets two saves side by side and lists where this one is
 * ahead, and SameAs asks that in both directions. Both comparisons look only at gains, so anything
 * that shrank is left out.
 */
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Progression.Inventory;

/// <summary>What one save's player holds: matches and trophies, currencies, heroes and spells with their cards,
/// chests opened, and what purchases unlocked or extended. Read from the sections, never kept.</summary>
public sealed class Holdings
{
    /// <summary>
    /// Matches and trophies count only when two saves are compared; GrantSince leaves them out of a
    /// grant.
    /// </summary>
    public long Matches { get; private init; }
    public long Trophies { get; private init; }
    /// <summary>
    /// Recorded in a grant as the number added, but not compared by Lacking.
    /// </summary>
    public int Chests { get; private init; }
    public Dictionary<int, int> Items { get; } = [];
    /// <summary>
    /// Keyed by the hero type's number. A hero without an entry reads as level 0 with 0 cards in
    /// the comparisons.
    /// </summary>
    public Dictionary<int, (int Level, int Cards)> Heroes { get; } = [];
    public Dictionary<int, (int Level, int Cards)> Spells { get; } = [];
    /// <summary>
    /// An end tick, 0 when the save has none. A grant records the new end itself, not the time
    /// added, because it is applied by taking the later of two ends.
    /// </summary>
    public long NoAdsUntil { get; private init; }
    public long CoinBonusUntil { get; private init; }
    public long ForgePremiumUntil { get; private init; }
    public HashSet<long> ForgePremiumClaims { get; } = [];
    public bool LeaguePassPremium { get; private init; }

    /// <summary>
    /// A missing section counts as nothing held, so a null save part gives zeros and empty
    /// collections.
    /// </summary>
    public static Holdings Of(InventoryData? inventory, ProgressSave? progress, RankingSave? ranking)
    {
        var held = new Holdings
        {
            Matches = progress?.PlayedMatches ?? 0,
            Trophies = progress?.PlayerInfo?.VictoryPoints ?? 0,
            Chests = progress?.OverallCollectedChest ?? 0,
            NoAdsUntil = progress?.NoAdsEndTick ?? 0,
            CoinBonusUntil = progress?.StarterCoinBonusEndTick ?? 0,
            ForgePremiumUntil = progress?.ForgePass?.PremiumEndTick ?? 0,
            LeaguePassPremium = ranking?.BattlePassPremiumUnlocked == true,
        };
        // Amounts are copied entry by entry instead of keeping the save's dictionary. A booking
        // changes that dictionary afterwards, and a shared one would make before and after look
        // equal.
        foreach ((int item, int amount) in inventory?.SavedInventoryItems ?? []) held.Items[item] = amount;
        // Should a hero be listed twice, the later entry replaces the earlier one; their cards are
        // not added up.
        foreach (HeroSave hero in progress?.HeroSaves ?? []) held.Heroes[(int)hero.HeroType] = (hero.Level, hero.CollectedCards);
        foreach (SpellSave spell in progress?.SpellSaves ?? []) held.Spells[(int)spell.SpellId] = (spell.Level, spell.CollectedCards);
        held.ForgePremiumClaims.UnionWith(progress?.ForgePass?.PremiumClaimSet ?? []);
        return held;
    }

    /// <summary>The grant that made these holdings out of <paramref name="before"/>: only what it added, raised or unlocked.</summary>
    internal GrantRecord GrantSince(Holdings before, GrantKind kind, string id, int product = 0) => new()
    {
        Id = id,
        Kind = kind,
        Items = Gains(Items, before.Items, (now, was) => now - was),
        HeroCards = Gains(Heroes, before.Heroes, (now, was) => now.Cards - was.Cards),
        HeroLevels = Gains(Heroes, before.Heroes, (now, was) => now.Level > was.Level ? now.Level : 0),
        SpellCards = Gains(Spells, before.Spells, (now, was) => now.Cards - was.Cards),
        SpellLevels = Gains(Spells, before.Spells, (now, was) => now.Level > was.Level ? now.Level : 0),
        Chests = Math.Max(0, Chests - before.Chests),
        Product = product,
        NoAdsUntil = NoAdsUntil > before.NoAdsUntil ? NoAdsUntil : 0,
        CoinBonusUntil = CoinBonusUntil > before.CoinBonusUntil ? CoinBonusUntil : 0,
        ForgePremiumUntil = ForgePremiumUntil > before.ForgePremiumUntil ? ForgePremiumUntil : 0,
        ForgePremiumClaims = ForgePremiumClaims.Except(before.ForgePremiumClaims).Order().ToList() is { Count: > 0 } claims ? claims : null,
        LeaguePassPremium = LeaguePassPremium && !before.LeaguePassPremium,
    };

    // What grew per key (a key missing before counts from its default); null when nothing did.
    static Dictionary<int, int>? Gains<T>(Dictionary<int, T> now, Dictionary<int, T> before, Func<T, T, int> gain)
    {
        // Stays null until something grew, so the grant's JSON leaves the property out. The gain
        // function decides what is stored: cards going from 5 to 12 store 7, while a level going
        // from 2 to 3 stores 3, the level reached, since applying a grant takes the higher level.
        Dictionary<int, int>? gains = null;
        foreach ((int key, T value) in now)
            if (gain(value, before.GetValueOrDefault(key)!) is > 0 and var grown)
                (gains ??= [])[key] = grown;
        return gains;
    }

    /// <summary>What these holdings have that <paramref name="other"/> lacks, in the order a player reads them.</summary>
    public IReadOnlyList<SaveLack> Lacking(Holdings other)
    {
        // Chests, end ticks, premium claims and the league pass are not compared here, so two
        // saves that differ only in those pass as the same in SameAs.
        var lacks = new List<SaveLack>();
        void Add(SaveLackKind kind, long amount)
        {
            // Drops zero and negative differences: where the other save is ahead, only its own
            // Lacking call shows it.
            if (amount > 0) lacks.Add(new SaveLack(kind, amount));
        }
        Add(SaveLackKind.Battles, Matches - other.Matches);
        Add(SaveLackKind.Trophies, Trophies - other.Trophies);
        foreach ((InventoryItemType item, SaveLackKind kind) in s_currencies)
            Add(kind, (long)Items.GetValueOrDefault((int)item) - other.Items.GetValueOrDefault((int)item));
        AddCollection(Add, Heroes, other.Heroes, SaveLackKind.Heroes, SaveLackKind.HeroLevels, SaveLackKind.HeroCards);
        AddCollection(Add, Spells, other.Spells, SaveLackKind.Spells, SaveLackKind.SpellLevels, SaveLackKind.SpellCards);
        return lacks;
    }

    /// <summary>Neither holds more of anything a player reads than the other.</summary>
    public bool SameAs(Holdings other) => Lacking(other).Count == 0 && other.Lacking(this).Count == 0;

    /// <summary>
    /// The order here is the order of the currencies in the list. An inventory item without a row
    /// is not compared.
    /// </summary>
    static readonly (InventoryItemType Item, SaveLackKind Kind)[] s_currencies =
    [
        (InventoryItemType.Coins, SaveLackKind.Coins), (InventoryItemType.Gems, SaveLackKind.Gems),
        (InventoryItemType.BuildMaterials, SaveLackKind.Bricks), (InventoryItemType.WildCards, SaveLackKind.WildCards),
    ];

    // Unlocked ones the other lacks, levels above the other's where both have it, and cards above the other's.
    static void AddCollection(Action<SaveLackKind, long> add, Dictionary<int, (int Level, int Cards)> mine, Dictionary<int, (int Level, int Cards)> other,
        SaveLackKind unlocked, SaveLackKind levels, SaveLackKind cards)
    {
        long newOnes = 0, raised = 0, more = 0;
        foreach ((int key, (int level, int count)) in mine)
        {
            (int otherLevel, int otherCount) = other.GetValueOrDefault(key);
            // A newly unlocked one counts once and its levels are not added to the raised ones.
            // Take mine as A at level 3 with 10 cards and B at level 2 with 4 cards, against A at
            // level 1 with 15 cards: one is new (B), two levels are raised (A) and 4 cards are
            // more.
            if (level > 0 && otherLevel <= 0) newOnes++;
            else if (otherLevel > 0) raised += Math.Max(0, level - otherLevel);
            // Each surplus is cut at zero before it is added, so being behind on one hero does not
            // hide being ahead on another.
            more += Math.Max(0, count - otherCount);
        }
        add(unlocked, newOnes);
        add(levels, raised);
        add(cards, more);
    }
}
