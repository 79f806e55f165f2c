/*
 * Builds the shop section as one object with several containers, which is why Build stores it
 * without wrapping it again. The contents of offers and packs pass through Value, which scales
 * them by ShopValue, while their prices stay as written; chest prices are divided by the same
 * factor. The battle and forge passes scale with Rewards instead. Curve.Round lifts zero to one
 * step, so an amount meant to be absent has to be written as a plain 0.
 */
using System.Text.Json.Nodes;
using static Bastionfray.Tools.BalancingGenerator.GameValues;

namespace Bastionfray.Tools.BalancingGenerator;

sealed partial class BalancingBuilder
{
    /// <summary>The shop and offer section: containers by short key.</summary>
    JsonObject Monetization() => new()
    {
        ["IO"] = Container(Offers()),
        ["GP"] = Container(Packs([(0.99, 80), (4.99, 450), (9.99, 1000), (19.99, 2200), (49.99, 6000), (99.99, 13000)], 10)),
        ["WCP"] = Container(Packs([(0.99, 5), (4.99, 30), (9.99, 70), (19.99, 160)], 1)),
        ["GOP"] = Container(Packs([(20, 1000), (100, 5500), (450, 26000), (900, 55000)], 100)),
        ["WP"] = Container(Packs([(20, 400), (100, 2200), (450, 10500), (900, 22000)], 50)),
        ["CP"] = Container(ShopChests()),
        ["BP"] = Container(BattlePassTiers()),
        ["AUP"] = Container([new JsonObject { ["N"] = "ArenaUnlockPack", ["P"] = 2.99, ["GO"] = Value(1500, 100), ["G"] = Value(60, 5), ["HC"] = 0, ["HC1"] = Value(25, 1), ["HC2"] = Value(10, 1) }]),
        ["BOP"] = Container([new JsonObject { ["N"] = "BoostPack", ["P"] = 1.99, ["GO"] = Value(2500, 100), ["G"] = Value(30, 5), ["HC"] = Value(40, 1), ["HC1"] = 0, ["HC2"] = 0 }]),
        ["FP"] = Container(ForgePassCycles()),
        ["FPC"] = Container(ForgePassOrder()),
        ["RAM"] = Container(Enumerable.Range(1, Arenas).Select(a => new JsonObject { ["A"] = a, ["M"] = Curve.Decimals(1 + 0.2 * (a - 1), 2) })),
        ["WCAM"] = Container(Enumerable.Range(1, Arenas).Select(a => new JsonObject { ["A"] = a, ["M"] = Curve.Decimals(1 + 0.1 * (a - 1), 2) })),
    };

    /// <summary>
    /// Never returns less than step, even for an amount of 0: Value(0, 1) is 1. With a ShopValue of
    /// 1.5, Value(25, 1) is 37.5, rounded away from zero to 38.
    /// </summary>
    int Value(double amount, int step) => Curve.Round(amount * p.ShopValue, step);

    IEnumerable<JsonObject> Offers()
    {
        // Card counts of 0 bypass Value, which would turn them into 1 and promise a card for an
        // empty hero or spell list. The other amounts have no such guard, so passing 0 for them
        // still yields one step.
        JsonObject Offer(int id, double price, int gems, int wildCards, int coins, int bricks, int[] heroes, int heroCards, int[] spells, int spellCards, string custom) => new()
        {
            ["ID"] = id, ["P"] = price,
            ["G"] = Value(gems, 5), ["W"] = Value(wildCards, 1), ["C"] = Value(coins, 100), ["B"] = Value(bricks, 50),
            ["H"] = Numbers(heroes), ["HC"] = heroCards == 0 ? 0 : Value(heroCards, 1),
            ["S"] = Numbers(spells), ["SC"] = spellCards == 0 ? 0 : Value(spellCards, 1),
            ["CU"] = custom,
        };
        yield return Offer(StarterPack, 1.99, 80, 10, 1500, 400, [], 0, [], 0, "starter");
        yield return Offer(ChampionPack, 9.99, 500, 40, 8000, 2000, [15], 20, [3], 10, "champion");
        yield return Offer(ElitePack, 19.99, 1200, 80, 20000, 5000, [19, 22], 25, [5, 7], 15, "elite");
        yield return Offer(Vip1, 4.99, 300, 20, 3000, 800, [], 0, [], 0, "vip");
        yield return Offer(Vip2, 14.99, 1000, 60, 10000, 2500, [], 0, [], 0, "vip");
        yield return Offer(UnlockArena, 2.99, 50, 10, 1000, 300, [], 0, [], 0, "arena");
        yield return Offer(HeroBoost, 3.99, 100, 30, 2000, 500, [], 0, [], 0, "boost");
        // Hero packs: the loader files them under the hero's own offer type.
        yield return Offer(HeroPack, 7.99, 200, 10, 2000, 500, [21], 30, [], 0, "hero");
        // Both hero rows carry the same ID of -1; only the H list tells them apart.
        yield return Offer(HeroPack, 7.99, 200, 10, 2000, 500, [20], 30, [], 0, "hero");
    }

