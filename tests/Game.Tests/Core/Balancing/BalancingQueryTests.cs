/*
 * Pins down what BalancingDataHandler answers for arenas, trophies, leagues, chests, castle times,
 * enemy rolls and spells, above all at the edges where a row is missing or a value sits on a
 * boundary. A typical test writes rows into numbered sections of a BalancingFixture, loads them
 * with a FakeGameState, and then compares results. The handler reads that state at query time, so
 * several tests change it between calls on one handler. Logged errors are part of the contract: a
 * LogCapture opened after Load sees query errors, one opened before it sees load errors too.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Balancing;

[Collection(LogCollection.Name)]
public class BalancingQueryTests
{
    [Fact]
    public void An_empty_handler_answers_every_query_with_its_fallback()
    {
        // LoadData is not called, so each query below runs against empty tables.
        var handler = new BalancingDataHandler(_ => null);
        using var log = new LogCapture();

        Assert.Equal(50, handler.GetChunkHealthFromData(1));
        Assert.Equal(0, handler.GetStrucktureUpgradeCostFromData(2).GetCompareValue());
        Assert.Equal(0, handler.GetHeroUpgradeCostFromData(1).GetCompareValue());
        Assert.Null(handler.GetHeroStatsFromData((int)HeroType.Thor));
        Assert.Equal(0f, handler.GetSpellStatValueAtLevel((int)SpellId.Heal, 3));
        Assert.Null(handler.GetGameRewardInfoData(true));
        Assert.Null(handler.GetPlayerEnemyInfoData(100));
        Assert.Empty(handler.RollEnemyHeroTypes(1, 7));
        // The two multipliers have different fallbacks: with no band the victory factor is a
        // neutral 1, while the current one is 0 as long as no match is running.
        Assert.Equal(1f, handler.GetVictoryDamageMultiplier());
        Assert.Equal(0f, handler.GetCurrentDamageMultiplier());
        Assert.Equal(0, handler.GetSlotMaxLevel());
        Assert.Empty(handler.GetDailyLoginRewards());
        Assert.Empty(handler.GetBattlePassTierData());
        Assert.Null(handler.GetSpecialOfferPackData("  "));

        // The errors follow the order of the calls above. The three damage and slot queries and
        // the two list queries add none, so an empty table is not an error for them. The lines
        // reading "WARNING" are logged at error level, which is why they show up here.
        Assert.Equal(
        [
            "WARNING", "WARNING", "WARNING", "WARNING Thor", "Missing spell stat data for Heal", "WARNING",
            "No player enemy balancing data is available.", "No enemy hero selection data is available for arena 1.",
            "Missing special offer pack data:   ",
        ], log.Errors);
    }

    /// <summary>
    /// A fallback of 0 would wipe out whatever amount is multiplied by it, so the neutral factor is
    /// 1 and the gap shows up only in the log.
    /// </summary>
    [Fact]
    public void Missing_arena_multipliers_give_1_with_an_error_so_paid_grants_stay_whole()
    {
        var handler = new BalancingFixture().Load();
        using var log = new LogCapture();

        Assert.Equal(1f, handler.GetRessourceMultiplierByArena(16));
        Assert.Equal(1f, handler.GetWildCardMultiplierByArena(0));

        Assert.Equal(["Missing resource multiplier for arena 16; using 1.", "Missing wild card multiplier for arena 0; using 1."], log.Errors);
    }

    [Fact]
    public void A_file_without_season_pass_tiers_loads_and_says_so()
    {
        // Must be opened before Load, because the missing section is reported while loading.
        using var log = new LogCapture();
        var handler = new BalancingFixture().WithoutLastSection().Load();

        Assert.True(handler.IsLoaded);
        Assert.Equal(["Season pass reward tier data at index 25 is missing."], log.Errors);
    }

    [Fact]
    public void Season_pass_rows_with_an_invalid_arena_are_logged_and_skipped()
    {
        // Opened before Load, since the bad rows are rejected there and not at query time.
        using var log = new LogCapture();
        var handler = new BalancingFixture().Rows(25, """{"A":0}""", "null", """{"A":2,"free":{"gold":{"1":100,"3":-5}}}""").Load();
        var progress = new FakeProgress { PlayerLevel = 2 };
        handler.GameState = new FakeGameState { Progress = progress };

        // One line each for arena 0 and the null row; the arena 2 row after them still loads.
        Assert.Equal(2, log.Errors.Count(e => e == "Season pass reward tier data contains an invalid arena."));
        Assert.Equal(100, handler.GetConvertedTierRessourceValue(0, 1, false));
        // Each of the following misses gives 0: a negative amount (-5), a tier without an entry,
        // an item other than gold, the non-free side, and finally a player without a level.
        Assert.Equal(0, handler.GetConvertedTierRessourceValue(0, 3, false));
        Assert.Equal(0, handler.GetConvertedTierRessourceValue(0, 4, false));
        Assert.Equal(0, handler.GetConvertedTierRessourceValue((int)InventoryItemType.Gems, 1, false));
        Assert.Equal(0, handler.GetConvertedTierRessourceValue(0, 1, true));
        progress.PlayerLevel = null;
        Assert.Equal(0, handler.GetConvertedTierRessourceValue(0, 1, false));
    }

    [Fact]
    public void Castle_times_are_0_while_timed_construction_is_off_and_build_rows_go_by_position()
    {
        var state = new FakeGameState();
        var handler = new BalancingFixture()
            .Rows(1, """{"L":1,"H":60,"T":30}""", """{"L":2,"H":70,"T":-5}""")
            .Rows(2, """{"ID":1,"BC":25,"T":20}""", """{"ID":2,"BC":30,"T":40}""")
            .Load(state: state);
        using var log = new LogCapture();

        Assert.Equal(0, handler.GetCastleUpgradeTimeSeconds(1));
        Assert.Equal(0, handler.GetCastleUpgradeTimeSeconds(9));
        // Level 9 has no row, yet nothing is logged: the switch for timed construction is tested
        // before the row is looked up.
        Assert.Empty(log.Errors);

        state.IsBuildingFeatureActiv = true;
        Assert.Equal(30, handler.GetCastleUpgradeTimeSeconds(1));
        // The row exists with a time of -5, which is raised to 0 without an error.
        Assert.Equal(0, handler.GetCastleUpgradeTimeSeconds(2));
        // The row index is the first argument minus the second: 6 - 5 = 1 picks the second row (40
        // seconds, cost 30) whatever its ID says. Below, 3 - 5 = -2 lies outside the list and
        // gives null with an error.
        Assert.Equal(40, handler.GetCastleBuildTimeSeconds(6, 5));
        Assert.Equal(30, handler.GetStrucktureBuildCostFromData(6, 5)!.MaterialValue);
        Assert.Null(handler.GetStructureBuildInfoFromData(3, 5));
        Assert.Equal(0, handler.GetCastleUpgradeTimeSeconds(9));
        Assert.Equal(["Missing structure build data for 3 built slots (index -2)", "Missing castle upgrade time for level 9"], log.Errors);
    }

    /// <summary>
    /// Arena 3 has no row and takes 250 from arena 2, the last one defined below it. Arenas of 0 or
    /// less have a ceiling of 0, and arena 15 lies beyond the last finite arena, so it has no
    /// ceiling.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 100)]
    [InlineData(3, 250)]
    [InlineData(14, 900)]
    [InlineData(15, int.MaxValue)]
    public void Trophy_ceilings_come_from_the_last_defined_arena_at_or_below(int arena, int ceiling)
    {
        var handler = new BalancingFixture()
            .Rows(5, """{"L":1,"VP":100}""", """{"L":2,"VP":250,"WMin":1,"WMax":2}""", """{"L":14,"VP":900,"WMin":3,"WMax":5}""")
            .Load();

        Assert.Equal(ceiling, handler.GetMaxPoints(arena));
        Assert.Equal(int.MaxValue, handler.GetVictoryPointLimit());
    }

    [Fact]
    public void Arenas_without_a_row_get_their_ceiling_and_the_wind_below_and_infinite_arenas_no_track()
    {
        var handler = new BalancingFixture()
            .Rows(5, """{"L":2,"VP":250,"WMin":1,"WMax":2}""", """{"L":14,"VP":900,"WMin":3,"WMax":5}""")
            .Track(1, """{"AR":15,"F":2}""", """{"AR":14,"F":2}""")
            .Load();

        // The returned row carries the requested level 16 and no ceiling, but borrows its wind
        // range from arena 14.
        var sixteen = handler.GetPlayerLevelData(16);
        Assert.Equal((16, int.MaxValue, 3f, 5f), (sixteen.Level, sixteen.VictoryPoints, sixteen.WindMin, sixteen.WindMax));
        var three = handler.GetPlayerLevelData(3);
        Assert.Equal((250, 1f, 2f), (three.VictoryPoints, three.WindMin, three.WindMax));
        // No row exists at or below arena 1, so there is no wind to borrow and both ends are 0.
        Assert.Equal((0f, 0f), (handler.GetPlayerLevelData(1).WindMin, handler.GetPlayerLevelData(1).WindMax));
        // The track does hold a row for arena 15; it is left out because that arena is infinite.
        Assert.Empty(handler.GetPlayerProgressData(15));
        Assert.Single(handler.GetPlayerProgressData(14));
    }

    /// <summary>
    /// Upper bounds are inclusive: 200 is still Bronze and 201 is Silver, 5000 is still Master and
    /// 5001 is GrandMaster. The limits need no loaded data, so an empty handler is enough.
    /// </summary>
    [Theory]
    [InlineData(0, LigaRank.Bronze)]
    [InlineData(200, LigaRank.Bronze)]
    [InlineData(201, LigaRank.Silver)]
    [InlineData(501, LigaRank.Gold)]
    [InlineData(1501, LigaRank.Diamond)]
    [InlineData(3001, LigaRank.Master)]
    [InlineData(5000, LigaRank.Master)]
    [InlineData(5001, LigaRank.GrandMaster)]
    public void Leagues_by_trophies(int trophies, LigaRank rank) =>
        Assert.Equal(rank, new BalancingDataHandler(_ => null).GetLigaByPoints(trophies));

    /// <summary>
    /// The index counts from zero, so index 2 is third place and index 3 is the first outside the
    /// top three.
    /// </summary>
    [Theory]
    [InlineData(0, LigaCategory.Top3)]
    [InlineData(2, LigaCategory.Top3)]
    [InlineData(3, LigaCategory.Top20)]
    [InlineData(19, LigaCategory.Top20)]
    [InlineData(20, LigaCategory.Top50)]
    [InlineData(49, LigaCategory.Top50)]
    [InlineData(50, LigaCategory.Rest)]
    public void Leaderboard_places_by_index(int index, LigaCategory category) =>
        Assert.Equal(category, new BalancingDataHandler(_ => null).GetLigaCategory(index));

    /// <summary>
    /// A category selects a row by its position within the arena's rows, so row order in the data
    /// matters.
    /// </summary>
    [Fact]
    public void League_rewards_fall_back_to_arena_0_and_a_category_past_the_end_is_an_error()
    {
        var handler = new BalancingFixture()
            .Rows(9, """{"A":0,"G":10}""", """{"A":0,"G":5}""", """{"A":3,"G":300}""", """{"A":3,"G":200}""", """{"A":3,"G":100}""")
            .Load(state: new FakeGameState { Progress = new FakeProgress { PlayerLevel = 3 } });
        using var log = new LogCapture();

        // Arena 7 has no rows and uses those of arena 0, where the second one gives 5 gold.
        Assert.Equal(5, handler.GetLigaRewardInfoData(7, (int)LigaCategory.Top20)!.Gold);
        // Without an arena argument the player's level, 3 here, is the arena.
        Assert.Equal(100, handler.GetLigaRewardInfoData((int)LigaCategory.Top50)!.Gold);
        // Arena 3 has three rows and Rest would be the fourth, which gives null and an error.
        Assert.Null(handler.GetLigaRewardInfoData(3, (int)LigaCategory.Rest));
        Assert.Equal(["League reward missing for arena 3, category Rest."], log.Errors);
    }

    /// <summary>
    /// The row with the highest key at or below the trophies wins: 250 takes 100, while exactly 300
    /// takes 300. Below the first key the first row is used, so the query still finds an opponent
    /// budget at 50 trophies.
    /// </summary>
    [Theory]
    [InlineData("0,100,300", 250, 100)]
    [InlineData("0,100,300", 300, 300)]
    [InlineData("0,100,300", 5000, 300)]
    [InlineData("100,300", 50, 100)]
    public void Opponent_budgets_take_the_nearest_row_below(string keys, int trophies, int expected)
    {
        var handler = new BalancingFixture().Rows(8, [.. keys.Split(',').Select(k => $$"""{"RT":{{k}}}""")]).Load();
        Assert.Equal(expected, handler.GetPlayerEnemyInfoData(trophies)!.ResourceTrophies);
    }

    /// <summary>
    /// A band starts at its own value: 499 is still in the first and 500 is in the second. Unlike
    /// the opponent budgets, trophies below the first band get the neutral factor 1 and not the
    /// first row's.
    /// </summary>
    [Theory]
    [InlineData("0,500", 499, 0.8f)]
    [InlineData("0,500", 500, 1.2f)]
    [InlineData("0,500", 9000, 1.2f)]
    [InlineData("100,500", 50, 1f)]
    public void Enemy_damage_follows_the_band_of_the_shadow_trophies(string bands, int shadowTrophies, float multiplier)
    {
        var rows = bands.Split(',').Select((v, i) => $$"""{"V":{{v}},"M":{{(i == 0 ? "0.8" : "1.2")}}}""").ToArray();
        var state = new FakeGameState { ShadowTrophies = shadowTrophies };
        var handler = new BalancingFixture().Rows(12, rows).Load(state: state);

        Assert.Equal(multiplier, handler.GetVictoryDamageMultiplier());
        // Stays 0 until there is progress and a running match. After that the streak bonus is
        // added to 1 before multiplying, so 0.5 with a band of 0.8 gives 1.5 * 0.8 = 1.2.
        Assert.Equal(0f, handler.GetCurrentDamageMultiplier());
        state.Progress = new FakeProgress();
        state.IsMatchRunning = true;
        state.EnemyStreakDamageBonus = 0.5f;
        Assert.Equal(1.5f * multiplier, handler.GetCurrentDamageMultiplier());
    }

    [Fact]
    public void Enemy_heroes_roll_in_id_order_repeatably_and_skip_unknown_or_unavailable_heroes()
    {
        var state = new FakeGameState { OverallLockedHeros = [HeroType.Archer] };
        // The only row is for arena 1, and the roll for arena 5 uses it. The keys are out of order
        // on purpose for the check: the result must follow hero ID, not the order in the data.
        var handler = new BalancingFixture()
            .Rows(20, """{"A":1,"H":{"40":0.5,"3":1.0,"1":0.0,"2":0.0,"4":1.7,"6":0.5}}""")
            .Load(state: state);
        using var log = new LogCapture();

        var roll = handler.RollEnemyHeroTypes(5, 1234);

        // Read before the second roll, so it covers the warning of the first one only. The message
        // names the requested arena 5, not the row's arena 1.
        Assert.Equal(["Enemy hero selection contains unknown hero ID 40 in arena 5."], log.Warnings);
        Assert.Equal(roll, handler.RollEnemyHeroTypes(5, 1234));
        Assert.Equal(HeroType.FireMage, roll[0]);
        Assert.Equal(HeroType.PlagueDoctor, roll[1]);
        Assert.DoesNotContain(HeroType.GoblinEngineer, roll);
        Assert.DoesNotContain(HeroType.Archer, roll);

        // Hero 2 consumes one draw, hero 6 takes the second: d < 0.5 for the seed's second double.
        var random = new Random(1234 ^ 0x2A9F31D7);
        random.NextDouble();
        Assert.Equal(random.NextDouble() < 0.5, roll.Contains(HeroType.BirdBomber));
    }

    [Fact]
    public void Win_chests_are_taken_as_one_sequence()
    {
        var state = new FakeGameState { WinAmount = 5, ClaimedWinAmount = 4 };
        // Rows 2, 1, 2 are out of order and two share the win count 5; the first of those two,
        // item 3, is the one handed out.
        var handler = new BalancingFixture()
            .Rows(13, """{"RN":2,"IT":3,"W":5}""", """{"RN":1,"IT":1,"W":3}""", """{"RN":2,"IT":7,"W":5}""")
            .Load(state: state);
        using var log = new LogCapture();

        Assert.Equal(3, handler.GetNextChestData()!.ItemType);
        // Counted from the claimed wins, 5 - 4 = 1, as the win amount already stands at 5.
        Assert.Equal(1, handler.GetWinsNeededForNextChest());
        Assert.Equal(LootboxType.Gold, handler.GetChestForCurrentWinAmount());
        state.ClaimedWinAmount = 5;
        Assert.Equal(LootboxType.None, handler.GetChestForCurrentWinAmount());
        Assert.Null(handler.GetNextChestData());
        Assert.Equal(0, handler.GetWinsNeededForNextChest());
        // The refusal is logged below error level. It is also the last line, so the two queries
        // after it wrote nothing.
        Assert.Equal("Already Collected win chest", log.Lines[^1].Message);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Chest_cards_leave_out_spell_cards_until_spells_are_unlocked()
    {
        var progress = new FakeProgress { PlayerLevel = 2 };
        var handler = new BalancingFixture()
            .Rows(6, """{"A":2,"T":1,"G":40,"CD":[5,3,2]}""", """{"A":2,"T":2,"G":90,"CD":[9]}""")
            .Rows(19, """{"A":2,"T":1,"G":70,"CD":[4,1]}""")
            .Load(state: new FakeGameState { Progress = progress });

        // With spells unlocked the two arena 2 rows of type 1 add up to 5 + 3 + 2 + 4 + 1 = 15
        // cards; while they are locked, 3 of those are left out. Coins come from section 6 alone,
        // 40 and not 70.
        Assert.Equal(12, handler.GetCardAmountForChest(1));
        Assert.Equal(40, handler.GetCoinAmountForChest(1));
        progress.SpellFeatureUnlocked = true;
        Assert.Equal(15, handler.GetCardAmountForChest(1));
        Assert.Equal(0, handler.GetCardAmountForChest(3));
        progress.PlayerLevel = 3;
        // No row matches arena 3, and chests do not fall back to a lower arena.
        Assert.Equal(0, handler.GetCoinAmountForChest(1));
    }

    [Fact]
    public void Spell_values_add_up_over_the_levels_that_exist()
    {
        var state = new FakeGameState { OverallLockedSpells = [SpellId.Heal] };
        var handler = new BalancingFixture().Rows(17, """{"ID":3,"SD":[{"C":30},{"C":5},{"C":5}]}""").Load(state: state);

        // Each level stores an increment, so level 2 gives 30 + 5 = 35. Level 5 stops at the three
        // levels defined, 30 + 5 + 5 = 40, and level 0 adds nothing.
        Assert.Equal(40f, handler.GetSpellStatValueAtLevel(3, 5));
        Assert.Equal(35f, handler.GetSpellStatValueAtLevel(3, 2));
        Assert.Equal(0f, handler.GetSpellStatValueAtLevel(3, 0));
        // With Heal locked, None resolves to Shield, while an available spell is returned
        // unchanged.
        Assert.Equal(SpellId.Shield, handler.GetFirstAvailableSpell((int)SpellId.None));
        Assert.Equal(SpellId.XRay, handler.GetFirstAvailableSpell((int)SpellId.XRay));
        Assert.False(handler.IsSpellAvailable(12));
    }
}
