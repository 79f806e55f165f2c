using System.Text.Json;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The seeded opponent: castle, heroes, levels and cells from one bot seed.</summary>
public sealed class OpponentGenerationTests
{
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    static OpponentGenerationInput Input(int seed, int shadowOffset = 0, int rating = 1800, int arena = 8, int places = 3) => new()
    {
        Next = new RankingCastleElement { PlayerInfo = new PlayerInfo { PlayerName = "Bot", PlayerLevel = arena, ImageID = 4 }, Seed = seed },
        Arena = arena,
        Rating = rating,
        ShadowOffset = shadowOffset,
        PlayerHeroPlaces = places,
        PlayerLayout = () => OpponentPresets.Parse("1 1 1 / 1 2 1 / 1 1 1"),
        Presets = OpponentPresets.Build(),
        Balancing = MatchFixture.Balancing,
    };

    static string Snapshot(GeneratedOpponent o) => JsonSerializer.Serialize(o, s_json);

    [Fact]
    public void The_same_seed_gives_the_identical_opponent_and_other_seeds_other_ones()
    {
        string first = Snapshot(OpponentGenerator.Generate(Input(777)));
        Assert.Equal(first, Snapshot(OpponentGenerator.Generate(Input(777))));
        Assert.Equal(first, Snapshot(OpponentGenerator.Generate(Input(777))));
        var others = Enumerable.Range(1, 6).Select(s => Snapshot(OpponentGenerator.Generate(Input(777 + s)))).ToList();
        Assert.DoesNotContain(first, others);
        Assert.True(others.Distinct().Count() > 3);

        GeneratedOpponent o = OpponentGenerator.Generate(Input(777));
        Assert.InRange(o.HeroSlots.Count, 1, 3);
        Assert.Equal(o.HeroSlots.Select(h => h.HeroType), o.HeroSaves.Select(h => h.HeroType));
        Assert.Equal(o.HeroSlots.Count, o.HeroSlots.Select(h => (h.PlacedSlot, h.PlacedLayer)).Distinct().Count());
        Assert.All(o.HeroSlots, h => Assert.True(h.PlacedLayer < o.CastleData.castleSlotDatas![(int)h.PlacedSlot - 1].CastleSlotDataLayer!.Length));
        Assert.Equal(1800, o.PlayerInfo.VictoryPoints);
        Assert.Equal("Bot", o.PlayerInfo.PlayerName);
        Assert.Equal(777, o.EmoteSeed);
    }

    [Theory]
    [InlineData(40, false)]
    [InlineData(41, true)]
    public void Advanced_rules_start_above_a_shadow_offset_of_forty(int offset, bool advanced)
    {
        // At 2600 trophies the budget row has no weak points, so the advanced order stays visible.
        GeneratedOpponent o = OpponentGenerator.Generate(Input(4242, offset, rating: 2600));
        Assert.Equal(advanced, o.UsesAdvancedEnemyRules);
        if (!advanced) return;
        CastleSlotData[] columns = o.CastleData.castleSlotDatas!;
        int height = columns.Max(c => c.CastleSlotDataLayer!.Length);
        for (int h = 0; h + 1 < height; h++)
        {
            int lowestHere = columns.Where(c => c.CastleSlotDataLayer!.Length > h).Min(c => c.CastleSlotDataLayer![h].Level);
            int highestAbove = columns.Where(c => c.CastleSlotDataLayer!.Length > h + 1).Max(c => c.CastleSlotDataLayer![h + 1].Level);
            Assert.True(lowestHere >= highestAbove, $"height {h}: {lowestHere} below {highestAbove}");
        }
        Assert.Equal(o.HeroSlots.Count, o.HeroSlots.Select(s => s.PlacedSlot).Distinct().Count());
    }

    [Fact]
    public void Spread_hero_cells_take_distinct_towers_before_doubling_up()
    {
        var cells = new List<CastleCell>();
        foreach (int p in new[] { 1, 2, 5, 8, 9 })
            for (int l = 0; l < 3; l++) cells.Add(new CastleCell((CastleSlotPosition)p, l));
        var random = new SeededRandom(5);
        random.Shuffle(cells);
        List<CastleCell> picked = OpponentGenerator.PickSpreadHeroCells(cells, 7, 2f, 4f, random);
        Assert.Equal(5, picked.Take(5).Select(c => c.Position).Distinct().Count());
        Assert.Equal(7, picked.Distinct().Count());
    }

