/*
 * Computes the arena- and trophy-dependent rows of the balancing data as JSON objects with short
 * keys. The row methods are lazy sequences, so nothing is calculated until a caller enumerates
 * them, and each enumeration builds new objects. They share the multipliers in p, which scale
 * rewards, trophies and enemy strength before rounding. ProgressTrack is the most involved: it
 * gathers an arena's unlocks and resources as Step values, pads them to a target length, then
 * turns each position into a percentage through TrackRow.
 */
using System.Text.Json.Nodes;
using static Bastionfray.Tools.BalancingGenerator.GameValues;

namespace Bastionfray.Tools.BalancingGenerator;

sealed partial class BalancingBuilder
{
    /// <summary>Trophy ceilings of arenas 1 to 14: short spans early, each span a little longer.</summary>
    static readonly int[] s_ceilings = [100, 250, 450, 700, 1000, 1350, 1750, 2200, 2700, 3250, 3850, 4500, 5200, 6000];

    /// <summary>
    /// Arenas below 1 give 0 and arenas past TrackArenas repeat the last track arena's ceiling.
    /// TrackArenas must not exceed the length of s_ceilings, or the lookup runs off the array.
    /// </summary>
    int Ceiling(int arena) => arena < 1 ? 0 : Curve.Round(s_ceilings[Math.Min(arena, TrackArenas) - 1] * p.Trophies, 10);

    /// <summary>
    /// The clamp keeps WMin at 0 for arena 1, where the formula gives -0.15. Arena 3 gets WMin 0.3
    /// - 0.15 = 0.15 and WMax 0.7.
    /// </summary>
    IEnumerable<JsonObject> ArenaRows() => Enumerable.Range(1, TrackArenas).Select(arena => new JsonObject
    {
        ["L"] = arena,
        ["VP"] = Ceiling(arena),
        ["WMin"] = Curve.Decimals(Math.Max(0, 0.15 * (arena - 2)), 2),
        ["WMax"] = Curve.Decimals(0.35 * (arena - 1), 2),
    });

    IEnumerable<JsonObject> MatchRewards()
    {
        for (int arena = 1; arena <= Arenas; arena++)
        {
            int gold = Curve.Round(30 * ArenaGrowth(arena) * p.Rewards, 5);
            int wood = Curve.Round(12 * ArenaGrowth(arena) * p.Rewards, 5);
            yield return new JsonObject { ["A"] = arena, ["WL"] = true, ["G"] = gold, ["W"] = wood, ["T"] = 30 + arena, ["XP"] = 12 };
            // The loss row takes 30% of the win amounts after their rounding, so changing the win
            // formula moves both rows. Trophy losses grow by 2 an arena, from -7 in arena 2 to the
            // cap of -25 from arena 11.
            yield return new JsonObject
            {
                ["A"] = arena, ["WL"] = false,
                ["G"] = Curve.Round(gold * 0.3, 5), ["W"] = Curve.Round(wood * 0.3, 5),
                // The first arena forgives losses.
                ["T"] = arena == 1 ? 0 : -Math.Min(25, 3 + 2 * arena),
                ["XP"] = 4,
            };
        }
    }

    /// <summary>The opponent grows with the trophies it is matched against.</summary>
    IEnumerable<JsonObject> EnemyBudgets()
    {
        for (int trophies = 0; trophies <= 6600; trophies += 100)
        {
            double average = Math.Min(HeroTable.MaxHeroLevel, (1 + trophies / 450.0) * p.EnemyStrength);
            // Unlike average, centre ignores EnemyStrength. It is the peak of the bell-shaped SC
            // weights: at 600 trophies centre is 2, so level 2 weighs 1 and levels 1 and 3 weigh
            // 0.607.
            double centre = Math.Min(CellLevels, 1 + trophies / 600.0);
            yield return new JsonObject
            {
                ["RT"] = trophies,
                ["RG"] = Curve.Round(60 * Math.Pow(1.3, average), 10),
                ["SG"] = Curve.Round(40 * Math.Pow(1.35, centre), 10),
                ["CB"] = Curve.Round(5 * Math.Pow(average, 1.5), 1),
                ["WB"] = Curve.Round(20 * Math.Pow(1.35, centre), 10),
                ["HA"] = Curve.Decimals(Math.Max(1, average), 2),
                ["IB"] = Curve.Decimals(0.15 + 0.01 * Math.Min(10, trophies / 600.0), 3),
                ["SL"] = Math.Clamp(1 + trophies / 700, 1, SpellTable.MaxSpellLevel),
                ["SC"] = Numbers(Enumerable.Range(1, CellLevels).Select(level => Curve.Decimals(Math.Exp(-Math.Pow(level - centre, 2) / 2), 3))),
                ["WC"] = trophies < 300 ? 3 : trophies < 1000 ? 2 : trophies < 2500 ? 1 : 0,
                ["WL"] = 1,
            };
        }
    }

