/*
 * Loads the balancing files that ship with the game, variants A, B and C, and checks them through
 * the real handler instead of fixture rows. The first test covers loading and table sizes, the
 * second runs the queries over all heroes, levels and arenas, and the third follows a new player's
 * first win. Many queries answer a missing row with a fallback and a logged error, so an empty
 * error log matters as much as the returned values.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Balancing;

[Collection(LogCollection.Name)]
public class ShippedBalancingFilesTests
{
    [Theory]
    [InlineData("A", 0)]
    [InlineData("A", 1)]
    [InlineData("B", 0)]
    [InlineData("B", 1)]
    [InlineData("C", 0)]
    [InlineData("C", 1)]
    public void Each_shipped_file_loads_with_both_tracks_and_no_error(string variant, int spellVersion)
    {
        // Checked first, so a missing resource fails here and not as a load error further down.
        Assert.NotNull(Content.LoadText(BalancingVariant.ResourceName(variant)));
        using var log = new LogCapture();
        var handler = new BalancingDataHandler();

        var result = handler.LoadData(variant, spellVersion);

        Assert.Empty(log.Errors);
        Assert.True(result.Succeeded, result.Error);
        // Success alone would not show which variant was loaded.
        Assert.Equal(variant, result.LoadedVariant);
        Assert.Equal(32, handler.Tables.heroStatContainerData.Count);
        Assert.Equal(14, handler.Tables.playerProgressData.Count);
        Assert.Equal(15, handler.Tables.seasonPassRewardTiers.Count);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    [InlineData("C")]
    public void Queries_on_a_shipped_file_find_every_row_the_game_asks_for(string variant)
    {
        var progress = new FakeProgress { SpellFeatureUnlocked = true };
        // Timed construction has to be on, because castle times otherwise return 0 before any row
        // is looked up and a gap would go unseen.
        var handler = new BalancingDataHandler { GameState = new FakeGameState { Progress = progress, IsBuildingFeatureActiv = true } };
        Assert.True(handler.LoadData(variant, 0).Succeeded);
        using var log = new LogCapture();

        foreach (HeroType hero in Enum.GetValues<HeroType>())
        {
            var levels = handler.GetHeroStatsFromData((int)hero)!;
            Assert.Equal(handler.GetHeroUpgradeMaxLevel(), levels.Count);
            Assert.NotNull(handler.GetHeroUltimateInfo((int)hero));
            // The unlock level is used as a zero-based index into the level list, so a value equal
            // to the count would throw.
            Assert.NotNull(levels[handler.GetHeroUltimateInfo((int)hero)!.UnlockLvl].Ultimate);
        }
        // The results are dropped on purpose: a missing row logs an error, and the check at the
        // end catches it.
        for (int level = 1; level <= handler.GetSlotMaxLevel(); level++)
        {
            handler.GetChunkHealthFromData(level);
            handler.GetStrucktureUpgradeCostFromData(level);
            handler.GetCastleUpgradeTimeSeconds(level);
        }
        for (int arena = 1; arena <= handler.GetMaxArena(); arena++)
        {
            // Must be set before the queries below that take no arena, such as chests, league
            // rewards and tier values, since they read the player's level.
            progress.PlayerLevel = arena;
            Assert.NotNull(handler.GetGameRewardInfoData(true));
            Assert.NotNull(handler.GetGameRewardInfoData(false));
            Assert.NotNull(handler.GetDailyChestListByArena(arena));
            Assert.NotNull(handler.GetEnemyHeroSelectionInfoData(arena));
            foreach (LootboxType chest in Enum.GetValues<LootboxType>().Where(c => c != LootboxType.None))
                Assert.True(handler.GetCardAmountForChest((int)chest) > 0 && handler.GetCoinAmountForChest((int)chest) > 0);
            foreach (LigaCategory category in Enum.GetValues<LigaCategory>())
                Assert.NotNull(handler.GetLigaRewardInfoData((int)category));
            // The fallback for a missing row is also 1 and would pass here; only the logged error
            // gives it away.
            Assert.True(handler.GetRessourceMultiplierByArena(arena) >= 1);
            Assert.True(handler.GetWildCardMultiplierByArena(arena) >= 1);
            Assert.True(handler.GetWildCardAmountByArena(arena) > 0);
            Assert.True(handler.GetConvertedTierRessourceValue((int)InventoryItemType.Coins, 1, false) > 0);
        }
        Assert.NotNull(handler.GetArenaUnlockPackData());
        Assert.NotNull(handler.GetBoostPackData());
        Assert.True(handler.TryGetIAPOfferPackageData((int)IAPOfferType.MoonMaidenPack, out _));
        Assert.True(handler.TryGetIAPOfferPackageData((int)IAPOfferType.VampireHuntPack, out _));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("A", 0)]
    [InlineData("B", 0)]
    [InlineData("C", 1)]
    public void One_win_in_the_first_arena_opens_the_hero_and_castle_pages_their_tutorials_lead_to(string variant, int spellVersion)
    {
        var progress = new FakeProgress { PlayerLevel = 1 };
        var handler = new BalancingDataHandler { GameState = new FakeGameState { Progress = progress } };
        Assert.True(handler.LoadData(variant, spellVersion).Succeeded);
        // The cast comes before the division, as two integers would give 0 for any win worth less
        // than the ceiling.
        float share = (float)handler.GetGameRewardInfoData(true)!.Trophies / handler.GetMaxPoints(1);
        // Turns the share into a step by counting the rows at or below it: with shares of 0.1, 0.3
        // and 0.6, a win worth 0.3 reaches step 2. It must be set before the unlocked features are
        // read.
        progress.MaxReachedArenaStep = handler.GetPlayerProgressData(1).Count(r => r.Percentage <= share);

        List<FeatureUnlock> unlocked = handler.GetUnlockedFeatures(1);
        Assert.Contains(FeatureUnlock.HeroEditing, unlocked);
        Assert.Contains(FeatureUnlock.CastleEditing, unlocked);
    }
}
