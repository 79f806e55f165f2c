/*
 * Checks on saves built in memory, without a host or files, what SaveRestorePlan takes over from a
 * running save into an earlier one and what Holdings reports as lost. A Player owns live
 * inventory, progress and ranking sections, and its methods change them and turn them into a save
 * model. PlayedOn takes one such model before and one after a battle and three grants, and the
 * tests plan the way back from the second to the first. Section and Held read single values out of
 * the resulting models. Order matters throughout: a save or a set of holdings must be taken before
 * the change it is compared with.
 */
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>Restoring an earlier save: the running save's later gifts, pass rewards and purchases come along once,
/// and what only play made is what the player is told they give up.</summary>
public sealed class SaveRestorePlanTests
{
    /// <summary>One player's sections, changed by play and by recorded grants.</summary>
    sealed class Player
    {
        public readonly InventoryData Inventory = new();
        public readonly ProgressSave Progress = new() { PlayerInfo = new PlayerInfo { VictoryPoints = 100 }, PlayedMatches = 5 };
        public readonly RankingSave Ranking = new();

        public Player(string? owner = "user-1")
        {
            Progress.SaveGameUserId = owner;
            // These 1805 coins are the base of the numbers below: the battle makes them 1840, and
            // a restore has to come back to 1805. The dictionary must exist before Add runs.
            Inventory.SavedInventoryItems = new() { [(int)InventoryItemType.Coins] = 1805 };
            Progress.HeroSaves = [new HeroSave { HeroType = HeroType.Archer, Level = 2, CollectedCards = 5 }];
        }

        /// <summary>As the rules grant: once per id.</summary>
        public void Grant(GrantKind kind, string id, Action grant, int product = 0)
        {
            // An id that is held already ends the call before the action runs, so neither the
            // sections nor the id lists change a second time.
            if (GrantJournal.Holds(Inventory, kind, id)) return;
            // Taken right before the action, so the difference handed to the journal is this
            // grant's alone. In PlayedOn the 35 coins won earlier are in this snapshot already and
            // are not counted as part of the gift.
            Holdings before = Holdings.Of(Inventory, Progress, Ranking);
            grant();
            (kind switch { GrantKind.Gift => Inventory.ProcessedGiftIds!, GrantKind.Purchase => Inventory.ProcessedIapTransactionIds!, _ => Inventory.ProcessedSeasonPassReceipts ??= [] }).Add(id);
            // Runs last, because it needs the sections as the action left them next to the
            // snapshot from before. The product number matters for a purchase: the 3 passed in
            // PlayedOn is expected back in PurchasedIAPHistory.
            GrantJournal.Record(Inventory, Progress, Ranking, before, kind, id, product);
        }

        /// <summary>
        /// An item without an entry counts as 0, so the first 4 wild cards give 4 and 35 coins on
        /// top of 1805 give 1840.
        /// </summary>
        public void Add(InventoryItemType item, int amount) => Inventory.SavedInventoryItems![(int)item] = Inventory.SavedInventoryItems.GetValueOrDefault((int)item) + amount;

        /// <summary>
        /// The sections become text here, so changing the player afterwards does not alter a save
        /// already taken; PlayedOn relies on that to get two states from one player.
        /// </summary>
        public FileBasedPrefsSaveFileModel Save() => StartupFixture.ModelWith(
            (InventoryData.SAVE_KEY, SaveSectionJson.Serialize(Inventory)), (ProgressSave.SAVE_KEY, SaveSectionJson.Serialize(Progress)),
            (RankingSave.SAVE_KEY, SaveSectionJson.Serialize(Ranking)));
    }

    /// <summary>
    /// Single makes a missing or doubled section fail the test instead of passing as an empty one.
    /// </summary>
    static T Section<T>(FileBasedPrefsSaveFileModel save, string key) where T : Bastionfray.Game.Meta.Startup.BaseSave =>
        SaveSectionJson.Deserialize<T>(save.StringData.Single(i => i.Key == key).Value);

