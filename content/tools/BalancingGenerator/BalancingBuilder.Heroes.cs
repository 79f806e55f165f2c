/*
 * Turns the hero and spell tables into rows for damage shares, upgrade costs, stats, ultimates and
 * spell values. Two conventions stand side by side: hero stats and spell values store a base
 * followed by increments, while ultimate rows store the full values of their level. The two cost
 * tables scale with the variant's UpgradeCost; the other rows take no variant factor, so they
 * change only with the tables and formulas.
 */
using System.Text.Json.Nodes;

namespace Bastionfray.Tools.BalancingGenerator;

sealed partial class BalancingBuilder
{
    /// <summary>
    /// Indexed by level - 1, so its 15 entries limit HeroTable.MaxHeroLevel to 15; a higher level
    /// would throw while HeroUpgradeCosts is enumerated.
    /// </summary>
    static readonly int[] s_heroCardCosts = [2, 4, 6, 10, 15, 20, 30, 40, 55, 70, 90, 115, 145, 180, 220];

    IEnumerable<JsonObject> HeroDamageShares() => HeroTable.Heroes.Select(h => new JsonObject
    {
        ["ID"] = h.Id,
        ["SD"] = h.Archetype.StructureShare,
        ["HD"] = h.Archetype.HeroShare,
        ["DHD"] = h.Archetype.DirectShare,
        ["MRD"] = h.Archetype.RimShare,
        ["SDP"] = h.Archetype.ShieldDamage,
    });

    /// <summary>Row L prices the step from level L to L + 1; the last row prices nothing reachable
    /// but keeps the count of rows equal to the highest level.</summary>
    IEnumerable<JsonObject> HeroUpgradeCosts() => Enumerable.Range(1, HeroTable.MaxHeroLevel).Select(level => new JsonObject
    {
        ["L"] = level,
        ["G"] = Curve.Grow(40, 1.42, level, 10, p.UpgradeCost),
        ["C"] = Curve.Round(s_heroCardCosts[level - 1] * p.UpgradeCost, 1),
    });

    /// <summary>Level 1 holds the base; every later level the increment gained on reaching it.</summary>
    IEnumerable<JsonObject> HeroStats(int section) => HeroTable.StatsSection(section).Select(h =>
    {
        Archetype a = h.Archetype;
        // The hero's factors scale its archetype's health and damage, while a Custom of its own
        // replaces the archetype's value instead of scaling it. The unrounded results also feed
        // the increments below.
        double health = a.Health * h.HealthFactor, damage = a.Damage * h.DamageFactor, custom = h.Custom ?? a.Custom;
        var levels = new JsonArray();
        levels.Add(new JsonObject
        {
            ["H"] = Curve.Decimals(health, 1),
            ["D"] = Curve.Decimals(damage, 1),
            ["A"] = a.Accuracy,
            ["ER"] = a.Radius,
            ["P"] = a.Projectiles,
            ["C"] = custom,
        });
        // Increments are a fixed share of the base and do not compound: a health of 100 gains 7 on
        // each level and stands at 170 on level 11. Each increment is rounded on its own, so the
        // sum can drift slightly from the exact line.
        for (int level = 2; level <= HeroTable.MaxHeroLevel; level++)
        {
            // Heroes that start with several projectiles gain one more on level 10; the others
            // keep their count. Accuracy and radius grow by fixed amounts whatever the archetype.
            levels.Add(new JsonObject
            {
                ["H"] = Curve.Decimals(health * 0.07, 1),
                ["D"] = Curve.Decimals(damage * 0.07, 1),
                ["A"] = 0.005,
                ["ER"] = 0.02,
                ["P"] = a.Projectiles > 1 && level == 10 ? 1 : 0,
                ["C"] = Curve.Decimals(custom * 0.05, 2),
            });
        }
        return new JsonObject { ["ID"] = h.Id, ["SD"] = levels };
    });

    IEnumerable<JsonObject> UltimateStats() => HeroTable.Heroes.Select(h =>
    {
        var levels = new JsonArray();
        for (int level = 1; level <= HeroTable.MaxHeroLevel; level++) levels.Add(UltimateLevel(h.Ultimate, level));
        return new JsonObject { ["ID"] = h.Id, ["SD"] = levels };
    });