    [Theory]
    [InlineData(20f, 5f, 3, 4, 6, 15)]
    [InlineData(1f, 3f, 2, 1, 6, 6)]
    [InlineData(0f, 2.5f, 1, 2, 2, 2)]
    [InlineData(0f, 2.5f, 3, 2, 2, 6)]
    public void Hero_level_bounds_follow_the_baseline_and_imbalance(float imbalance, float average, int heroes, int low, int high, int sum)
    {
        var row = new PlayerEnemyInfoData { ImbalanceAmount = imbalance, BaselineHeroAverage = average };
        Assert.Equal((low, high, sum), OpponentGenerator.HeroLevelBounds(heroes, row, 10));
    }

    [Fact]
    public void Hero_levels_are_bought_from_the_budget()
    {
        BalancingDataHandler balancing = MatchFixture.Balancing;
        var rich = new PlayerEnemyInfoData { ImbalanceAmount = 20f, BaselineHeroAverage = 5f, RosterGoldBudget = 1e9f, UsableCardBudget = 1e9f };
        var poor = new PlayerEnemyInfoData { ImbalanceAmount = 20f, BaselineHeroAverage = 5f };
        Assert.Equal([6, 6, 6], OpponentGenerator.GenerateEnemyHeroLevels(3, rich, balancing, new SeededRandom(1)));
        Assert.Equal([1, 1, 1], OpponentGenerator.GenerateEnemyHeroLevels(3, poor, balancing, new SeededRandom(1)));
        RessourceInfo first = balancing.GetHeroUpgradeCostFromData(1);
        var single = new PlayerEnemyInfoData { ImbalanceAmount = 20f, BaselineHeroAverage = 5f, RosterGoldBudget = first.GoldValue, UsableCardBudget = first.CardValue };
        Assert.Equal(4, OpponentGenerator.GenerateEnemyHeroLevels(3, single, balancing, new SeededRandom(1)).Sum());
        Assert.Empty(OpponentGenerator.GenerateEnemyHeroLevels(0, rich, balancing, new SeededRandom(1)));
    }

    [Fact]
    public void Weak_points_beyond_the_layer_count_turn_every_layer_weak()
    {
        CastleData castle = OpponentPresets.Parse("1 2 1 / 1 1 1 / 0 1 0");
        foreach (CastleSlotDataLayer layer in castle.castleSlotDatas!.SelectMany(c => c.CastleSlotDataLayer!)) layer.Level = 7;
        OpponentGenerator.ApplyWeakPointLevels(castle, new PlayerEnemyInfoData { WeakPointCells = 50, WeakPointLevel = 3 }, 12, new SeededRandom(3));
        Assert.All(castle.castleSlotDatas!.SelectMany(c => c.CastleSlotDataLayer!), l => Assert.Equal(2, l.Level));
    }

    [Fact]
    public void Missing_presets_fall_back_to_the_player_layout_with_rolled_levels()
    {
        OpponentGenerationInput input = Input(99, arena: 30);
        var errors = new List<string>();
        void OnLog(Bastionfray.Engine.Storage.LogLevel level, string message) { if (level >= Bastionfray.Engine.Storage.LogLevel.Error) errors.Add(message); }
        Bastionfray.Engine.Storage.Log.AddListener(OnLog);
        try
        {
            GeneratedOpponent o = OpponentGenerator.Generate(input);
            Assert.Equal([1, 1, 1, 1, 2, 1, 1, 1, 1], o.CastleData.castleSlotDatas!.Select(c => c.CastleSlotDataLayer!.Length));
        }
        finally
        {
            Bastionfray.Engine.Storage.Log.RemoveListener(OnLog);
        }
        Assert.Contains("No enemy castle preset set exists for arena 30. Using the player layout instead.", errors);
    }

    [Theory]
    [InlineData(100, 101, 110)]
    [InlineData(0, 1, 10)]
    [InlineData(500, 490, 510)]
    public void Displayed_trophies_move_the_rating_by_up_to_ten_and_repeat_per_seed(int rating, int min, int max)
    {
        var shown = Enumerable.Range(0, 200).Select(seed => CastleSpawnManager.GetDisplayedEnemyTrophies(rating, seed)).ToList();
        Assert.All(shown, t => Assert.InRange(t, min, max));
        Assert.DoesNotContain(rating, shown);
        if (rating > 100) Assert.True(shown.Any(t => t < rating) && shown.Any(t => t > rating));
        Assert.Equal(shown, Enumerable.Range(0, 200).Select(seed => CastleSpawnManager.GetDisplayedEnemyTrophies(rating, seed)));
    }

    [Fact]
    public void The_seeded_generator_is_fixed()
    {
        var random = new SeededRandom(1234567);
        // SplitMix64 from state 1234567, high 32 bits times 10 shifted down by 32.
        Assert.Equal([3, 1, 5, 2, 8], Enumerable.Range(0, 5).Select(_ => random.Next(0, 10)));
    }
}
