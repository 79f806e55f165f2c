/*
 * Tests how the daily reward handler syncs snapshots and claims goals, and how its journal of
 * pending claims keeps a claim from being lost. A claim is written to the journal before it is
 * sent, and its entry goes when the server answers or a later sync shows the goal claimed. Events
 * come from comparing each snapshot with the previous one, or from the journal when the comparison
 * shows no change. In the goal strings each character is one step: C claimed, U unclaimed, - not
 * reached.
 */
using Bastionfray.Backend.LiveOps.DailyRewards.Caches;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.Tests.Transport;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.LiveOps.DailyRewards;

public sealed class DailyRewardContainerHandlerTests
{
    static RpcException Unavailable() => new(new Status(StatusCode.Unavailable, "server gone"));

    /// <summary>How the snapshot before the sync stood: the goal still unclaimed (found by comparison), or already claimed (found by the journal's recovery).</summary>
    [Theory]
    [InlineData("U--", "comparison")]
    [InlineData("C--", "recovery")]
    public async Task AClaimWhoseCallFails_KeepsItsJournalEntry_AndTheNextSyncShowingTheGoalClaimed_RaisesOnGoalClaimedOnceAndEmptiesTheJournal(string before, string found)
    {
        using var log = new LogCapture();
        var client = new ScriptedDailyRewardsClient { Sync = _ => Task.FromResult<DailyRewardData?>(DailyRewardsRig.Data(before)) };
        var cache = new DailyRewardDataCache();
        var pending = new PendingDailyRewardClaimsCache();
        var order = new List<string>();
        // The flush callback notes the number of claims at the moment of writing, so the order
        // list proves both that the entry was already present and that it was written before the
        // call went out.
        var handler = DailyRewardsRig.Handler(client, cache, pending, flushPending: () =>
        {
            order.Add("journal written with " + pending.Claims.Count + " claim(s)");
            return Task.CompletedTask;
        });
        Assert.True((await handler.SyncAsync()).IsSuccess);
        client.Claim = (_, _) =>
        {
            order.Add("claim sent");
            return Task.FromException<DailyRewardClaimResult>(Unavailable());
        };

        var claim = await handler.ClaimAsync(DailyRewardsRig.Track, 1);

        Assert.Equal(DailyRewardError.RequestFailed, claim.Error.Code);
        Assert.IsType<RpcException>(claim.Error.Exception);
        Assert.Equal(["journal written with 1 claim(s)", "claim sent"], order);
        // The var pattern matches whatever it is given and serves to name the single entry within
        // the expression; the default branch is not reached.
        Assert.Equal(("daily", DailyRewardsRig.Track, 1), Assert.Single(pending.Claims) is var entry ? (entry.ContainerId, entry.TrackId, entry.StepNum) : default);

        var claimed = new List<(string, int)>();
        handler.OnGoalClaimed += (track, goal) => claimed.Add((track, goal.StepNum));
        // From U-- to C-- the comparison finds the claim. From C-- to C-- it finds no difference,
        // so only the leftover journal entry can reveal that the reward was never announced.
        client.Sync = _ => Task.FromResult<DailyRewardData?>(DailyRewardsRig.Data("C--"));
        Assert.True((await handler.SyncAsync()).IsSuccess);
        // The second sync brings the same snapshot with an empty journal, so it must not raise the
        // event again.
        Assert.True((await handler.SyncAsync()).IsSuccess);

        Assert.Equal([(DailyRewardsRig.Track, 1)], claimed);
        Assert.Empty(pending.Claims);
        // The recovery message must be absent in the comparison case, which shows that the two
        // routes do not both handle one claim.
        Assert.Equal(found == "recovery", log.Texts.Any(t => t.Contains("Recovering pending reward: container=daily track=login step=1", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Sending a claim that is not on disk could lose its event after a crash, so a failing journal
    /// write stops the claim before the network call.
    /// </summary>
    [Fact]
    public async Task AJournalThatCannotBeWritten_FailsTheClaimBeforeItIsSent()
    {
        var client = new ScriptedDailyRewardsClient();
        var pending = new PendingDailyRewardClaimsCache();
        var handler = DailyRewardsRig.Handler(client, new DailyRewardDataCache(), pending, flushPending: () => Task.FromException(new IOException("disk full")));
        // A claim needs a synced snapshot; without this step it would be refused as NotReady
        // before the journal is touched.
        await handler.SyncAsync();

        var claim = await handler.ClaimAsync(DailyRewardsRig.Track, 1);

        Assert.Equal(DailyRewardError.RequestFailed, claim.Error.Code);
        Assert.DoesNotContain(client.Calls, c => c.StartsWith("claim", StringComparison.Ordinal));
        // The entry stays in memory although the write failed, so it is still there for a later
        // sync to settle.
        Assert.Single(pending.Claims);
    }

    [Fact]
    public async Task ASyncAnswerWithoutData_IsRefusedBeforeAnythingChanges()
    {
        var client = new ScriptedDailyRewardsClient();
        var cache = new DailyRewardDataCache();
        var handler = DailyRewardsRig.Handler(client, cache, new PendingDailyRewardClaimsCache());
        await handler.SyncAsync();
        DailyRewardData kept = handler.CurrentData!;
        int updates = 0;
        handler.OnDataUpdated += _ => updates++;
        client.Sync = _ => Task.FromResult<DailyRewardData?>(null);

        var synced = await handler.SyncAsync();

        Assert.Equal(DailyRewardError.RequestFailed, synced.Error.Code);
        // The same object is expected in the handler and in the cache, which rules out a partial
        // update of either as well as a replacement by an equal copy.
        Assert.Same(kept, handler.CurrentData);
        Assert.Same(kept, cache.DataByContainerId["daily"]);
        Assert.Equal(0, updates);
    }

    /// <summary>
    /// A cold cache has nothing to fall back on, so the sync is retried once and then fails: 2
    /// calls. A warm cache answers with its snapshot after the first failure: 1 call and a
    /// successful result.
    /// </summary>
    [Theory]
    [InlineData(false, 2, false)]
    [InlineData(true, 1, true)]
    public async Task AFailingSync_IsTriedTwiceOnAColdCache_AndOnceWithTheCachedSnapshotAsAnswerOnAWarmOne(bool warm, int calls, bool succeeds)
    {
        using var log = new LogCapture();
        var client = new ScriptedDailyRewardsClient { Sync = _ => Task.FromException<DailyRewardData?>(Unavailable()) };
        var cache = new DailyRewardDataCache();
        // The snapshot is stored before the handler is built, and the handler then reports itself
        // initialized without any sync.
        if (warm) cache.DataByContainerId = new() { ["daily"] = DailyRewardsRig.Data("U--") };
        var handler = DailyRewardsRig.Handler(client, cache, new PendingDailyRewardClaimsCache());
        Assert.Equal(warm, handler.IsInitialized);

        var synced = await handler.SyncAsync();

        Assert.Equal(succeeds, synced.IsSuccess);
        Assert.Equal(calls, client.Calls.Count);
        if (!warm)
        {
            Assert.Equal(DailyRewardError.RequestFailed, synced.Error.Code);
            Assert.Contains(log.Texts, t => t.Contains("Sync failed for container 'daily' (", StringComparison.Ordinal) && t.Contains("Retrying once.", StringComparison.Ordinal));
            Assert.Contains(log.Texts, t => t.Contains("Sync retry failed for container 'daily' (", StringComparison.Ordinal));
        }
        else Assert.Contains(log.Texts, t => t.Contains("Sync failed for container 'daily', using cached data as fallback: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SnapshotComparison_RaisesClaimableClaimedCompletedAndStreakChanges_AndAThrowingSubscriberStopsNothing()
    {
        using var log = new LogCapture();
        var client = new ScriptedDailyRewardsClient();
        var pending = new PendingDailyRewardClaimsCache();
        var handler = DailyRewardsRig.Handler(client, new DailyRewardDataCache(), pending);
        var events = new List<string>();
        // Registered ahead of the recording subscriber on purpose. A plain multicast call would
        // stop at this exception, so the recorded claims show that subscribers are called
        // separately.
        handler.OnGoalClaimed += (_, _) => throw new InvalidOperationException("subscriber bug");
        handler.OnGoalBecameClaimable += (t, g) => events.Add("claimable " + g.StepNum);
        handler.OnGoalClaimed += (t, g) => events.Add("claimed " + g.StepNum);
        handler.OnTrackCompleted += t => events.Add("completed " + t);
        handler.OnStreakStatusChanged += s => events.Add("streak " + s.Status);

        async Task Apply(string goals, DailyRewardStreakStatus streak = DailyRewardStreakStatus.Running)
        {
            client.Sync = _ => Task.FromResult<DailyRewardData?>(DailyRewardsRig.Data(goals, streak));
            Assert.True((await handler.SyncAsync()).IsSuccess);
        }

        await Apply("CU-");
        // The first snapshot has no predecessor, so step 1 being claimed already and step 2 being
        // claimable are not reported as changes.
        Assert.Empty(events);
        // Step 2 is now journaled and will also be found by comparison; it must still be announced
        // once.
        pending.Add("daily", DailyRewardsRig.Track, 2);
        // Only step 3 changes, from not reached to unclaimed. Step 2 is still unclaimed, so its
        // journal entry stays.
        await Apply("CUU");
        await Apply("CCC", DailyRewardStreakStatus.Stopped);
        await Apply("CCC", DailyRewardStreakStatus.Stopped);

        // The order is part of the check: the streak change comes before the claims, and
        // completion follows the last claim. The repeated CCC adds nothing.
        Assert.Equal(["claimable 3", "streak Stopped", "claimed 2", "claimed 3", "completed login"], events);
        Assert.Empty(pending.Claims);
        // The throwing subscriber is called once for step 2 and once for step 3, hence two
        // messages.
        Assert.Equal(2, log.Texts.Count(t => t.Contains("OnGoalClaimed subscriber threw; continuing.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A failed call leaves the outcome unknown, so its entry is kept. A refusal is a definite
    /// answer, so the entry can go.
    /// </summary>
    [Fact]
    public async Task AClaimTheServerRefuses_RemovesItsJournalEntry_AndAStepIsJournaledOnceHoweverOftenItIsTried()
    {
        var client = new ScriptedDailyRewardsClient();
        var pending = new PendingDailyRewardClaimsCache();
        var handler = DailyRewardsRig.Handler(client, new DailyRewardDataCache(), pending);
        // No snapshot exists before the first sync, so the claim is turned away as NotReady.
        Assert.Equal(DailyRewardError.NotReady, (await handler.ClaimAsync(DailyRewardsRig.Track, 1)).Error.Code);
        await handler.SyncAsync();
        client.Claim = (_, _) => Task.FromException<DailyRewardClaimResult>(Unavailable());
        await handler.ClaimAsync(DailyRewardsRig.Track, 1);
        // The second attempt finds step 1 already in the journal and must not add it again.
        await handler.ClaimAsync(DailyRewardsRig.Track, 1);
        Assert.Single(pending.Claims);

        client.Claim = (_, _) => Task.FromResult(new DailyRewardClaimResult { Success = false, Data = DailyRewardsRig.Data("U--") });
        var refused = await handler.ClaimAsync(DailyRewardsRig.Track, 1);

        // The Result succeeds because the server answered; whether the goal was granted is told by
        // Value.Success.
        Assert.True(refused.IsSuccess);
        Assert.False(refused.Value.Success);
        Assert.Empty(pending.Claims);
    }
}
