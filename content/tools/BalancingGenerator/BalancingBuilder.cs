/*
 * Fills the array that becomes the balancing file, with the rows of each generator at a fixed
 * index. Sections carry no name of their own, so their position is what identifies them and must
 * stay stable. The generators share the factors in p and mostly return lazy sequences; Container
 * runs those, so a lookup table that is too short makes Build throw.
 */
using System.Text.Json.Nodes;
using static Bastionfray.Tools.BalancingGenerator.GameValues;

namespace Bastionfray.Tools.BalancingGenerator;

/// <summary>Builds the 26 sections of one balancing file, in file order, from a variant's factors.</summary>
sealed partial class BalancingBuilder(VariantParameters p)
{
    public JsonObject[] Build()
    {
        var sections = new JsonObject[26];
        sections[0] = Container(HeroDamageShares());
        sections[1] = Container(StructureLevels());
        sections[2] = Container(BuildingSlots());
        sections[3] = Container(HeroUpgradeCosts());
        // The argument repeats the section index and selects the heroes through
        // HeroTable.StatsSection, as in sections 11 and 23, so index and argument must change
        // together.
        sections[4] = Container(HeroStats(4));
        sections[5] = Container(ArenaRows());
        sections[6] = Container(Chests(s_regularChests));
        sections[7] = Container(MatchRewards());
        sections[8] = Container(EnemyBudgets());
        sections[9] = Container(LeagueRewards());
        // Holds two containers under their own keys, a shape that BalancingFileWriter tells apart
        // from a single container by the missing data key.
        sections[10] = new JsonObject
        {
            ["P1"] = Container(ProgressTrack(0)),
            ["P2"] = Container(ProgressTrack(1)),
        };
        sections[11] = Container(HeroStats(11));
        sections[12] = Container(EnemyDamageBands());
        sections[13] = Container(WinChests());
        sections[14] = Container(UltimateDescriptions());
        sections[15] = Container(UltimateStats());
        sections[16] = Container(SpellUpgradeCosts());
        sections[17] = Container(SpellValues());
        sections[18] = Monetization();
        sections[19] = Container(Chests(s_premiumChests));
        sections[20] = Container(EnemyHeroChances());
        sections[21] = Container(DailyLogin());
        sections[22] = Container(WildCardsByArena());
        sections[23] = Container(HeroStats(23));
        sections[24] = Container(DailyChests());
        sections[25] = Container(SeasonPassTiers());
        return sections;
    }

    /// <summary>
    /// Rows must be new objects, since a JsonNode that already has a parent cannot be added to
    /// another array.
    /// </summary>
    static JsonObject Container(IEnumerable<JsonObject> rows) => new() { ["data"] = new JsonArray([.. rows]) };

    static JsonArray Numbers(IEnumerable<int> values) => new([.. values.Select(v => (JsonNode)v)]);
    static JsonArray Numbers(IEnumerable<double> values) => new([.. values.Select(v => (JsonNode)v)]);

    /// <summary>Growth of rewards from arena to arena.</summary>
    double ArenaGrowth(int arena, double growth = 1.2) => Math.Pow(growth, arena - 1);
}
