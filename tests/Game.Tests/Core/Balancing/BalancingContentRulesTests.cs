/*
 * Checks the shipped balancing files of variants A, B and C as raw JSON. A file is an array of
 * sections known only by their position, so the indices in these tests are part of the format:
 * moving a section breaks them. Each theory loads its variant afresh through Sections, takes rows
 * with Rows and reads fields with Int or Number. A missing or wrongly typed field throws and so
 * fails the test as well.
 */
using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Balancing;

/// <summary>Rules each shipped balancing file must keep, read straight from its JSON so that a
/// fault of the generator shows even where the loader would let it pass.</summary>
public class BalancingContentRulesTests
{
    /// <summary>
    /// Chests, wins and shop multipliers run to arena 15, while the reward tracks and the ceilings
    /// of section 5 have one entry fewer.
    /// </summary>
    const int Arenas = 15;
    const int TrackArenas = 14;

    public static TheoryData<string> Variants => new() { "A", "B", "C" };

    static JsonElement[] Sections(string variant)
    {
        string text = Content.LoadText(BalancingVariant.ResourceName(variant))!;
        using var document = JsonDocument.Parse(text);
        // The elements are cloned because the document is disposed on return, and an element still
        // tied to it would throw when read.
        return [.. document.RootElement.EnumerateArray().Select(s => s.Clone())];
    }

    /// <summary>
    /// Works for a whole section and for a container nested in one, such as "FP" in section 18,
    /// because both wrap their rows in "data".
    /// </summary>
    static JsonElement[] Rows(JsonElement container) => [.. container.GetProperty("data").EnumerateArray()];

    static int Int(JsonElement row, string key) => row.GetProperty(key).GetInt32();
    static double Number(JsonElement row, string key) => row.GetProperty(key).GetDouble();

