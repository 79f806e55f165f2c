/*
 * Checks what an arena's reward track yields: the visible feature list, unlocked heroes, features
 * and spells, hero start levels and availability, and the contents of the arena unlock pack. The
 * tests share one seven-row track, and Arena2 loads it, with optional extra rows, next to a fake
 * state and progress. Tests then change those two objects and query again, as the handler reads
 * them live. Step counts and row order carry the meaning here, so moving a row in the shared track
 * changes the expected values.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Balancing;

public class BalancingTrackQueryTests
{
    // Arena 2 of track P1, trophies 100 to 300: a coin step, a spell unlock, a hidden hero at 40 %,
    // a hero, a builder, a feature and a second unlock of the first hero.
    static readonly string[] s_arena2 =
    [
        """{"AR":2,"P":0.2,"F":2,"IT":0,"A":100}""",
        """{"AR":2,"P":0.3,"F":6,"IT":0,"A":1}""",
        """{"AR":2,"P":0.4,"F":3,"IT":9,"A":2,"H":1}""",
        """{"AR":2,"P":0.5,"F":3,"IT":5,"A":3}""",
        """{"AR":2,"P":0.6,"F":7,"IT":2,"A":1}""",
        """{"AR":2,"P":0.8,"F":5,"IT":3,"A":1}""",
        """{"AR":2,"P":1.0,"F":3,"IT":5,"A":4}""",
    ];

    /// <summary>
    /// Ceilings of 100 and 300 make arena 2 span 200 trophies, so a row at share P sits at 100 + P
    /// * 200. Section 22 sets 6 wild cards for the arena. Extra rows are appended after the shared
    /// ones, even when they belong to another arena.
    /// </summary>
    static (BalancingDataHandler Handler, FakeGameState State, FakeProgress Progress) Arena2(params string[] extraRows)
    {
        var progress = new FakeProgress { PlayerLevel = 2 };
        var state = new FakeGameState { Progress = progress };
        var handler = new BalancingFixture()
            .Rows(5, """{"L":1,"VP":100}""", """{"L":2,"VP":300}""")
            .Rows(22, """{"A":2,"W":6}""")
            .Track(1, [.. s_arena2, .. extraRows])
            .Load(state: state);
        return (handler, state, progress);
    }

    [Fact]
    public void Feature_set_hides_hidden_rows_and_locked_spells_and_turns_heroes_into_wild_cards_once_the_pack_is_bought()
    {
        var (handler, state, progress) = Arena2();

        // Six of the seven rows remain, as the hidden hero at 0.4 is dropped.
        Assert.Equal([2, 6, 3, 7, 5, 3], handler.GetArenaFeatureSet(2).Select(s => (int)s.FeatureType));
        state.IsSpellFeatureActiv = false;
        progress.PurchasedUnlockPacks.Add(2);

        var set = handler.GetArenaFeatureSet(2);
        // The spell row is gone and both hero rows have become resource rows, which leaves five.
        Assert.Equal([2, 2, 7, 5, 2], set.Select(s => (int)s.FeatureType));
        var wildCards = set[1];
        // The amount is the arena's 6 and not the hero row's 3; the position on the track, 0.5, is
        // kept.
        Assert.Equal((InventoryItemType.WildCards, 6, 0.5f), ((InventoryItemType)wildCards.ItemType, wildCards.Amount, wildCards.Percentage));
    }

    /// <summary>
    /// Steps are counted over visible rows only: coin, spell, hero, so step 3 reaches BladeThrower
    /// and step 2 does not. A hidden hero uses no step and depends on trophies instead: 100 + 0.4 *
    /// 200 = 180. BladeThrower has two rows but is returned once.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 2, 0, new HeroType[0])]
    [InlineData(true, false, 3, 2, 0, new[] { HeroType.BladeThrower })]
    [InlineData(true, false, 2, 2, 0, new HeroType[0])]
    // Spells off: the spell row does not count, so two steps reach the hero.
    [InlineData(false, false, 2, 2, 0, new[] { HeroType.BladeThrower })]
    // The hidden hero is reached by trophies: 40 % of 100..300 is 180.
    [InlineData(true, false, 0, 2, 180, new[] { HeroType.IceMan })]
    [InlineData(true, false, 0, 2, 179, new HeroType[0])]
    // Past this arena every hero of its track counts.
    [InlineData(true, false, 0, 3, 0, new[] { HeroType.IceMan, HeroType.BladeThrower })]
    public void Next_unlocked_heroes_follow_the_steps_reached(bool spellsOn, bool buildingOn, int step, int currentArena,
        int previousTrophies, HeroType[] expected)
    {
        var (handler, state, progress) = Arena2();
        state.IsSpellFeatureActiv = spellsOn;
        state.IsBuildingFeatureActiv = buildingOn;
        progress.CurrentArenaStep = step;
        progress.PlayerLevel = currentArena;
        progress.PreviousVictoryPoints = previousTrophies;
        // Heroes already earned come first in the result, so Cannoneer leads in each case.
        progress.ProgressHeroes.Add(HeroType.Cannoneer);

        Assert.Equal([HeroType.Cannoneer, .. expected], handler.GetNextUnlockedHeros(2, checkSave: true));
    }

    [Fact]
    public void Features_and_spells_unlock_by_the_highest_step_reached()
    {
        // The arena 1 rows stand last in the data but their features come first in the result.
        // Both are returned although they are equal.
        var (handler, _, progress) = Arena2("""{"AR":1,"P":1,"F":5,"IT":0,"A":1}""", """{"AR":1,"P":1,"F":5,"IT":0,"A":1}""");

        progress.MaxReachedArenaStep = 5;
        // The feature row is sixth in arena 2 when the hidden hero is counted, so 5 steps fall
        // short and 6 reach it. Rows of the earlier arena count whatever the step.
        Assert.Equal([FeatureUnlock.DailyChest, FeatureUnlock.DailyChest], handler.GetUnlockedFeatures(2));
        Assert.Equal([SpellId.Heal], handler.GetNextUnlockedSpells(2, checkSave: false));
        progress.MaxReachedArenaStep = 6;
        Assert.Equal([FeatureUnlock.DailyChest, FeatureUnlock.DailyChest, FeatureUnlock.CastleEditing], handler.GetUnlockedFeatures(2));
        progress.MaxReachedArenaStep = 1;
        Assert.Empty(handler.GetNextUnlockedSpells(2, checkSave: false));
        Assert.Empty(handler.GetUnlockedFeatures(0));
    }

    [Fact]
    public void Heroes_start_at_their_first_unlock_and_only_tracks_beyond_the_last_arena_make_them_unavailable()
    {
        var (handler, state, progress) = Arena2(
            """{"AR":1,"F":3,"IT":5,"A":0}""",
            """{"AR":16,"F":3,"IT":12,"A":2}""",
            """{"AR":16,"F":3,"IT":9,"A":2}""");

        // The arena 1 row comes before the one in arena 2, and its amount of 0 is raised to level
        // 1. A hero without a row, like Orc, also starts at 1.
        Assert.Equal(1, handler.GetHeroInitialLevel((int)HeroType.BladeThrower));
        Assert.Equal(2, handler.GetHeroInitialLevel((int)HeroType.IceMan));
        Assert.Equal(1, handler.GetHeroInitialLevel((int)HeroType.Orc));

        // IceMan has rows in arenas 2 and 16, and the lower one keeps him available; Thor's only
        // row is in arena 16.
        Assert.True(handler.IsHeroAvailable((int)HeroType.IceMan, false));
        Assert.True(handler.IsHeroAvailable((int)HeroType.Orc, false));
        Assert.False(handler.IsHeroAvailable((int)HeroType.Thor, false));
        progress.SeasonPassHeroes.Add(HeroType.Thor);
        Assert.True(handler.IsHeroAvailable((int)HeroType.Thor, false));

        state.OverallLockedHeros = [HeroType.Thor, HeroType.Orc];
        progress.RedeemHeroes.Add(HeroType.Orc);
        // A season pass hero gets past the track rule but not past the overall lock. A redeemed
        // hero does get past the lock, though only when the second argument is true.
        Assert.False(handler.IsHeroAvailable((int)HeroType.Thor, true));
        Assert.False(handler.IsHeroAvailable((int)HeroType.Orc, false));
        Assert.True(handler.IsHeroAvailable((int)HeroType.Orc, true));
    }

    [Fact]
    public void Arena_unlock_pack_grants_each_track_hero_once_with_cards()
    {
        var (handler, _, _) = Arena2("""{"AR":2,"P":1,"F":3,"IT":6,"A":2}""", """{"AR":2,"P":1,"F":3,"IT":50,"A":2}""");
        var withoutPack = handler.GetArenaUnlockPackRewards(2);
        var withPack = new BalancingFixture()
            .Track(1, [.. s_arena2, """{"AR":2,"P":1,"F":3,"IT":6,"A":2}""", """{"AR":2,"P":1,"F":3,"IT":50,"A":2}"""])
            .Shop("AUP", """{"N":"ArenaUnlockPack","HC1":25,"HC2":10}""")
            .Load()
            .GetArenaUnlockPackRewards(2);

        // Without an ArenaUnlockPack row in the shop there are no card counts, so nothing is
        // granted.
        Assert.Empty(withoutPack);
        // Each hero gives a hero entry and then a card entry, with HC1 for the first hero and HC2
        // for the second. Hero 5 appears once with the amount of its first row, 3; the hidden hero
        // 9 and the unknown ID 50 are left out.
        Assert.Equal(
            [(3, 5, 3), (1, 5, 25), (3, 6, 2), (1, 6, 10)],
            withPack.Select(r => ((int)r.FeatureType, r.ItemType, r.Amount)));
        Assert.Equal(0f, withPack[1].Percentage);
    }
}