    /// <summary>
    /// An item the save has no entry for reads as 0, which the case of the other account expects
    /// for wild cards.
    /// </summary>
    static int Held(FileBasedPrefsSaveFileModel save, InventoryItemType item) =>
        Section<InventoryData>(save, InventoryData.SAVE_KEY).SavedInventoryItems!.GetValueOrDefault((int)item);

    /// <summary>The earlier save, and the running one after a battle, a gift, a purchase and a season pass reward.</summary>
    static (FileBasedPrefsSaveFileModel Earlier, FileBasedPrefsSaveFileModel Running) PlayedOn(string? earlierOwner = "user-1", Action<Player>? beforeGrants = null)
    {
        var player = new Player(earlierOwner);
        // Runs before the first save is taken, so whatever it changes is in the earlier save and
        // the running one alike.
        beforeGrants?.Invoke(player);
        FileBasedPrefsSaveFileModel earlier = player.Save();
        // The running save belongs to user-1 in every case; only the earlier save's owner varies.
        player.Progress.SaveGameUserId = "user-1";
        // The battle's match, trophies and coins are changed outside Grant, so no journal entry
        // covers them and they must turn up as lacks.
        player.Progress.PlayedMatches++;
        player.Progress.PlayerInfo!.VictoryPoints += 31;
        player.Add(InventoryItemType.Coins, 35);
        player.Grant(GrantKind.Gift, "gift-4-wild", () =>
        {
            player.Add(InventoryItemType.WildCards, 4);
            player.Progress.HeroSaves!.Add(new HeroSave { HeroType = HeroType.FireMage, Level = 1, CollectedCards = 3 });
        });
        player.Grant(GrantKind.Purchase, "tx-1", () =>
        {
            player.Add(InventoryItemType.Gems, 80);
            player.Progress.NoAdsEndTick = 7_000;
            player.Progress.ForgePass = new ForgePassSave { PremiumEndTick = 9_000, PremiumClaimSet = [1, 2] };
            player.Ranking.BattlePassPremiumUnlocked = true;
        }, product: 3);
        player.Grant(GrantKind.SeasonPass, "pass-step-2", () =>
        {
            player.Progress.SpellSaves = [new SpellSave { SpellId = SpellId.Freeze, CollectedCards = 2 }];
            player.Progress.OverallCollectedChest++;
        });
        return (earlier, player.Save());
    }

    [Fact]
    public void AnEarlierSave_TakesInTheLaterGrantsOnce_AndLacksOnlyWhatPlayMade()
    {
        var (earlier, running) = PlayedOn();

        SaveRestorePlan plan = SaveRestorePlan.For(earlier, running);

        Assert.Equal(["gift-4-wild", "tx-1", "pass-step-2"], plan.Carried.Select(g => g.Id));
        // 6 matches against 5, 131 trophies against 100 and 1840 coins against 1805. The wild
        // cards, gems and new hero are absent from the list because their grants come along.
        Assert.Equal([new SaveLack(SaveLackKind.Battles, 1), new SaveLack(SaveLackKind.Trophies, 31), new SaveLack(SaveLackKind.Coins, 35)], plan.Lacks);
        FileBasedPrefsSaveFileModel restored = plan.Restored;
        Assert.Equal((1805, 4, 80), (Held(restored, InventoryItemType.Coins), Held(restored, InventoryItemType.WildCards), Held(restored, InventoryItemType.Gems)));
        var inventory = Section<InventoryData>(restored, InventoryData.SAVE_KEY);
        Assert.Contains("gift-4-wild", inventory.ProcessedGiftIds!);
        Assert.Contains("tx-1", inventory.ProcessedIapTransactionIds!);
        Assert.Contains("pass-step-2", inventory.ProcessedSeasonPassReceipts!);
        var progress = Section<ProgressSave>(restored, ProgressSave.SAVE_KEY);
        // Still the earlier save's own numbers: the running save's 6 matches and 131 trophies must
        // not leak in with the grants.
        Assert.Equal((5, 100), (progress.PlayedMatches, progress.PlayerInfo!.VictoryPoints));
        Assert.Equal((1, 3), progress.HeroSaves!.Where(h => h.HeroType == HeroType.FireMage).Select(h => (h.Level, h.CollectedCards)).Single());
        Assert.Equal(2, progress.SpellSaves!.Single(s => s.SpellId == SpellId.Freeze).CollectedCards);
        Assert.Equal((7_000L, 9_000L, 1), (progress.NoAdsEndTick, progress.ForgePass!.PremiumEndTick, progress.OverallCollectedChest));
        Assert.Equal([3], progress.PurchasedIAPHistory);
        // Sorted first, so the comparison does not depend on the order in which the claims are
        // enumerated.
        Assert.Equal([1L, 2L], progress.ForgePass.PremiumClaimSet.Order());
        Assert.True(Section<RankingSave>(restored, RankingSave.SAVE_KEY).BattlePassPremiumUnlocked);

        // Restored, undone, restored again: nothing comes twice.
        Assert.Empty(SaveRestorePlan.For(running, restored).Carried);
        // Restoring again starts from a save that already holds the three ids, so the same journal
        // entries have nothing left to add.
        Assert.Empty(SaveRestorePlan.For(restored, running).Carried);
    }