    /// <summary>
    /// IDs follow the position in the list, so inserting a pack before others renumbers those after
    /// it.
    /// </summary>
    IEnumerable<JsonObject> Packs((double Price, int Value)[] packs, int step) =>
        packs.Select((pack, i) => new JsonObject { ["ID"] = i + 1, ["P"] = pack.Price, ["V"] = Value(pack.Value, step) });

    IEnumerable<JsonObject> ShopChests()
    {
        (int Chest, int Gems)[] chests = [(Silver, 40), (Gold, 100), (Saphire, 250), (Malachit, 500), (Crystal, 1000), (Premium1, 300), (Premium2, 700), (Premium3, 1500)];
        // Divides where the packs multiply, so a higher ShopValue makes chests cheaper: a value of
        // 2 halves the 40 gems of a silver chest to 20. No price falls below 5.
        return chests.Select(c => new JsonObject { ["ID"] = c.Chest, ["C"] = Curve.Round(c.Gems / p.ShopValue, 5) });
    }

    IEnumerable<JsonObject> BattlePassTiers()
    {
        for (int step = 1; step <= 30; step++)
        {
            bool chestTier = step % 5 == 0;
            // The free track pays one currency per step in a cycle of three: G on steps 1 and 4, W
            // on 2 and 5, GE on 3 and 6. The others are set to 0 outside Round, which would raise
            // them to its step.
            var free = new JsonObject
            {
                ["GE"] = step % 3 == 0 ? Curve.Round(5 + step / 3, 1) : 0,
                ["G"] = step % 3 == 1 ? Curve.Round((100 + 20 * step) * p.Rewards, 10) : 0,
                ["W"] = step % 3 == 2 ? Curve.Round((40 + 8 * step) * p.Rewards, 5) : 0,
                ["WC"] = 0,
            };
            // The premium track pays all four on each step. WC grows by integer division: before
            // Rewards it is 1 on steps 1 to 4, 2 on steps 5 to 9 and 7 on step 30.
            var premium = new JsonObject
            {
                ["GE"] = Curve.Round((10 + step) * p.Rewards, 1),
                ["G"] = Curve.Round((200 + 40 * step) * p.Rewards, 10),
                ["W"] = Curve.Round((80 + 16 * step) * p.Rewards, 5),
                ["WC"] = Curve.Round((1 + step / 5) * p.Rewards, 1),
            };
            // C is present only on each fifth step, so a reader must accept rows without that key.
            if (chestTier)
            {
                free["C"] = step < 15 ? Silver : Gold;
                premium["C"] = step < 15 ? Saphire : step < 30 ? Malachit : Crystal;
            }
            yield return new JsonObject { ["S"] = step, ["XP"] = 100 + 25 * (step - 1), ["F"] = free, ["P"] = premium };
        }
    }

    /// <summary>
    /// Amounts grow in a straight line with the cycle number. The chest rises on cycles 4 and 8,
    /// and the premium chest is the one the free track reaches a band later. SP is 1 on cycles 5
    /// and 10 and -1 otherwise.
    /// </summary>
    IEnumerable<JsonObject> ForgePassCycles() => Enumerable.Range(1, 10).Select(cycle => new JsonObject
    {
        ["C"] = cycle,
        ["GO"] = Curve.Round(300 * cycle * p.Rewards, 10), ["GOP"] = Curve.Round(600 * cycle * p.Rewards, 10),
        ["WO"] = Curve.Round(120 * cycle * p.Rewards, 5), ["WOP"] = Curve.Round(240 * cycle * p.Rewards, 5),
        ["GE"] = Curve.Round((10 + 5 * cycle) * p.Rewards, 1), ["GEP"] = Curve.Round((30 + 10 * cycle) * p.Rewards, 1),
        ["CH"] = cycle < 4 ? Silver : cycle < 8 ? Gold : Saphire,
        ["CHP"] = cycle < 4 ? Gold : cycle < 8 ? Saphire : Malachit,
        ["SP"] = cycle % 5 == 0 ? 1 : -1,
        ["SS"] = 10 + 5 * cycle,
    });

    static IEnumerable<JsonObject> ForgePassOrder()
    {
        int[] order = [ForgeGold, ForgeWood, ForgeChest, ForgeGold, ForgeGems, ForgeWood, ForgeSpecial];
        return order.Select((reward, i) => new JsonObject { ["O"] = i + 1, ["R"] = reward });
    }
}