    /// <summary>Each row holds that level's values (not increments). Percentages of 100 mean no change,
    /// except the pirate's two factors (plain multipliers) and the ice golem's share of each enemy's
    /// maximum health.</summary>
    static JsonObject UltimateLevel(UltimateKind kind, int level)
    {
        // Zero on level 1, so the constant in each formula below is the level 1 value and the
        // factor of n the gain per level.
        int n = level - 1;
        // Starts from default values so that each row carries the same keys whatever its kind; the
        // switch then overwrites what the ultimate changes. UltimateKind.None has no case and
        // keeps this row as it is.
        var row = new JsonObject
        {
            ["C"] = kind is UltimateKind.Rokan or UltimateKind.Skeleton or UltimateKind.Thor or UltimateKind.Pirate or UltimateKind.IceGolem ? 5 : 4,
            ["DM"] = 100, ["DBM"] = 100, ["RM"] = 100, ["DU"] = 0, ["SP"] = 0,
            ["HM"] = 0, ["SA"] = 0, ["SH"] = 0, ["EPA"] = 0, ["BR"] = 0, ["SDM"] = 100,
        };
        switch (kind)
        {
            case UltimateKind.Archer:
                row["DBM"] = 140 + 5 * n; row["RM"] = 130 + 4 * n; row["DU"] = 2;
                break;
            case UltimateKind.BladeThrower:
                row["DBM"] = 150 + 5 * n; row["DU"] = 2;
                break;
            case UltimateKind.Cannoneer:
                // Integer division adds a projectile only after five full levels: EPA is 2 on
                // levels 1 to 5 and 3 on levels 6 to 10.
                row["DM"] = 110 + 3 * n; row["SP"] = 12; row["EPA"] = 2 + n / 5; row["DU"] = 1;
                break;
            case UltimateKind.GrenadeLady:
                row["SP"] = 15; row["EPA"] = 2 + n / 5; row["DU"] = 1;
                break;
            case UltimateKind.Goblin:
                row["DM"] = 130 + 4 * n; row["DU"] = 2;
                break;
            case UltimateKind.FireMage:
                // Leaves the default row unchanged, so this ultimate has the same values on each
                // level.
                break;
            case UltimateKind.Cloud:
                row["DU"] = 2 + n / 7;
                break;
            case UltimateKind.Rokan:
                // Decimals cuts off the binary noise of 0.02 * n, which could otherwise show up in
                // the JSON text; level 4 gives a BR of 0.56.
                row["BR"] = Curve.Decimals(0.5 + 0.02 * n, 2); row["DM"] = 160 + 5 * n; row["DU"] = 1; row["SDM"] = 120;
                break;
            case UltimateKind.MoleDrill:
                row["HM"] = 20 + n; row["RM"] = 120 + 2 * n; row["DU"] = 1;
                break;
            case UltimateKind.Pirate:
                row["DM"] = Curve.Decimals(0.6 + 0.02 * n, 2); row["RM"] = 1.2; row["DU"] = 2 + n / 7;
                break;
            case UltimateKind.BirdBomber:
                row["HM"] = 25 + n;
                break;
            case UltimateKind.Astromancer:
                row["SA"] = 40 + 5 * n;
                break;
            case UltimateKind.Skeleton:
                row["SH"] = 25; row["SA"] = 60 + 6 * n;
                break;
            case UltimateKind.IceGolem:
                row["DM"] = 15 + n;
                break;
            case UltimateKind.Thor:
                row["SA"] = 30 + 4 * n; row["DM"] = 500 + 20 * n;
                break;
        }
        return row;
    }

