/*
 * Feeds small JSON rows to the balancing loader through BalancingFixture, then checks the tables
 * it fills or the BalancingFormatException it throws. A test sets only the sections it is about,
 * by index or by shop key, and calls Load, whose argument is the spell version that picks the
 * reward track. Failing loads go through LoadFails, so their messages can be compared. The wording
 * of those messages is therefore part of what is tested.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Balancing;

public class BalancingFileReaderTests
{
    /// <summary>
    /// Damage shares of hero 3. A hero with a stats row needs a share row too, otherwise the load
    /// fails, so tests that give hero 3 stats add this one first.
    /// </summary>
    const string ShareRow = """{"ID":3,"SD":80,"HD":60,"DHD":120,"MRD":25,"SDP":9}""";

    static BalancingFormatException LoadFails(BalancingFixture fixture, int spellVersion = 0) =>
        Assert.Throws<BalancingFormatException>(() => fixture.Load(spellVersion));

    /// <summary>
    /// The version counts from 0 and the track keys from 1, so version 2 reads "P3". The two tracks
    /// hold different arenas, 1 and 2, so the key in the table shows which track was read.
    /// </summary>
    [Theory]
    [InlineData(0, "P1")]
    [InlineData(2, "P3")]
    public void The_spell_version_chooses_the_track(int spellVersion, string key)
    {
        var fixture = new BalancingFixture()
            .Track(1, """{"AR":1,"F":2,"A":10}""")
            .Track(3, """{"AR":2,"F":2,"A":30}""");

        var handler = fixture.Load(spellVersion);

        Assert.Equal(key == "P1" ? [1] : [2], handler.Tables.playerProgressData.Keys);
    }

    /// <summary>
    /// A section without track keys is accepted for version 0 only. Version 1 asks for "P2" and
    /// fails instead of quietly using the same rows.
    /// </summary>
    [Fact]
    public void A_track_section_with_only_data_serves_as_P1_but_not_as_P2()
    {
        var fixture = new BalancingFixture().Section(10, """{"data":[{"AR":4,"F":2,"A":10}]}""");

        Assert.Equal([4], fixture.Load(0).Tables.playerProgressData.Keys);
        var error = LoadFails(fixture, 1);
        Assert.Equal("Player progression P2 at index 10 is missing or has no data array. Export the requested version as {P2:{data:[...]}}.", error.Message);
    }

    [Fact]
    public void A_negative_spell_version_fails_the_load()
    {
        var error = LoadFails(new BalancingFixture(), -1);
        Assert.Equal("Player progression version must be zero or greater, got -1.", error.Message);
    }

    [Fact]
    public void Track_rows_without_an_arena_are_skipped_and_arena_0_is_kept()
    {
        // An arena that is empty, null or absent drops the row, as does a null row, while 0 is a
        // real arena. The last row shows that a number may come as text ("2") and a feature by its
        // enum name.
        var handler = new BalancingFixture().Track(1,
            """{"AR":"","F":2}""", """{"AR":null,"F":2}""", """{"F":2}""", "null",
            """{"AR":0,"F":2,"A":5}""", """{"AR":"2","F":"UnlockHero","IT":7,"A":3}""").Load();

        Assert.Equal([0, 2], handler.Tables.playerProgressData.Keys.Order());
        var row = Assert.Single(handler.Tables.playerProgressData[2]);
        Assert.Equal(ProgressFeatureType.UnlockHero, row.FeatureType);
    }

    /// <summary>
    /// Each entry holds a name for the fault, shown when the assertion fails, a fixture with that
    /// fault, and a part of the message expected. The fixtures are otherwise complete for their
    /// case, so that no other fault is met first: the hero in two sections has its shares, and the
    /// repeated multiplier comes after all 15 arenas.
    /// </summary>
    public static TheoryData<string, BalancingFixture, string> BrokenFiles => new()
    {
        { "hero in two stats sections", new BalancingFixture().Rows(0, ShareRow).Rows(4, """{"ID":3,"SD":[{}]}""").Rows(11, """{"ID":3,"SD":[{}]}"""), "section 11 repeats the key 3" },
        { "stats without shares", new BalancingFixture().Rows(23, """{"ID":5,"SD":[{}]}"""), "hero BladeThrower" },
        { "repeated cell level", new BalancingFixture().Rows(1, """{"L":1}""", """{"L":1}"""), "section 1 repeats the key 1" },
        { "repeated forge pass cycle", new BalancingFixture().Shop("FP", """{"C":2,"SS":5}""", """{"C":2,"SS":5}"""), "repeats the key 2 in \"FP\"" },
        { "no forge pass order", new BalancingFixture().WithoutShop("FPC"), "\"FPC\"" },
        { "no wild card multipliers", new BalancingFixture().WithoutShop("WCAM"), "\"WCAM\"" },
        { "a multiplier arena missing", new BalancingFixture().Shop("RAM", """{"A":1,"M":1}""", """{"A":2,"M":1}"""), "\"RAM\" has no multiplier for arena 3" },
        { "a repeated multiplier arena", new BalancingFixture().Shop("RAM", [.. Enumerable.Range(1, 15).Select(a => $$"""{"A":{{a}},"M":1}"""), """{"A":4,"M":2}"""]), "repeats the key 4 in \"RAM\"" },
        { "no shop section", new BalancingFixture().Section(18, "null"), "Monetization balancing data at index 18 is missing or empty." },
        { "a row of the wrong shape", new BalancingFixture().Rows(5, """{"L":"one"}"""), "Balancing section 5 could not be read" },
        { "a null card list", new BalancingFixture().Rows(6, """{"A":1,"T":1,"CD":null}"""), "Balancing section 6 could not be read" },
        { "a section that is not an object", new BalancingFixture().Section(7, "[]"), "Balancing section 7 is not an object." },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_fail_with_a_message_naming_the_fault(string fault, BalancingFixture fixture, string expected)
    {
        var error = LoadFails(fixture);
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{fault}: {error.Message}");
    }

    [Fact]
    public void Hero_stats_take_shares_and_the_ultimate_of_their_own_level()
    {
        // The values carry their level: health is ten times the level and the ultimate's
        // multiplier 100 plus the level, so level 3 must show 30 and level 8 must show 108. There
        // are ten stats levels but eight ultimates, which leaves levels 9 and 10 without one.
        string levels = string.Join(",", Enumerable.Range(1, 10).Select(l => $$"""{"H":{{l * 10}},"P":1}"""));
        string ultimates = string.Join(",", Enumerable.Range(1, 8).Select(l => $$"""{"C":4,"DM":{{100 + l}}}"""));
        var handler = new BalancingFixture()
            .Rows(0, ShareRow)
            .Rows(15, $$"""{"ID":3,"SD":[{{ultimates}}]}""")
            .Rows(4, $$"""{"ID":3,"SD":[{{levels}}]}""")
            .Load();

        var stats = handler.Tables.heroStatContainerData[3];
        Assert.Equal(Enumerable.Range(1, 10), stats.Keys);
        Assert.Equal(30f, stats[3].health);
        Assert.Equal((80, 60, 120, 25, 9), (stats[3].StruktureDamage, stats[3].HeroDamage, stats[3].DirectHeroDamage, stats[3].MinRadiusDamage, stats[3].ShieldDamagePerProjectile));
        Assert.Equal(HeroType.FireMage, stats[3].heroType);
        Assert.Equal(0f, stats[3].EnemeyDamageMultiplier);
        Assert.Equal(108f, stats[8].Ultimate!.DamageMultiplier);
        // The stats point to the very object in the ultimate table, not to an equal copy.
        Assert.Same(handler.Tables.ultimateStatContainerData[3][8], stats[8].Ultimate);
        Assert.Null(stats[9].Ultimate);
        Assert.Null(stats[10].Ultimate);
    }

    [Fact]
    public void Stored_rows_replace_earlier_ones_and_login_rows_become_days()
    {
        // Section 8 keeps the last row for a key, so 100 ends with spell level 2. Section 21
        // numbers its rows by position, so two equal rows still make days 1 and 2. In section 20
        // arena 0 and rows whose "H" is empty or absent are dropped, leaving only arena 4.
        var handler = new BalancingFixture()
            .Rows(8, """{"RT":100,"SL":1}""", """{"RT":100,"SL":2}""")
            .Rows(21, """{"F":2,"A":5}""", """{"F":2,"A":5}""", """{"F":3,"IT":4}""")
            .Rows(20, """{"A":0,"H":{"1":1}}""", """{"A":2,"H":{}}""", """{"A":3}""", """{"A":4,"H":{"1":0.5}}""")
            .Load();

        Assert.Equal(2, handler.Tables.playerEnemyData[100].SpellLevel);
        Assert.Equal([1, 2, 3], handler.Tables.dailyLoginData.Keys);
        Assert.Equal([4], handler.Tables.enemyHeroSelectionData.Keys);
    }

    [Fact]
    public void Chest_rows_of_the_premium_section_follow_those_of_the_first()
    {
        // Rows of section 19 are appended to those of section 6 for the same arena, so arena 1
        // lists type 1 before type 4. Arena 2 occurs only in section 19 and still gets its list.
        var handler = new BalancingFixture()
            .Rows(6, """{"A":1,"T":1,"G":10,"CD":[1,1]}""")
            .Rows(19, """{"A":1,"T":4,"G":20,"CD":[2,1]}""", """{"A":2,"T":5,"G":30,"CD":[3,1]}""")
            .Load();

        Assert.Equal([1, 4], handler.Tables.chestData[1].Select(c => c.ChestType));
        Assert.Equal([5], handler.Tables.chestData[2].Select(c => c.ChestType));
    }

    [Fact]
    public void Hero_packs_are_filed_under_their_hero_offer_and_later_rows_replace_earlier_ones()
    {
        // With the id -1 the hero decides: 21 alone gives the MoonMaidenPack and 20 alone the
        // VampireHuntPack. The row naming both changes neither, as they keep 1 and 2 gems. Hero 5
        // has no pack of its own here, so its row stays under -1.
        var handler = new BalancingFixture().Shop("IO",
            """{"ID":-1,"H":[21],"G":1}""",
            """{"ID":-1,"H":[20],"G":2}""",
            """{"ID":-1,"H":[21,20],"G":3}""",
            """{"ID":-1,"H":[5],"G":4}""",
            """{"ID":"StarterPack","G":5}""").Load();

        var offers = handler.Tables.iAPOfferPackageData;
        Assert.Equal(1, offers[IAPOfferType.MoonMaidenPack].Gems);
        Assert.Equal(2, offers[IAPOfferType.VampireHuntPack].Gems);
        Assert.Equal(4, offers[(IAPOfferType)(-1)].Gems);
        Assert.Equal(5, offers[IAPOfferType.StarterPack].Gems);
    }

    [Fact]
    public void Special_packs_are_found_by_name_whatever_container_holds_them()
    {
        // The pack sits in "AUP" and is found by its "N". The row with a blank name is not stored,
        // hence the single entry.
        var handler = new BalancingFixture()
            .Shop("AUP", """{"N":"BoostPack","HC":7}""", """{"N":"  ","HC":1}""")
            .Load();

        Assert.Equal(7, handler.GetBoostPackData()!.HeroCards);
        Assert.Single(handler.Tables.specialOfferPackData);
    }
}
