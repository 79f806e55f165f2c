/*
 * Runs the season pass controller inside a headless game against a fake schedule, fake containers
 * and a fake service, and checks what it leaves in tokens, receipts and the save. Each test
 * prepares the fakes, builds a rig from them, and calls Initialize before it uses the pass. Later
 * work, such as a state pass, a token delivery or the settling of a receipt, shows up only once
 * the test advances the game with Frame or RunUntil. Gems and progress are read through the static
 * Instance managers, so they belong to the running game, which each test disposes with its rig.
 */
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Tests;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>The season pass controller on a loaded game: initialisation, the coalesced state pass, match tokens and a paid claim.</summary>
public sealed class SeasonPassManagerTests
{
    /// <summary>
    /// The feature name given to each scheduled entry; the containers under it are told apart by
    /// their own ids.
    /// </summary>
    const string Feature = "battle_pass";

    /// <summary>
    /// Builds the instance id by adding "-1" to the container id, so ("c", Running) becomes
    /// ("battle_pass", "c", "c-1", Running). The second argument of each FakeContainer has to
    /// follow the same pattern to match its schedule entry.
    /// </summary>
    static FakeSchedule Schedule(params (string Container, FeatureState State)[] passes) =>
        new([.. passes.Select(p => (Feature, p.Container, p.Container + "-1", p.State))]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunningAndANotStartedPass_ActivateTheRunningOne_InEitherOrder(bool runningFirst)
    {
        var running = new FakeContainer("c-running", "c-running-1");
        var later = new FakeContainer("c-later", "c-later-1", FeatureState.NotStarted);
        (string, FeatureState)[] passes = [("c-running", FeatureState.Running), ("c-later", FeatureState.NotStarted)];
        // With false the array is reversed and the pass that has not started comes first, so a
        // controller that simply took the first entry would fail that case.
        using var rig = new SeasonPassRig(Schedule(runningFirst ? passes : [.. passes.Reverse()]), running, later);

        Assert.True(rig.Initialize(), rig.Pass.LastError);
        Assert.Equal("c-running", rig.Pass.ActiveContainerId);
        Assert.True(rig.Pass.IsReady);
        // Both passes stay listed, in the same order for either schedule order; only the active
        // one depends on the state.
        Assert.Equal(["c-later", "c-running"], rig.Pass.Features.Select(f => f.ContainerId));
        Assert.Equal("c-running", rig.Pass.GetCurrentPresentationFeature()?.ContainerId);
    }

    [Fact]
    public void AnActiveSyncAnsweredFromTheCache_FailsTheInitialisation_WithTheCachedDataMessage()
    {
        // The container counts as synced before and still answers from its cache, so earlier data
        // is no substitute for a server response during initialisation.
        var container = new FakeContainer("c", "c-1") { AnswerFromCache = true, HasSyncedOnce = true };
        using var rig = new SeasonPassRig(Schedule(("c", FeatureState.Running)), container);

        Assert.False(rig.Initialize());
        Assert.Equal("Battle pass fetch returned cached data instead of a server response.", rig.ErrorOfTheRun);
    }

    [Fact]
    public void ThreeBackgroundEventsInOneFrame_CauseOneStatePass_AndOneDuringThePassCausesOneMore()
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule(("c", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        // Lets work left over from the initialisation finish before the count is taken, otherwise
        // a late pass would be counted as one caused by the events below.
        rig.Game.Frame(5);
        int before = rig.Pass.StatePassCount;

        // The requests come from threads other than the one that runs the frames, and all three
        // are joined before the next frame, so they are waiting together when it starts.
        Thread[] events = [.. Enumerable.Range(0, 3).Select(_ => new Thread(() => rig.Pass.RequestStateProcessing(false)))];
        foreach (Thread thread in events) thread.Start();
        // Join gives false when the time limit runs out, so a request that blocks fails the test
        // with a message where it would otherwise hang.
        Assert.All(events, thread => Assert.True(thread.Join(HeadlessFixture.WallCeiling), "a background event did not return"));
        rig.Game.Frame(5);
        Assert.Equal(before + 1, rig.Pass.StatePassCount);

        void RequestOnce()
        {
            // Unsubscribes before requesting. If the handler stayed attached, a later state change
            // would make it request again and the count would not settle at one more.
            rig.Pass.StateChanged -= RequestOnce;
            rig.Pass.RequestStateProcessing(false);
        }
        rig.Pass.StateChanged += RequestOnce;
        rig.Pass.NotifyStateChanged();
        rig.Game.Frame(5);
        // One pass for the three thread events and one for the request made inside the handler:
        // before + 1 + 1.
        Assert.Equal(before + 2, rig.Pass.StatePassCount);
    }

    [Fact]
    public void AWonMatch_CountsItsTokensOnce_DeliversThemUnderOneId_AndTheShownBalanceNeverDoublesThem()
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule(("c", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        string owner = rig.Pass.PassProgressOwnerId!;

        // A win is worth 10 tokens, and the receipt id is built from the match id, which is what
        // lets a repeated call for the same match be recognised.
        var award = rig.Pass.AwardMatchTokens("match-1", owner, true);
        Assert.Equal((10, "match-1:base"), (award!.Amount, award.ReceiptId));
        // The three refusals differ in cause: match-1 is already counted, match-2 was lost, and
        // match-3 belongs to another owner. Each gives null and adds no tokens.
        Assert.Null(rig.Pass.AwardMatchTokens("match-1", owner, true));
        Assert.Null(rig.Pass.AwardMatchTokens("match-2", owner, false));
        Assert.Null(rig.Pass.AwardMatchTokens("match-3", "someone-else", true));
        // The doubling takes the first award as its base and extends that award's id with
        // ":double", so it is a separate receipt of 10 more tokens, and the match stands at 20.
        var doubled = rig.Pass.AwardMatchTokens("match-1", owner, true, award, fromRewardedVideo: true);
        Assert.Equal("match-1:base:double", doubled!.ReceiptId);
        Assert.Equal(20, rig.Pass.Tokens);

        // Waits for both sides: the server has credited 20 and the local outbox is empty. Checking
        // one alone could pass while the other is still under way.
        Assert.True(rig.Game.RunUntil(() => container.Server.Balance["tokens"] == 20 && !rig.Pass.HasPendingTokens, 600), rig.Pass.LastProgressError);
        // Still 20, as before the delivery. Adding the delivered tokens to a server balance that
        // already includes them would show 40.
        Assert.Equal(20, rig.Pass.Tokens);
        // Just one sync may carry awards, and it has to hold both receipt ids. A second such sync
        // would mean the tokens were sent again under another delivery.
        var delivery = Assert.Single(container.Syncs, s => s is [{ Awards.Count: > 0 }])!.Single();
        Assert.Equal(["match-1:base", "match-1:base:double"], delivery.Awards.Keys.Order(StringComparer.Ordinal));

        // Tokens of another device raise the server's balance; they never confirm a delivery of this one.
        container.Server.Balance["tokens"] = 500;
        rig.Pass.AwardMatchTokens("match-4", owner, true);
        BattlePassProgressStore store = rig.Pass.GetProgressStore()!;
        // The frozen delivery holds the 10 tokens of match-4. Confirming goes by delivery id, so
        // an unknown id gives false and the 10 stay pending, although a balance of 500 would more
        // than cover them.
        store.FreezeDelivery("c", "c-1", 500);
        Assert.False(store.Confirm("c", "c-1", new HashSet<string> { "not-this-one" }));
        Assert.Equal(10, store.FindTokens("c", "c-1")!.Pending);
    }

    [Fact]
    public void TheResultScreenOfAWonMatch_CountsThePassTokensOfTheMatchOwner_AndShowsThem()
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule(("c", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        ModeManager mode = new SceneObject("Mode").AddComponent<ModeManager>();
        // The match has to carry the pass's current owner id, because tokens for a different owner
        // are refused and the label would have nothing to show.
        mode.SeasonPassMatchOwnerId = rig.Pass.PassProgressOwnerId;
        var root = new SceneObject("GameCompletedUI");
        GameCompletedUI screen = root.AddComponent<GameCompletedUI>();
        screen.XpReward = new SceneObject("XpReward", root.Transform);
        screen.SeasonPassTokens = new SceneObject("Amount", screen.XpReward.Transform).AddComponent<Label>();
        // Starts from a known count, so the 11 expected at the end proves that the two bookings
        // counted as one match.
        ProgressManager.Instance!.SetPlayedMatches(10);
        IMatchBooking booking = rig.Game.Run.Services.Get<IMatchBooking>()!;

        booking.BookDecidedMatch(true);
        screen.init(true);

        Assert.True(screen.XpReward.ActiveSelf);
        Assert.Equal("+10", screen.SeasonPassTokens.Text);
        // No frame has been run since the booking, so the tokens are still waiting in the store
        // and can be read as pending.
        Assert.Equal(10, rig.Pass.GetProgressStore()!.FindTokens("c", "c-1")!.Pending);
        // The same match booked again counts nothing more.
        booking.BookDecidedMatch(true);
        screen.init(true);
        Assert.Equal(10, rig.Pass.GetProgressStore()!.FindTokens("c", "c-1")!.Pending);
        Assert.Equal(11, ProgressManager.Instance.GetPlayedMatches());
        Assert.Equal("+10", screen.SeasonPassTokens.Text);
    }

    [Fact]
    public void AClaimedMilestone_PaysOnceIntoTheSave_InTheSameWriteAsItsReceiptKey_AndASecondClaimPaysNothing()
    {
        var container = new FakeContainer("c", "c-1");
        // The server's state is set before Initialize so that the first sync brings it in. 250
        // tokens reach milestone 2, and the unlocked premium track is needed for the refused claim
        // at the end.
        container.Server.Balance["tokens"] = 250;
        container.Server.Tracks["battlepass_premium"].Locked = false;
        using var rig = new SeasonPassRig(Schedule(("c", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        rig.Game.Frame(5);
        // Gems and the number of save writes are taken after the start has settled, so the
        // differences below come from the claims alone.
        int gems = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems), writes = rig.Game.Run.SaveWrites.Count;

        Assert.True(rig.Pass.CanClaim("battlepass_free", 2));
        BattlePassRewardPayout paid = rig.Pass.ClaimReward("battlepass_free", 2);
        Assert.True(paid.Success, paid.Error);
        Assert.Equal(gems + 5, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
        // Exactly one write holds both the gems and the receipt key. With two writes, a stop
        // between them could leave gems without a key, to be paid again, or a key without gems.
        Assert.Equal(writes + 1, rig.Game.Run.SaveWrites.Count);
        // Reads the save as stored, since the inventory in memory would not show whether the
        // payment and its key had reached the file.
        InventoryData stored = rig.Game.Stored<InventoryData>(InventoryData.SAVE_KEY);
        Assert.Contains(paid.ReceiptId!, stored.ProcessedSeasonPassReceipts!);
        Assert.Equal(gems + 5, stored.SavedInventoryItems![(int)InventoryItemType.Gems]);
        // Recorded in that write, for a save restored from before it to take in.
        Assert.Equal(5, stored.Grants!.Single(g => g is { Kind: GrantKind.SeasonPass } && g.Id == paid.ReceiptId).Items![(int)InventoryItemType.Gems]);
        BattlePassRewardReceipt receipt = rig.Pass.RewardReceipts[paid.ReceiptId!]!;
        Assert.True(receipt is { Applied: true, Applying: false, CachedFreeClaim: true });
        // A free claim is paid from the pass's snapshot; the recovery tells the container afterwards.
        Assert.True(rig.Game.RunUntil(() => container.CurrentData!.Tracks["battlepass_free"].Milestones[2].Status == BattlePassMilestoneStatus.Claimed, 300), "did not happen: container.CurrentData!.Tracks[\"battlepass_free\"].Milestones[2].Status == BattlePassMilestoneStatus.Claimed");
        Assert.False(rig.Pass.CanClaim("battlepass_free", 2));

        // The container's claim is lost (as after a reset elsewhere): the receipt still pays nothing twice.
        container.CurrentData!.Tracks["battlepass_free"].Milestones[2].Status = BattlePassMilestoneStatus.Unclaimed;
        BattlePassRewardPayout again = rig.Pass.ClaimResolvedReward("battlepass_free", 2, false, null, false);
        Assert.Equal(BattlePassManager.AlreadyPaidMessage, again.Error);
        Assert.Equal(gems + 5, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
        // The write count has not moved since the first claim, so the refused repeat did not touch
        // the save either.
        Assert.Equal(writes + 1, rig.Game.Run.SaveWrites.Count);

        // A claim the container refuses withdraws its receipt and pays nothing; it can be tried again.
        container.RefuseClaims = true;
        BattlePassRewardPayout refused = rig.Pass.ClaimReward("battlepass_premium", 2);
        Assert.Equal("SDK refused the battle pass claim.", refused.Error);
        // The one receipt left is that of the free claim; a refused premium claim that kept its
        // receipt would make two.
        Assert.Single(rig.Pass.RewardReceipts);
        Assert.Equal(gems + 5, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
    }

    [Fact]
    public void ClaimAll_PaysInTheOrderOfMilestonesThenTracks_TwoFreeTwoPremiumThreeFree()
    {
        var container = new FakeContainer("c", "c-1");
        container.Server.Balance["tokens"] = 300;
        BattlePassTrackData premium = container.Server.Tracks["battlepass_premium"];
        premium.Locked = false;
        // With premium 3 and milestone 1 of every track already claimed, 300 tokens leave free 2,
        // premium 2 and free 3 open.
        premium.Milestones[3].Status = BattlePassMilestoneStatus.Claimed;
        foreach (BattlePassTrackData track in container.Server.Tracks.Values) track.Milestones[1].Status = BattlePassMilestoneStatus.Claimed;
        using var rig = new SeasonPassRig(Schedule(("c", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        rig.Game.Frame(5);

        List<BattlePassRewardPayout> payouts = rig.Pass.ClaimAllPendingRewards();

        Assert.All(payouts, p => Assert.True(p.Success, p.Error));
        // Sorting by track first would give free 2, free 3, premium 2, so this sequence tells the
        // two orders apart.
        Assert.Equal(["battlepass_free/2", "battlepass_premium/2", "battlepass_free/3"], payouts.Select(p => p.TrackId + "/" + p.Milestone));
        Assert.Empty(rig.Pass.ClaimAllPendingRewards());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReceiptLeftApplying_IsSettledFromTheSave_PaidOnlyWhenTheSaveLacksItsKey(bool saveHoldsTheKey)
    {
        var container = new FakeContainer("c", "c-1");
        container.Server.Balance["tokens"] = 250;
        using var rig = new SeasonPassRig(Schedule(("c", FeatureState.Running)), container);
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        rig.Game.Frame(5);
        // A real claim creates the receipt and the save entry, which are then set back to look
        // interrupted.
        BattlePassRewardPayout paid = rig.Pass.ClaimReward("battlepass_free", 2);
        Assert.True(paid.Success, paid.Error);
        int gems = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems);

        // As after a crash between the journal's "Applying" write and its last write.
        BattlePassRewardReceipt receipt = rig.Pass.RewardReceipts[paid.ReceiptId!]!;
        (receipt.Applied, receipt.Applying) = (false, true);
        InventoryData inventory = GameDataManager.Instance!.InventoryData!;
        // Key and gems are taken back together, since a save written before the payment has
        // neither. The expected amount drops by 5 with them.
        if (!saveHoldsTheKey)
        {
            inventory.ProcessedSeasonPassReceipts!.Remove(paid.ReceiptId!);
            PlayerInventory.AddItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, -5, false);
            gems -= 5;
            // The file's amounts are not what pays: the milestone is resolved again.
            receipt.Rewards.items[0].Amount = 999;
        }
        Assert.True(rig.Pass.HasUnsettledRewards);
        rig.Pass.RequestStateProcessing(false);

        Assert.True(rig.Game.RunUntil(() => !rig.Pass.HasUnsettledRewards, 300), rig.Pass.LastRewardError);
        // Starting from G gems, the claim gives G + 5. With the key kept, settling adds nothing.
        // With the key removed, the gems fall to G and settling pays 5 again; trusting the altered
        // receipt would give G + 999.
        Assert.Equal(saveHoldsTheKey ? gems : gems + 5, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
        Assert.Contains(paid.ReceiptId!, inventory.ProcessedSeasonPassReceipts!);
    }

    [Fact]
    public void DiscardedPaidUnlocks_AreLoadedWithTheAccount_AndAnAcknowledgedOneLeavesTheList()
    {
        var container = new FakeContainer("c", "c-1");
        using var rig = new SeasonPassRig(Schedule(("c", FeatureState.Running)), container);
        // Added before Initialize, which loads the list. One entry is another instance of the
        // scheduled container and the other belongs to a container outside the schedule; both must
        // be listed.
        rig.Service.Discarded.Add(new BattlePassDiscardedUnlock { ContainerId = "c", TrackId = "battlepass_premium", InstanceId = "c-0" });
        rig.Service.Discarded.Add(new BattlePassDiscardedUnlock { ContainerId = "old", TrackId = "battlepass_premium", InstanceId = "old-1" });
        Assert.True(rig.Initialize(), rig.Pass.LastError);
        Assert.Equal(2, rig.Pass.DiscardedPaidUnlocks.Count);

        var acknowledged = rig.Await(rig.Pass.AcknowledgeDiscardedPaidUnlockAsync(rig.Pass.DiscardedPaidUnlocks[0], CancellationToken.None));
        Assert.True(acknowledged.IsSuccess && acknowledged.Value);
        Assert.Equal(["old"], rig.Pass.DiscardedPaidUnlocks.Select(d => d.ContainerId));
        // A null unlock comes back as an InvalidArgument error in the result and does not throw,
        // and the check after it shows the remaining entry is untouched.
        Assert.Equal(BattlePassError.InvalidArgument, rig.Await(rig.Pass.AcknowledgeDiscardedPaidUnlockAsync(null, CancellationToken.None)).Error.Code);
        Assert.Single(rig.Await(rig.Pass.GetDiscardedPaidUnlocksAsync(CancellationToken.None)).Value);
    }
}