    [Theory]
    [InlineData("held", new[] { "tx-1", "pass-step-2" }, 4)]
    [InlineData("other account", new string[0], 0)]
    [InlineData("no owner", new[] { "gift-4-wild", "tx-1", "pass-step-2" }, 4)]
    public void AGrantTheEarlierSaveHolds_OrAnotherAccountsSave_TakesNothing(string earlierIs, string[] carried, int wildCards)
    {
        // A save without an owner accepts the running account's grants, while one owned by user-2
        // takes none of them.
        var (earlier, running) = PlayedOn(
            earlierIs switch { "other account" => "user-2", "no owner" => null, _ => "user-1" },
            player =>
            {
                if (earlierIs != "held") return;
                // The gift reached this save too, on a device that played it before.
                player.Add(InventoryItemType.WildCards, 4);
                // Only the id is added, with no journal record, so the id list alone has to keep
                // the gift from being carried again.
                player.Inventory.ProcessedGiftIds!.Add("gift-4-wild");
            });

        SaveRestorePlan plan = SaveRestorePlan.For(earlier, running);

        Assert.Equal(carried, plan.Carried.Select(g => g.Id));
        Assert.Equal(wildCards, Held(plan.Restored, InventoryItemType.WildCards));
        // Wild cards are lost only for the other account, where nothing is carried. In the held
        // case both saves have 4, and without an owner the gift brings them over.
        Assert.Equal(carried.Length == 0, plan.Lacks.Any(l => l.Kind == SaveLackKind.WildCards));
    }

    [Fact]
    public void WhatTheRunningSaveHoldsMore_CountsNewHeroesRaisedLevelsAndCards_NotCardsAnUpgradeSpent()
    {
        var player = new Player();
        player.Progress.HeroSaves!.Add(new HeroSave { HeroType = HeroType.Cannoneer, Level = 1, CollectedCards = 1 });
        // The changes below are made in the same section objects, so the comparison works only
        // because these holdings keep their own numbers.
        Holdings earlier = Holdings.Of(player.Inventory, player.Progress, player.Ranking);
        // The archer upgraded twice (spending its cards), the cannoneer got cards, the mole drill came new.
        player.Progress.HeroSaves[0].Level = 4;
        player.Progress.HeroSaves[0].CollectedCards = 0;
        player.Progress.HeroSaves[1].CollectedCards = 7;
        player.Progress.HeroSaves.Add(new HeroSave { HeroType = HeroType.MoleDrill, Level = 1, CollectedCards = 2 });

        // The archer goes from level 2 to 4, which gives 2 levels, and its 5 spent cards are not
        // set off against the rest. The cannoneer's 6 more cards and the mole drill's 2 give 8;
        // the mole drill counts as a hero, and its level 1 adds nothing to the levels.
        Assert.Equal([new SaveLack(SaveLackKind.Heroes, 1), new SaveLack(SaveLackKind.HeroLevels, 2), new SaveLack(SaveLackKind.HeroCards, 8)],
            Holdings.Of(player.Inventory, player.Progress, player.Ranking).Lacking(earlier));
        Assert.Empty(earlier.Lacking(earlier));
    }
}
