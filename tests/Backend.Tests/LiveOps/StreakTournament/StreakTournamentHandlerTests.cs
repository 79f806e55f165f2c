/*
 * Checks the local rules of a streak tournament race and how StreakTournamentContainerHandler
 * reconciles them with server snapshots. StreakRig builds a standard race and a handler over it,
 * while ScriptedStreakTournamentClient answers in place of the server and keeps the sync inputs.
 * The tests seed the cache through the rig, call the handler, and read the outcome from the
 * results, from CurrentData and from raised events. Theories cover progress, items and milestone
 * claims; the facts cover streaks, merging, stale and unknown replies, and events around start and
 * shutdown.
 */
using Bastionfray.Backend.LiveOps.StreakTournament.Caches;
using Bastionfray.Backend.LiveOps.StreakTournament.Client;
using Bastionfray.Backend.LiveOps.StreakTournament.Handler;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.Tests.LiveOps.LavaQuest;
using Microsoft.Extensions.Time.Testing;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps.StreakTournament;

/// <summary>Streak tournament server calls scripted by the test, keeping the inputs it was sent.</summary>
internal sealed class ScriptedStreakTournamentClient : IStreakTournamentClient
{
    /// <summary>
    /// Runs for each sync, so a test scripts the reply by replacing it. The default builds a new
    /// race at progress 0 on every call, so two replies do not share a mutable object.
    /// </summary>
    public Func<StreakTournamentSyncInput, Task<StreakTournamentClientSyncResult>> Sync { get; set; } =
        _ => Task.FromResult(new StreakTournamentClientSyncResult { Data = StreakRig.Data() });
    /// <summary>
    /// One entry per SyncAsync call, in the order they were added; it shows which counters the
    /// handler held to be current when it synced.
    /// </summary>
    public List<StreakTournamentSyncInput> SyncInputs { get; } = [];

    public bool IsReady => true;

    /// <summary>
    /// The client is ready from the start, so a subscriber is called at once, inside the
    /// subscription itself. No handler is stored, which leaves remove with nothing to do.
    /// </summary>
    public event OnIsReadyDelegate OnIsReady { add => value(); remove { } }

    public Task<Dictionary<string, StreakTournamentConfig>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken) => Task.FromResult(new Dictionary<string, StreakTournamentConfig>());

    public Task<StreakTournamentInfo?> GetCurrentCycleAsync(string containerId, CancellationToken cancellationToken) => Task.FromResult<StreakTournamentInfo?>(null);

    public Task<StreakTournamentClientSyncResult> SyncAsync(StreakTournamentSyncInput input, CancellationToken cancellationToken)
    {
        // Recorded before the script runs, so the input is kept even when the scripted reply
        // throws. The lock guards the list, which is not thread-safe, against syncs from several
        // threads.
        lock (SyncInputs) SyncInputs.Add(input);
        return Sync(input);
    }

    public Task<StreakTournamentClaimLeaderboardRewardResult> ClaimLeaderboardRewardAsync(string containerId, int cycleId, CancellationToken cancellationToken) =>
        Task.FromResult(new StreakTournamentClaimLeaderboardRewardResult());
}

internal static class StreakRig
{
    /// <summary>
    /// The cache is keyed by this id, so the rig and the tests must use the same one for seeded
    /// data to reach the handler.
    /// </summary>
    public const string Container = "streak";

    /// <summary>A running race of cycle 7 with multipliers [1, 2, 4], milestones 1 at 10, 2 at 20, 3 at 30, and item "win" worth 5.</summary>
    public static StreakTournamentData Data(int cycle = 7, int progress = 0, int step = 0, int lastClaimed = 0, List<int>? multipliers = null,
        StreakTournamentRaceStatus status = StreakTournamentRaceStatus.Running) => new()
    {
        CurrentCycleInfo = new StreakTournamentInfo { CycleId = cycle, Timing = new CycleTiming { StartDeltaSeconds = 3600, EndDeltaSeconds = -7200 } },
        Status = status,
        Race = new StreakTournamentRaceData
        {
            CycleId = cycle,
            Progress = progress,
            CurrentMultiplierStep = step,
            LastClaimedMilestoneNum = lastClaimed,
            StreakMultipliers = multipliers ?? [1, 2, 4],
            Milestones =
            [
                new() { MilestoneNum = 1, RequiredProgress = 10, Rewards = { ["gold"] = 5 } },
                new() { MilestoneNum = 2, RequiredProgress = 20, Rewards = { ["gold"] = 10 } },
                new() { MilestoneNum = 3, RequiredProgress = 30, Rewards = { ["gems"] = 1 } },
            ],
            ProgressItems = { ["win"] = new() { ItemId = "win", EarnedScore = 5 }, ["broken"] = new() { ItemId = "broken", EarnedScore = 0 },
                ["huge"] = new() { ItemId = "huge", EarnedScore = int.MaxValue / 2 } },
        },
    };