    /// <summary>
    /// Needs an entry for each kind that HeroTable assigns, since UltimateDescriptions uses the
    /// indexer and a missing kind throws. The strings are not interpolated, so the names in braces
    /// go into the rows literally.
    /// </summary>
    static readonly Dictionary<UltimateKind, (string Name, string Description)> s_ultimateTexts = new()
    {
        [UltimateKind.None] = ("", ""),
        [UltimateKind.Archer] = ("Eagle Eye", "Shows the trajectory; shots deal {DamageBonusMult}% damage with a {RadiusBonusMult}% blast radius for {Duration} turns."),
        [UltimateKind.BladeThrower] = ("Whirling Edge", "Shots deal {DamageBonusMult}% damage for {Duration} turns."),
        [UltimateKind.Cannoneer] = ("Volley", "Shots deal {DamageMult}% damage and fire {ExtraProjectileAmount} extra projectiles with a spread of {Spread} degrees for {Duration} turns."),
        [UltimateKind.GrenadeLady] = ("Cluster", "Fires {ExtraProjectileAmount} extra projectiles with a spread of {Spread} degrees for {Duration} turns."),
        [UltimateKind.Goblin] = ("Overcharge", "The next shot breaks shields at once; shots deal {DamageMult}% damage for {Duration} turns."),
        [UltimateKind.FireMage] = ("Wildfire", "Sets the next shot ablaze."),
        [UltimateKind.Cloud] = ("Smoke Screen", "Veils the castle in smoke for {Duration} turns."),
        [UltimateKind.Rokan] = ("Sunbeam", "Fires a beam of radius {BeamRadius} that deals {DamageMult}% damage."),
        [UltimateKind.MoleDrill] = ("Deep Dig", "Heals every hero by {HealMaxLife}% and widens blasts to {RadiusBonusMult}% for {Duration} turns."),
        [UltimateKind.Pirate] = ("Broadside", "Calls a ship that fires at the enemy castle at the end of the next {Duration} turns."),
        [UltimateKind.BirdBomber] = ("Mending Wind", "Heals every hero of the team by {HealMaxLife}% of their maximum health."),
        [UltimateKind.Astromancer] = ("Star Ward", "Adds {ShieldAmount} shield points to the castle."),
        [UltimateKind.Skeleton] = ("Blood Pact", "Gives up {SacrificeCurrentHP}% health to add {ShieldAmount} shield points to the castle."),
        [UltimateKind.IceGolem] = ("Deep Freeze", "The shot freezes the enemy castle and takes {DamageMult}% of every enemy hero's health."),
        [UltimateKind.Thor] = ("Thunder", "Adds {ShieldAmount} shield points; the shot calls lightning on an enemy hero."),
    };

    IEnumerable<JsonObject> UltimateDescriptions() => HeroTable.Heroes.Select(h => new JsonObject
    {
        ["ID"] = h.Id,
        ["N"] = s_ultimateTexts[h.Ultimate].Name,
        ["D"] = s_ultimateTexts[h.Ultimate].Description,
        ["LVL"] = h.UltimateUnlockLevel,
    });

    IEnumerable<JsonObject> SpellUpgradeCosts()
    {
        // Holds ten entries read at level - 1, so a MaxSpellLevel above 10 would run past the end.
        int[] cards = [1, 2, 4, 6, 9, 13, 18, 24, 32, 42];
        return Enumerable.Range(1, SpellTable.MaxSpellLevel).Select(level => new JsonObject
        {
            ["L"] = level,
            ["G"] = Curve.Grow(80, 1.5, level, 10, p.UpgradeCost),
            ["C"] = Curve.Round(cards[level - 1] * p.UpgradeCost, 1),
        });
    }

    IEnumerable<JsonObject> SpellValues() => SpellTable.Spells.Select(s =>
    {
        var levels = new JsonArray();
        for (int level = 1; level <= SpellTable.MaxSpellLevel; level++)
        {
            // Level 1 takes the base alone; later levels take the increment, plus 1 on the levels
            // listed in StepLevels. With a base of 10, 2 per level and a step on level 3, the
            // entries read 10, 2, 3, 2 and add up to 17 on level 4. Listing level 1 in StepLevels
            // has no effect.
            double add = level == 1 ? s.Base : s.PerLevel + (s.StepLevels.Contains(level) ? 1 : 0);
            levels.Add(new JsonObject { ["C"] = add });
        }
        return new JsonObject { ["ID"] = s.Id, ["SD"] = levels };
    });
}
