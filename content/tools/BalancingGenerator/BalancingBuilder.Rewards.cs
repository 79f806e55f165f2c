/*
 * Generates the rows for chest contents, league places, wins, logins, daily chests and the season
 * pass. Scaled amounts start from a base for the first arena or week, grow from there and are
 * rounded last, so none falls below its step. WinChests and DailyChests list fixed chest types and
 * take no variant factor. The methods share no changing state and do not depend on each other's
 * order.
 */
using System.Text.Json.Nodes;
using static Bastionfray.Tools.BalancingGenerator.GameValues;

namespace Bastionfray.Tools.BalancingGenerator;

sealed partial class BalancingBuilder
{
    /// <summary>A chest type's coins and card stacks in arena 1; the last stack is spell cards.</summary>
    sealed record ChestKind(int Type, int Gold, int[] Cards);

    static readonly ChestKind[] s_regularChests =
    [
        new(Bronze, 20, [4, 2, 1]),
        new(Silver, 50, [6, 4, 2, 2]),
        new(Gold, 120, [10, 6, 4, 4]),
        new(Saphire, 250, [14, 10, 6, 6]),
        new(Malachit, 450, [20, 14, 8, 4, 8]),
        new(Crystal, 800, [30, 20, 12, 6, 12]),
    ];

    static readonly ChestKind[] s_premiumChests =
    [
        new(Premium1, 300, [15, 10, 5, 5]),
        new(Premium2, 700, [25, 15, 10, 5, 10]),
        new(Premium3, 1500, [40, 25, 15, 10, 20]),
    ];

    /// <summary>
    /// Coins compound by 18% per arena, while card stacks gain a flat 12% of their base. With
    /// Rewards at 1, a bronze chest in arena 15 holds 205 coins, and its first stack has grown from
    /// 4 to 11 cards.
    /// </summary>
    IEnumerable<JsonObject> Chests(ChestKind[] kinds)
    {
        for (int arena = 1; arena <= Arenas; arena++)
            foreach (var kind in kinds)
                yield return new JsonObject
                {
                    ["A"] = arena,
                    ["T"] = kind.Type,
                    ["G"] = Curve.Round(kind.Gold * ArenaGrowth(arena, 1.18) * p.Rewards, 5),
                    ["CD"] = Numbers(kind.Cards.Select(c => Curve.Round(c * (1 + 0.12 * (arena - 1)) * p.Rewards, 1))),
                };
    }

    /// <summary>Arena 0 serves any arena without rows; each arena's rows in the order Top3, Top20,
    /// Top50, Rest.</summary>
    IEnumerable<JsonObject> LeagueRewards()
    {
        int[] gold = [500, 250, 120, 50];
        for (int arena = 0; arena <= Arenas; arena++)
        {
            // Max treats arena 0 as arena 1; without it the exponent would be -1 and the fallback
            // rows would pay less than the lowest arena.
            double growth = ArenaGrowth(Math.Max(1, arena), 1.15) * p.Rewards;
            int topChest = arena < 5 ? Saphire : arena < 10 ? Malachit : Crystal;
            // Shares its index with gold above. The last category gets 0, which is no chest type,
            // as those start at 1.
            int[] chests = [topChest, Gold, Silver, 0];
            for (int category = 0; category < 4; category++)
                yield return new JsonObject
                {
                    ["A"] = arena,
                    ["G"] = Curve.Round(gold[category] * growth, 10),
                    ["W"] = Curve.Round(gold[category] * 0.4 * growth, 5),
                    ["C"] = chests[category],
                };
        }
    }

    IEnumerable<JsonObject> WinChests()
    {
        (int Group, int Wins, int Chest)[] rows =
        [
            (1, 1, Bronze), (1, 2, Bronze), (1, 3, Silver), (1, 5, Silver), (1, 7, Gold),
            (2, 10, Silver), (2, 13, Gold), (2, 16, Saphire), (2, 20, Gold),
            (3, 25, Saphire), (3, 30, Malachit), (3, 40, Malachit), (3, 50, Crystal),
        ];
        return rows.Select(r => new JsonObject { ["RN"] = r.Group, ["IT"] = r.Chest, ["W"] = r.Wins });
    }

    /// <summary>Four weeks of a repeating pattern that grows week by week, a hero on the last day.</summary>
    IEnumerable<JsonObject> DailyLogin()
    {
        (int Currency, int Amount)[] week = [(Coins, 200), (BuildMaterials, 80), (Coins, 300), (Gems, 10), (BuildMaterials, 150), (WildCards, 3), (Gems, 25)];
        for (int day = 1; day <= 28; day++)
        {
            // Takes the place of the pattern's seventh entry in week four; continue keeps the day
            // from yielding a second row.
            if (day == 28)
            {
                yield return new JsonObject { ["F"] = UnlockHero, ["IT"] = 30, ["A"] = 1 };
                continue;
            }
            var (currency, amount) = week[(day - 1) % 7];
            // The inner division is between integers, so growth steps once a week: 1, 1.5, 2, 2.5.
            // Day 10 takes the entry at index 2, 300 coins, and pays 450 with Rewards at 1.
            double growth = 1 + 0.5 * ((day - 1) / 7);
            // Gems and wild cards need a step of 1, since a step of 10 would raise 3 wild cards to
            // 10.
            yield return new JsonObject { ["F"] = Ressource, ["IT"] = currency, ["A"] = Curve.Round(amount * growth * p.Rewards, currency is Gems or WildCards ? 1 : 10) };
        }
    }

    IEnumerable<JsonObject> DailyChests()
    {
        int[][] tiers = [[Bronze, Bronze, Bronze, Silver, Silver], [Bronze, Bronze, Silver, Silver, Gold], [Bronze, Silver, Silver, Gold, Gold], [Silver, Silver, Gold, Gold, Saphire], [Silver, Gold, Gold, Saphire, Malachit]];
        for (int arena = 1; arena <= Arenas; arena++)
        {
            // Three arenas share a tier, so the five tiers cover exactly arenas 1 to 15; raising
            // Arenas without adding a tier would throw.
            int[] chests = tiers[(arena - 1) / 3];
            yield return new JsonObject
            {
                ["A"] = arena,
                ["C1"] = chests[0], ["C2"] = chests[1], ["C3"] = chests[2], ["C4"] = chests[3], ["C5"] = chests[4],
            };
        }
    }

    IEnumerable<JsonObject> SeasonPassTiers()
    {
        for (int arena = 1; arena <= Arenas; arena++)
        {
            double growth = ArenaGrowth(arena, 1.15) * p.Rewards;
            // Wild cards take no arena growth but rise by integer division, from 2 in arena 1 to 7
            // in arena 15 on the free track.
            JsonObject Track(double factor) => new()
            {
                ["gold"] = Tiers(200 * growth * factor, 10),
                ["wood"] = Tiers(80 * growth * factor, 5),
                ["wildcards"] = Tiers((2 + arena / 3) * factor, 1),
            };
            yield return new JsonObject { ["A"] = arena, ["free"] = Track(1), ["premium"] = Track(2) };
        }
    }

    /// <summary>
    /// Each tier doubles the one before but is rounded from the unrounded first amount, so errors
    /// do not build up: 23 with a step of 5 gives 25, 45 and 90.
    /// </summary>
    static JsonObject Tiers(double first, int step) => new()
    {
        ["1"] = Curve.Round(first, step),
        ["2"] = Curve.Round(first * 2, step),
        ["3"] = Curve.Round(first * 4, step),
    };
}