    IEnumerable<JsonObject> EnemyDamageBands()
    {
        // M follows a threshold's position in this list, not its trophy value: 0.7 for the first
        // and 1.46 for the twentieth, before EnemyStrength. Inserting a threshold therefore raises
        // M for all those after it.
        int[] from = [0, 100, 200, 350, 500, 700, 900, 1200, 1500, 1800, 2200, 2600, 3000, 3500, 4000, 4500, 5000, 5500, 6000, 7000];
        return from.Select((trophies, i) => new JsonObject
        {
            ["V"] = trophies,
            ["M"] = Curve.Decimals((0.7 + 0.04 * i) * p.EnemyStrength, 2),
        });
    }

    /// <summary>The opponent brings heroes a player of that arena could own, about four at a time.</summary>
    IEnumerable<JsonObject> EnemyHeroChances()
    {
        for (int arena = 1; arena <= Arenas; arena++)
        {
            var known = HeroTable.Heroes.Where(h => h.UnlockArena <= Math.Min(arena, TrackArenas)).ToList();
            // Sharing 4.5 among the known heroes keeps the expected number near 4.5: nine heroes
            // get 0.5 each. With fewer than five the cap of 0.9 holds it lower.
            double chance = Curve.Decimals(Math.Min(0.9, 4.5 / known.Count), 2);
            var chances = new JsonObject();
            foreach (var hero in known) chances[hero.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = chance;
            yield return new JsonObject { ["A"] = arena, ["H"] = chances };
        }
    }

    IEnumerable<JsonObject> WildCardsByArena() => Enumerable.Range(1, Arenas).Select(arena => new JsonObject
    {
        ["A"] = arena,
        ["W"] = Curve.Round((3 + arena) * p.Rewards, 1),
    });

    static readonly Dictionary<int, int[]> s_featureUnlocks = new()
    {
        [1] = [DailyChest], [3] = [CenterPerk], [4] = [PvpRanking], [6] = [CastleRefund],
    };

    // The menu tutorials after the third and fourth match open the hero and castle pages: their
    // features lead the first arena's track, so the trophies of a single win reach them.
    static readonly int[] s_firstFeatures = [HeroEditing, CastleEditing];

    /// <summary>
    /// Keyed by arena; the value becomes the Item of the UnlockBuilder step.
    /// </summary>
    static readonly Dictionary<int, int> s_builderUnlocks = new() { [3] = 2, [8] = 3 };

    /// <summary>One version of the arena reward tracks: every arena unlocks its heroes, its
    /// features, spells and builders between resource rewards, plus one hidden bonus reached by
    /// trophies alone from arena 2 on.</summary>
    IEnumerable<JsonObject> ProgressTrack(int version)
    {
        for (int arena = 1; arena <= TrackArenas; arena++)
        {
            var heroes = HeroTable.Heroes.Where(h => h.UnlockArena == arena).ToList();
            int startLevel = 1 + (arena - 1) / 3;
            var front = new List<Step>();
            if (arena == 1) front.AddRange(s_firstFeatures.Select(f => new Step(FeatureUnlock, f, 1)));
            // The order of additions to front matters, since a step's index later sets its
            // percentage.
            front.AddRange(new List<Step>
            {
                Resource(arena, Coins),
                new(HeroCard, FormerHero(arena, 0), Curve.Round((5 + 2 * arena) * p.Rewards, 1)),
            });
            if (s_featureUnlocks.TryGetValue(arena, out var features))
                front.AddRange(features.Select(f => new Step(FeatureUnlock, f, 1)));
            if (SpellTable.SpellFeatureArena[version] == arena) front.Add(new Step(FeatureUnlock, Spells, 1));
            // Every track arena needs at least one hero in HeroTable with that UnlockArena, or
            // this index throws. Further heroes go to the end of the track.
            front.Add(new Step(UnlockHero, heroes[0].Id, startLevel));
            front.Add(Resource(arena, BuildMaterials));
            if (SpellTable.UnlocksByTrack[version].TryGetValue(arena, out var spells))
                front.AddRange(spells.Select(s => new Step(UnlockSpell, s, 1)));
            if (s_builderUnlocks.TryGetValue(arena, out int builder)) front.Add(new Step(UnlockBuilder, builder, 1));
            front.Add(new Step(Chest, arena < 5 ? Gold : arena < 10 ? Saphire : Malachit, 1));

            var back = heroes.Skip(1).Select(h => new Step(UnlockHero, h.Id, startLevel)).ToList();
            // A minimum, not an exact length: arena 1 already has at least seven steps in front
            // against a target of 6, so it gets no fill.
            int wanted = 6 + arena / 2;
            var fill = new List<Step>();
            // The -1 marks a hero card instead of a currency, so the currency constants must not
            // be negative.
            int[] cycle = [Coins, WildCards, BuildMaterials, -1, Gems];
            for (int i = 0; front.Count + fill.Count + back.Count < wanted; i++)
                fill.Add(cycle[i % cycle.Length] < 0
                    ? new Step(HeroCard, FormerHero(arena, i + 1), Curve.Round((5 + 2 * arena) * p.Rewards, 1))
                    : Resource(arena, cycle[i % cycle.Length]));

            var steps = front.Concat(fill).Concat(back).ToList();
            for (int i = 0; i < steps.Count; i++)
            {
                yield return TrackRow(arena, Curve.Decimals((i + 1) / (double)steps.Count, 3), steps[i], hidden: false);
                // The bonus is emitted between its neighbours so percentages never fall: with 9
                // steps it follows 0.444 and precedes 0.556. With 8 it shares 0.5 with the fourth
                // step.
                if (arena >= 2 && i == steps.Count / 2 - 1)
                    yield return TrackRow(arena, 0.5, new Step(Ressource, Gems, Curve.Round((5 + 2 * arena) * p.Rewards, 1)), hidden: true);
            }
        }
    }

    /// <summary>
    /// Feature decides how Item is read: a hero, spell, feature, currency, chest or builder.
    /// </summary>
    readonly record struct Step(int Feature, int Item, int Amount);

    /// <summary>
    /// The last case serves WildCards; its integer division adds one card every second arena.
    /// </summary>
    Step Resource(int arena, int currency) => new(Ressource, currency, currency switch
    {
        Coins => Curve.Round(80 * ArenaGrowth(arena) * p.Rewards, 10),
        BuildMaterials => Curve.Round(30 * ArenaGrowth(arena) * p.Rewards, 5),
        Gems => Curve.Round((10 + 2 * arena) * p.Rewards, 1),
        _ => Curve.Round((2 + arena / 2) * p.Rewards, 1),
    });

    /// <summary>A hero the player has by this arena, picked in turn.</summary>
    static int FormerHero(int arena, int turn)
    {
        // Only heroes from earlier arenas count, so arena 1 needs some with UnlockArena below 1,
        // or the remainder divides by zero. With 7 owned, arena 4 and turn 0 pick index 12 % 7 =
        // 5.
        var owned = HeroTable.Heroes.Where(h => h.UnlockArena < arena).ToList();
        return owned[(arena * 3 + turn) % owned.Count].Id;
    }

    static JsonObject TrackRow(int arena, double percentage, Step step, bool hidden) => new()
    {
        ["AR"] = arena,
        ["P"] = percentage,
        ["F"] = step.Feature,
        ["IT"] = step.Item,
        ["A"] = step.Amount,
        ["H"] = hidden ? 1 : 0,
    };
}