    /// <summary>
    /// Sections 4, 11 and 23 share the heroes out between them, so their ids are joined before the
    /// check. Sorted lists are compared rather than sets, so a hero listed twice fails just as a
    /// missing one does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_hero_type_has_one_stats_row_with_damage_shares_and_ultimates(string variant)
    {
        var s = Sections(variant);
        Assert.Equal(26, s.Length);
        var shareHeroes = Rows(s[0]).Select(r => Int(r, "ID")).ToList();
        var statHeroes = new[] { 4, 11, 23 }.SelectMany(i => Rows(s[i])).Select(r => Int(r, "ID")).ToList();
        var allHeroes = Enum.GetValues<HeroType>().Select(h => (int)h).Order().ToList();

        Assert.Equal(allHeroes, statHeroes.Order());
        Assert.Equal(allHeroes, shareHeroes.Order());
        Assert.Equal(allHeroes, Rows(s[15]).Select(r => Int(r, "ID")).Order());
        Assert.Equal(allHeroes, Rows(s[14]).Select(r => Int(r, "ID")).Order());
        // The number of rows in section 3 sets the highest level, and each hero needs one "SD"
        // entry per level: with ten rows there, a hero with nine entries fails.
        int maxLevel = Rows(s[3]).Length;
        foreach (var row in new[] { 4, 11, 23, 15 }.SelectMany(i => Rows(s[i])))
            Assert.Equal(maxLevel, row.GetProperty("SD").GetArrayLength());
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Sections_whose_rows_are_added_have_no_repeated_keys(string variant)
    {
        // Each pair names a section and the field that must be unique in it. Keys 1, 2, 2 count
        // three against two distinct ones and fail.
        var s = Sections(variant);
        (int Section, string Key)[] keyed = [(0, "ID"), (1, "L"), (3, "L"), (5, "L"), (14, "ID"), (15, "ID"), (16, "L"), (17, "ID"), (22, "A"), (24, "A"), (25, "A")];
        foreach (var (section, key) in keyed)
        {
            var keys = Rows(s[section]).Select(r => Int(r, key)).ToList();
            Assert.True(keys.Count == keys.Distinct().Count(), $"section {section} repeats a key");
        }
        foreach (string key in new[] { "FP", "RAM", "WCAM" })
        {
            // Forge pass rows are keyed by "C", the two multiplier lists by arena in "A".
            var keys = Rows(s[18].GetProperty(key)).Select(r => Int(r, key == "FP" ? "C" : "A")).ToList();
            Assert.True(keys.Count == keys.Distinct().Count(), $"\"{key}\" repeats a key");
        }
        var orders = Rows(s[18].GetProperty("FPC")).Select(r => Int(r, "O")).ToList();
        Assert.Equal(orders.Count, orders.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Both_reward_tracks_cover_every_arena_and_unlock_every_spell(string variant)
    {
        var s = Sections(variant);
        foreach (string key in new[] { "P1", "P2" })
        {
            var rows = Rows(s[10].GetProperty(key));
            Assert.Equal(Enumerable.Range(1, TrackArenas), rows.Select(r => Int(r, "AR")).Distinct().Order());
            // The spells are compared without removing duplicates, so each track must unlock each
            // spell exactly once.
            var spells = rows.Where(r => Int(r, "F") == (int)ProgressFeatureType.UnlockSpell).Select(r => Int(r, "IT"));
            Assert.Equal(Enum.GetValues<SpellId>().Where(x => x != SpellId.None).Select(x => (int)x), spells.Order());
            foreach (var arena in rows.GroupBy(r => Int(r, "AR")))
            {
                // Only rows with "H" at 0 must stand in rising order of "P", and equal values
                // pass: 0.2, 0.5, 0.5 is fine, 0.2, 0.5, 0.4 is not. The range check below covers
                // the other rows too.
                var visible = arena.Where(r => Int(r, "H") == 0).Select(r => Number(r, "P")).ToList();
                Assert.Equal(visible.Order(), visible);
                Assert.All(arena, r => Assert.InRange(Number(r, "P"), 0, 1));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Shop_section_has_forge_pass_and_a_multiplier_for_every_arena(string variant)
    {
        var shop = Sections(variant)[18];
        Assert.NotEmpty(Rows(shop.GetProperty("FP")));
        Assert.NotEmpty(Rows(shop.GetProperty("FPC")));
        Assert.All(Rows(shop.GetProperty("FP")), r => Assert.True(Int(r, "SS") >= 1));
        foreach (string key in new[] { "RAM", "WCAM" })
        {
            var rows = Rows(shop.GetProperty(key));
            // Duplicates are not removed here, so each arena needs exactly one row in each list.
            Assert.Equal(Enumerable.Range(1, Arenas), rows.Select(r => Int(r, "A")).Order());
            Assert.All(rows, r => Assert.True(Number(r, "M") >= 1));
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_arena_has_every_chest_type_and_valid_daily_chests(string variant)
    {
        var s = Sections(variant);
        // Sections 6 and 19 are taken together: an arena may find a chest type in either, and may
        // hold several rows of one type.
        var chests = Rows(s[6]).Concat(Rows(s[19])).ToList();
        var types = Enum.GetValues<LootboxType>().Where(t => t != LootboxType.None).Select(t => (int)t).ToList();
        for (int arena = 1; arena <= Arenas; arena++)
        {
            var inArena = chests.Where(r => Int(r, "A") == arena).ToList();
            Assert.Equal(types, inArena.Select(r => Int(r, "T")).Distinct().Order());
            Assert.All(inArena, r => Assert.True(Int(r, "G") > 0 && r.GetProperty("CD").GetArrayLength() >= 2));
        }
        var daily = Rows(s[24]);
        Assert.Equal(Enumerable.Range(1, Arenas), daily.Select(r => Int(r, "A")).Order());
        foreach (var row in daily)
            foreach (string key in new[] { "C1", "C2", "C3", "C4", "C5" })
                Assert.Contains((int)Math.Round(Number(row, key), MidpointRounding.AwayFromZero), types);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void League_rewards_stand_in_category_order_for_every_arena(string variant)
    {
        var rows = Rows(Sections(variant)[9]);
        var chestTypes = Enum.GetValues<LootboxType>().Select(t => (int)t).ToList();
        // Unlike the other arena checks, this one starts at arena 0. Each arena has four rows
        // whose "G" may not rise in file order. LootboxType.None is accepted here, though the
        // chest test leaves it out.
        for (int arena = 0; arena <= Arenas; arena++)
        {
            var inArena = rows.Where(r => Int(r, "A") == arena).ToList();
            Assert.Equal(4, inArena.Count);
            var gold = inArena.Select(r => Int(r, "G")).ToList();
            Assert.Equal(gold.OrderDescending(), gold);
            Assert.All(inArena, r => Assert.Contains(Int(r, "C"), chestTypes));
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Curves_rise_steadily_and_nothing_paid_is_free(string variant)
    {
        var s = Sections(variant);
        var ceilings = Rows(s[5]).Select(r => Int(r, "VP")).ToList();
        // The "VP" values are running ceilings, so a span is the step from the one before, with
        // the first measured from 0. Ceilings 100, 250, 450 give spans 100, 150, 200 and pass;
        // 100, 250, 350 give 100, 150, 100 and fail, although the ceilings themselves rise.
        var spans = ceilings.Select((c, i) => c - (i == 0 ? 0 : ceilings[i - 1])).ToList();
        Assert.Equal(TrackArenas, ceilings.Count);
        Assert.All(spans, span => Assert.True(span > 0));
        Assert.Equal(spans.Order(), spans);

        // Equal neighbours pass, a drop from one row to the next does not.
        foreach (int section in new[] { 1, 3, 16 })
        {
            var gold = Rows(s[section]).Select(r => Int(r, "G")).ToList();
            Assert.All(gold, g => Assert.True(g > 0));
            Assert.Equal(gold.Order(), gold);
        }
        Assert.All(Rows(s[2]), r => Assert.True(Int(r, "BC") > 0));

        // Only the rows with "WL" true are held to these rules: one for each arena, with "G" not
        // falling in file order.
        var wins = Rows(s[7]).Where(r => r.GetProperty("WL").GetBoolean()).ToList();
        Assert.Equal(Arenas, wins.Count);
        Assert.All(wins, r => Assert.True(Int(r, "T") > 0 && Int(r, "G") > 0));
        Assert.Equal(wins.Select(r => Int(r, "G")).Order(), wins.Select(r => Int(r, "G")));

        var shop = s[18];
        // A priced offer must contain something: the amounts are summed, so any one of them is
        // enough.
        Assert.All(Rows(shop.GetProperty("IO")), r => Assert.True(Number(r, "P") > 0
            && Int(r, "G") + Int(r, "W") + Int(r, "C") + Int(r, "B") + Int(r, "HC") > 0));
        foreach (string key in new[] { "GP", "WCP", "GOP", "WP" })
            Assert.All(Rows(shop.GetProperty(key)), r => Assert.True(Number(r, "P") > 0 && Int(r, "V") > 0));
        Assert.All(Rows(shop.GetProperty("CP")), r => Assert.True(Int(r, "C") > 0));
        foreach (string key in new[] { "AUP", "BOP" })
            Assert.All(Rows(shop.GetProperty(key)), r => Assert.True(Number(r, "P") > 0
                && Int(r, "GO") + Int(r, "G") + Int(r, "HC") + Int(r, "HC1") > 0));
    }
}