    /// <summary>
    /// Data goes into the cache before the handler is constructed, so that the handler starts from
    /// it; null data seeds nothing. One clock serves both trusted time and retries, and the default
    /// one moves when a test advances it. Pass a cache to inspect what the handler leaves in it.
    /// </summary>
    public static StreakTournamentContainerHandler Handler(StreakTournamentData? data, ScriptedStreakTournamentClient? client = null, TimeProvider? clock = null,
        StreakTournamentDataCache? cache = null)
    {
        cache ??= new StreakTournamentDataCache();
        if (data is not null) cache.SetData(Container, data);
        clock ??= new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        return new StreakTournamentContainerHandler(Container, client ?? new ScriptedStreakTournamentClient(), cache, () => { }, new ClockTrustedTime(clock), () => true,
            retryClock: clock);
    }
}

public sealed class StreakTournamentHandlerTests
{
    /// <summary>
    /// Columns are the case's name, step, starting progress, delta, expected status and applied
    /// delta. Steps outside the list are clamped, so step 9 multiplies by 4 and step -3 by 1.
    /// int.MaxValue / 2 is 1,073,741,823, and times 4 that is 4,294,967,292, past the largest int
    /// of 2,147,483,647. The last row overflows in the sum instead: the product is just 10.
    /// </summary>
    public static TheoryData<string, int, int, int, StreakTournamentAddProgressStatus, int> Progress => new()
    {
        { "step 0 of [1, 2, 4]", 0, 0, 10, StreakTournamentAddProgressStatus.Ok, 10 },
        { "step 2 of [1, 2, 4]", 2, 0, 10, StreakTournamentAddProgressStatus.Ok, 40 },
        { "a stored step past the list takes the last multiplier", 9, 0, 10, StreakTournamentAddProgressStatus.Ok, 40 },
        { "a negative step takes the first multiplier", -3, 0, 10, StreakTournamentAddProgressStatus.Ok, 10 },
        { "a delta of 0", 0, 0, 0, StreakTournamentAddProgressStatus.InvalidDelta, 0 },
        { "a negative delta", 0, 0, -5, StreakTournamentAddProgressStatus.InvalidDelta, 0 },
        { "a delta times the multiplier past the integer range", 2, 0, int.MaxValue / 2, StreakTournamentAddProgressStatus.InvalidDelta, 0 },
        { "a total past the integer range", 0, int.MaxValue - 5, 10, StreakTournamentAddProgressStatus.InvalidDelta, 0 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void AddProgress_MultipliesByTheStepsMultiplier_AndRefusesWhatLeavesTheRange(string why, int step, int progress, int delta,
        StreakTournamentAddProgressStatus status, int applied)
    {
        var handler = StreakRig.Handler(StreakRig.Data(progress: progress, step: step));

        StreakTournamentAddProgressResult result = handler.AddProgress(delta);

        // Assert.True takes a message, so a failure shows the row's description.
        Assert.True(status == result.Status, why);
        Assert.Equal(applied, result.AppliedDelta);
        // Covers refusals too: applied is 0 there, so progress must be what it was.
        Assert.Equal(progress + applied, handler.CurrentData!.Race!.Progress);
    }

    /// <summary>
    /// Columns are the case's name, item id, quantity, step, expected status and earned score. The
    /// first row is 3 * 5 * 2 = 30, as step 1 has multiplier 2. "huge" is worth 1,073,741,823, so a
    /// quantity of 3 overflows even at multiplier 1, and a single one overflows at step 2, where
    /// the multiplier is 4. Overflow is reported as a misconfigured item, not as an invalid
    /// quantity.
    /// </summary>
    public static TheoryData<string, string?, int, int, StreakTournamentRecordProgressItemStatus, int> Items => new()
    {
        { "3 of an item worth 5 at multiplier 2", "win", 3, 1, StreakTournamentRecordProgressItemStatus.Ok, 30 },
        { "an item worth 0", "broken", 1, 0, StreakTournamentRecordProgressItemStatus.MisconfiguredItem, 0 },
        { "an unknown item", "lost", 1, 0, StreakTournamentRecordProgressItemStatus.UnknownItem, 0 },
        { "no item", null, 1, 0, StreakTournamentRecordProgressItemStatus.UnknownItem, 0 },
        { "no quantity", "win", 0, 0, StreakTournamentRecordProgressItemStatus.InvalidQuantity, 0 },
        { "a quantity times the score past the range", "huge", 3, 0, StreakTournamentRecordProgressItemStatus.MisconfiguredItem, 0 },
        { "a score times the multiplier past the range", "huge", 1, 2, StreakTournamentRecordProgressItemStatus.MisconfiguredItem, 0 },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void RecordProgressItem_EarnsTheItemsScoreUnderTheMultiplier_AndRefusesMisconfiguredItems(string why, string? item, int quantity, int step,
        StreakTournamentRecordProgressItemStatus status, int earned)
    {
        var handler = StreakRig.Handler(StreakRig.Data(step: step));

        var result = handler.RecordProgressItem(item, quantity);

        Assert.True(status == result.Status, why + ": " + result.Status);
        // The race starts at 0, so its progress must equal the earned score, and a refused item
        // leaves both at 0.
        Assert.Equal((earned, earned), (result.EarnedScore, handler.CurrentData!.Race!.Progress));
    }

    [Fact]
    public void StreakWinsClimbTheMultipliers_ToTheTop_AndALossFallsBackToStepZero()
    {
        var handler = StreakRig.Handler(StreakRig.Data());
        var broken = new List<int>();
        handler.OnStreakBroken += broken.Add;

        // The tuple is status, new step and multiplier. Steps count from 0, so the first win lands
        // on step 1, whose multiplier in [1, 2, 4] is 2.
        Assert.Equal((StreakTournamentStreakWinStatus.Ok, 1, 2), Win(handler.RecordStreakWin()));
        Assert.Equal((StreakTournamentStreakWinStatus.Ok, 2, 4), Win(handler.RecordStreakWin()));
        // Step 2 is the last of three, so another win is refused. The step is kept, as the next
        // assertion shows with 10 * 4 = 40.
        Assert.Equal(StreakTournamentStreakWinStatus.MaxMultiplierReached, handler.RecordStreakWin().Status);
        Assert.Equal(40, handler.AddProgress(10).AppliedDelta);
        var loss = handler.RecordStreakLoss();
        Assert.Equal((StreakTournamentStreakLossStatus.Ok, 0, 1), (loss.Status, loss.ResetMultiplierStep, loss.MultiplierValue));
        // A loss at step 0 still succeeds and raises the event again, hence the two zeros in
        // broken.
        Assert.Equal(StreakTournamentStreakLossStatus.Ok, handler.RecordStreakLoss().Status);
        Assert.Equal([0, 0], broken);
        // A loss resets the multiplier step but takes back no earned progress.
        Assert.Equal(40, handler.CurrentData!.Race!.Progress);

        // Without multipliers there is no step to climb to, so the first win already reports the
        // maximum, and progress counts at multiplier 1: 7 stays 7.
        var flat = StreakRig.Handler(StreakRig.Data(multipliers: []));
        Assert.Equal(StreakTournamentStreakWinStatus.MaxMultiplierReached, flat.RecordStreakWin().Status);
        Assert.Equal(7, flat.AddProgress(7).AppliedDelta);

        static (StreakTournamentStreakWinStatus, int, int) Win(StreakTournamentStreakWinResult r) => (r.Status, r.NewMultiplierStep, r.MultiplierValue);
    }

    /// <summary>
    /// Columns are the case's name, milestone, last claimed number, race status and expected
    /// answer. The rows run at progress 25, which reaches the milestones at 10 and 20 but not the
    /// one at 30. Claims go up one at a time: milestone 2 is OutOfOrder while 1 is unclaimed and Ok
    /// once 1 is claimed. A finished race answers NotReachable even for a milestone that was
    /// reached.
    /// </summary>
    public static TheoryData<string, int, int, StreakTournamentRaceStatus, StreakTournamentClaimMilestoneStatus> Milestones => new()
    {
        { "the first reached milestone", 1, 0, StreakTournamentRaceStatus.Running, StreakTournamentClaimMilestoneStatus.Ok },
        { "a reached milestone above an unclaimed reached one", 2, 0, StreakTournamentRaceStatus.Running, StreakTournamentClaimMilestoneStatus.OutOfOrder },
        { "the next reached milestone", 2, 1, StreakTournamentRaceStatus.Running, StreakTournamentClaimMilestoneStatus.Ok },
        { "a claimed milestone", 1, 1, StreakTournamentRaceStatus.Running, StreakTournamentClaimMilestoneStatus.AlreadyClaimed },
        { "an unreached milestone", 3, 2, StreakTournamentRaceStatus.Running, StreakTournamentClaimMilestoneStatus.NotReachable },
        { "a milestone that does not exist", 9, 2, StreakTournamentRaceStatus.Running, StreakTournamentClaimMilestoneStatus.NotReachable },
        { "any milestone of a finished race", 1, 0, StreakTournamentRaceStatus.Finished, StreakTournamentClaimMilestoneStatus.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void ClaimPersonalMilestone_AtProgress25_ClaimsReachedMilestonesInOrderOnly(string why, int milestone, int lastClaimed, StreakTournamentRaceStatus status,
        StreakTournamentClaimMilestoneStatus expected)
    {
        var handler = StreakRig.Handler(StreakRig.Data(progress: 25, lastClaimed: lastClaimed, status: status));

        var result = handler.ClaimPersonalMilestone(milestone);

        Assert.True(expected == result.Status, why + ": " + result.Status);
        // A granted claim moves the last claimed number to that milestone; a refusal must leave it
        // alone.
        Assert.Equal(expected == StreakTournamentClaimMilestoneStatus.Ok ? milestone : lastClaimed, handler.CurrentData!.Race!.LastClaimedMilestoneNum);
        if (expected == StreakTournamentClaimMilestoneStatus.Ok)
        {
            Assert.Equal(result.Milestone!.Rewards, result.Rewards);
            // The result carries its own copy of the rewards, so a caller that changes it does not
            // alter the milestone in the race.
            Assert.NotSame(result.Milestone.Rewards, result.Rewards);
        }
    }

    [Fact]
    public async Task ProgressPastSeveralMilestones_AnnouncesEachOnceInListOrder_AndASnapshotAtTheSameProgressAnnouncesNothing()
    {
        // Replies with the progress the local race will have by then, 5 + 30 = 35, so the snapshot
        // passes no new milestone.
        var client = new ScriptedStreakTournamentClient { Sync = _ => Task.FromResult(new StreakTournamentClientSyncResult { Data = StreakRig.Data(progress: 35) }) };
        var handler = StreakRig.Handler(StreakRig.Data(progress: 5), client);
        var announced = new List<int>();
        handler.OnPersonalMilestoneClaimable += m => announced.Add(m.MilestoneNum);

        // One jump from 5 to 35 passes 10, 20 and 30 together, and the event must still be raised
        // once per milestone.
        handler.AddProgress(30);
        // Announcing a milestone does not claim it, so the three stay claimable.
        Assert.Equal([1, 2, 3], handler.ClaimablePersonalMilestones.Select(m => m.MilestoneNum));
        await handler.SyncAsync();

        Assert.Equal([1, 2, 3], announced);
    }

    [Fact]
    public async Task ASameCycleSnapshot_NeverLowersTheLocalCounters_WhichTheNextSyncSendsAgain()
    {
        // The snapshot is of the same cycle 7, but its progress 3, step 0 and no claims are behind
        // the local 25, 2 and 1.
        var client = new ScriptedStreakTournamentClient { Sync = _ => Task.FromResult(new StreakTournamentClientSyncResult { Data = StreakRig.Data(progress: 3) }) };
        var handler = StreakRig.Handler(StreakRig.Data(progress: 25, step: 2, lastClaimed: 1), client);

        await handler.SyncAsync();
        // This second sync proves the merge: had the first reply replaced the race, its input
        // would carry 3, 0 and 0.
        await handler.SyncAsync();

        Assert.Equal((25, 2, 1), (handler.CurrentData!.Race!.Progress, handler.CurrentData.Race.CurrentMultiplierStep, handler.CurrentData.Race.LastClaimedMilestoneNum));
        Assert.All(client.SyncInputs, input => Assert.Equal((7, 25, 2, 1), (input.CycleId, input.Progress, input.CurrentMultiplierStep, input.LastClaimedMilestoneNum)));
    }

    [Fact]
    public async Task AStaleCycleReply_ZeroesTheLocalRaceBeforeTheNewRaceIsApplied_AndDropsItsTiming()
    {
        // The new race carries counters below the old ones: only zeroing first lets them through the same-cycle merge.
        var cache = new StreakTournamentDataCache();
        // The reply keeps the rig's cycle number 7, so the merge sees the same cycle on both
        // sides.
        var client = new ScriptedStreakTournamentClient
        {
            Sync = _ => Task.FromResult(new StreakTournamentClientSyncResult { Status = StreakTournamentSyncStatus.StaleCycle, Data = StreakRig.Data(progress: 12, step: 1) }),
        };
        var handler = StreakRig.Handler(StreakRig.Data(progress: 25, step: 2, lastClaimed: 2), client, cache: cache);
        var announced = new List<int>();
        handler.OnPersonalMilestoneClaimable += m => announced.Add(m.MilestoneNum);

        var result = await handler.SyncAsync();

        Assert.Equal(StreakTournamentSyncStatus.StaleCycle, result.Value.Status);
        // Progress falls from 25 to 12, the step from 2 to 1 and the last claim from 2 to 0: after
        // a stale cycle the server's lower counters win, unlike after an ordinary snapshot of the
        // same cycle.
        Assert.Equal((12, 1, 0), (handler.CurrentData!.Race!.Progress, handler.CurrentData.Race.CurrentMultiplierStep, handler.CurrentData.Race.LastClaimedMilestoneNum));
        // The reply did carry timing, yet none is kept and the cache has no anchor to count from,
        // so the remaining time reads zero instead of 7200 seconds.
        Assert.Null(handler.CurrentData.CurrentCycleInfo!.Timing);
        Assert.Equal(TimeSpan.Zero, handler.TimeUntilCurrentCycleEnds);
        Assert.Null(cache.GetAnchor(StreakRig.Container));
        // Counted from the zeroed race, progress 12 passes the milestone at 10, so milestone 1 is
        // announced although it had been claimed in the old race.
        Assert.Equal([1], announced);
    }

    [Fact]
    public async Task AnUnknownSyncStatus_LeavesTheLocalRaceAsItIs()
    {
        // The reply carries cycle 8 and counters at 0, so applying it would show in the cycle as
        // well as in the counters.
        var client = new ScriptedStreakTournamentClient
        {
            Sync = _ => Task.FromResult(new StreakTournamentClientSyncResult { Status = StreakTournamentSyncStatus.Unknown, Data = StreakRig.Data(cycle: 8) }),
        };
        var handler = StreakRig.Handler(StreakRig.Data(progress: 25, step: 2, lastClaimed: 1), client);

        await handler.SyncAsync();

        Assert.Equal((7, 25, 2, 1), (handler.CurrentData!.Race!.CycleId, handler.CurrentData.Race.Progress, handler.CurrentData.Race.CurrentMultiplierStep,
            handler.CurrentData.Race.LastClaimedMilestoneNum));
        // The mapper turns this wire value into Unknown, the status whose data was ignored above.
        Assert.Equal(StreakTournamentSyncStatus.Unknown, StreakTournamentProtoMapper.MapSyncStatus((Nakama.Api.StreakTournamentSyncStatus)9));
    }

    [Fact]
    public async Task AFinishedRaceHydratedFromTheCache_IsAnnouncedOnce_AndALateReplyAfterShutdownIsDropped()
    {
        // The finished race is in the cache before the handler is built, when nobody can have
        // subscribed yet. The event is therefore raised on request, once a subscriber is in place.
        var handler = StreakRig.Handler(StreakRig.Data(status: StreakTournamentRaceStatus.Finished));
        int finished = 0;
        handler.OnRaceFinished += _ => finished++;

        handler.EmitPendingRaceFinishedIfNeeded();
        // The second call raises nothing, so a caller may repeat it without announcing the finish
        // twice.
        handler.EmitPendingRaceFinishedIfNeeded();
        Assert.Equal(1, finished);

        // From here on updates are ignored: the snapshot of cycle 9 is not applied, and the race
        // stays at cycle 7.
        handler.StopAcceptingUpdates();
        handler.ProcessDataUpdate(StreakRig.Data(cycle: 9));
        Assert.Equal(7, handler.CurrentData!.Race!.CycleId);
    }
}
