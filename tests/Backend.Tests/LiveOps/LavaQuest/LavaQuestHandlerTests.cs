/*
 * Exercises the container handler's local rules for a lava quest run, and how they meet the
 * server's answers. LavaQuestRig builds the quest data and a handler whose trusted time and
 * retries follow one fake clock, while ScriptedLavaQuestClient answers calls from replaceable
 * delegates and lists them. Most tests begin with SyncedAsync, which loads a run through a real
 * sync, then play wins, losses, resurrects or claims on the handler and read its state. Wins,
 * losses and claims are decided locally, so the call list shows when the server was really asked.
 */
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.LiveOps.LavaQuest.Caches;
using Bastionfray.Backend.LiveOps.LavaQuest.Client;
using Bastionfray.Backend.LiveOps.LavaQuest.Handler;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Microsoft.Extensions.Time.Testing;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.LiveOps.LavaQuest;

/// <summary>Lava quest server calls scripted by the test, counting them.</summary>
internal sealed class ScriptedLavaQuestClient : ILavaQuestClient
{
    /// <summary>
    /// The delegate is read at each call, so a test can swap the answer after the handler is built.
    /// The default builds new data every time, which keeps a run changed by one handler out of the
    /// next answer.
    /// </summary>
    public Func<LavaQuestLocalRunSnapshot?, CancellationToken, Task<LavaQuestClientSyncResult>> Sync { get; set; } =
        (_, _) => Task.FromResult(new LavaQuestClientSyncResult { Data = LavaQuestRig.Data(LavaQuestRunState.Active, 0) });
    public Func<Task<LavaQuestStartResult>> Start { get; set; } =
        () => Task.FromResult(new LavaQuestStartResult { Data = LavaQuestRig.Data(LavaQuestRunState.Active, 0) });
    public List<string> Calls { get; } = [];

    public bool IsReady => true;

    /// <summary>
    /// The client is ready from the start, so a subscriber is called at once while it subscribes,
    /// and there is nothing to remove later.
    /// </summary>
    public event OnIsReadyDelegate OnIsReady { add => value(); remove { } }

    public Task<Dictionary<string, LavaQuestConfig>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken) => Task.FromResult(new Dictionary<string, LavaQuestConfig>());

    public Task<LavaQuestClientSyncResult> SyncAsync(string? containerId, LavaQuestLocalRunSnapshot? localRunSnapshot, CancellationToken cancellationToken)
    {
        // The call is listed before the script runs, so it counts even if the script throws. The
        // lock keeps the list whole if calls come from several threads.
        lock (Calls) Calls.Add("sync");
        return Sync(localRunSnapshot, cancellationToken);
    }

    public Task<LavaQuestStartResult> StartAsync(string? containerId, CancellationToken cancellationToken)
    {
        lock (Calls) Calls.Add("start");
        return Start();
    }
}

/// <summary>
/// Trusted time in whole Unix seconds, read from the given clock at each use, so advancing a fake
/// clock moves cooldowns and cycle ends with it.
/// </summary>
internal sealed class ClockTrustedTime(TimeProvider clock) : ITrustedTimeService
{
    public long Timestamp => clock.GetUtcNow().ToUnixTimeSeconds();
}

internal static class LavaQuestRig
{
    public const string Container = "lava";

    /// <summary>A 3-level quest with the curve [100, 50, 25], one resurrect, a 600-second cooldown, and a run in <paramref name="state"/> at <paramref name="step"/>.</summary>
    public static LavaQuestData Data(LavaQuestRunState state, int step, int maxFailures = 1) => new()
    {
        Run = new LavaQuestRun { RunId = 1, CurrentStep = step, State = state, SurvivorsPerStep = [100, 50, 25], Prize = { ["gems"] = 50 }, Claimed = state == LavaQuestRunState.Claimed },
        StartedCount = 1,
        Info = new LavaQuestInfo
        {
            TotalLevels = 3,
            Prize = { ["gems"] = 50 },
            CurrentCycleTiming = new TimingData { StartDeltaSeconds = 3600, EndDeltaSeconds = -3 * 3600 },
            ResurrectSettings = new LavaQuestResurrectSettings { MaxResurrect = 1 },
            FailureConfig = new LavaQuestRunFailuresConfig { MaxFailures = maxFailures, FailureCooldownSeconds = 600 },
        },
    };

    /// <summary>
    /// A test passes its own cache when the handler should find data there without a sync;
    /// otherwise each handler gets an empty one and shares nothing.
    /// </summary>
    public static LavaQuestContainerHandler Handler(ScriptedLavaQuestClient client, TimeProvider clock, LavaQuestDataCache? cache = null) =>
        new(Container, client, cache ?? new LavaQuestDataCache(), () => { }, new ClockTrustedTime(clock), retryClock: clock);
}

public sealed class LavaQuestHandlerTests
{
    static readonly DateTimeOffset s_noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Loads the data by a successful sync, which leaves one "sync" in the client's calls; tests
    /// that expect no further call compare with exactly that. It also replaces client.Sync, so a
    /// test that needs another answer later must set it after this returns.
    /// </summary>
    static async Task<LavaQuestContainerHandler> SyncedAsync(ScriptedLavaQuestClient client, FakeTimeProvider clock, LavaQuestData data)
    {
        client.Sync = (_, _) => Task.FromResult(new LavaQuestClientSyncResult { Data = data });
        var handler = LavaQuestRig.Handler(client, clock);
        Assert.True((await handler.SyncAsync()).IsSuccess);
        return handler;
    }

    [Theory]
    [InlineData(50, 49)]
    [InlineData(0, 0)]
    public async Task ALevelLost_TakesThePlayerOffTheCurveAtItsStep_AndStartsTheCooldownOnTheTrustedClock(int atStep, int survivors)
    {
        var clock = new FakeTimeProvider(s_noon);
        var data = LavaQuestRig.Data(LavaQuestRunState.Active, 1);
        // Overwrites the curve at the player's step, so the second case starts from 0 survivors
        // and shows that the count stops there and does not become -1.
        data.Run!.SurvivorsPerStep[1] = atStep;
        var handler = await SyncedAsync(new ScriptedLavaQuestClient(), clock, data);
        var lost = new List<int>();
        handler.OnRunLost += run => lost.Add(run.RunId);

        LavaQuestLevelLoseResult result = handler.LevelLose();

        Assert.Equal(LavaQuestLevelLoseStatus.Ok, result.Status);
        // Only the entry at step 1 changes, 50 to 49; the steps before and after keep their
        // numbers.
        Assert.Equal([100, survivors, 25], handler.CurrentData!.Run!.SurvivorsPerStep);
        Assert.Equal(survivors, handler.CurrentData.Run.CurrentSurvivors);
        Assert.Equal([1], lost);
        Assert.Equal(TimeSpan.FromSeconds(600), handler.TimeUntilCooldownElapsed);
        Assert.False(handler.CanStartLocal);
        // 596 of the 600 seconds have passed, which leaves 4, near enough to the end for the
        // handler to ask for a confirmation.
        clock.Advance(TimeSpan.FromSeconds(596));
        Assert.Equal((TimeSpan.FromSeconds(4), true), (handler.TimeUntilCooldownElapsed, handler.ShouldConfirmCooldownSoon));
        // The run is already lost, so a second loss finds no active run.
        Assert.Equal(LavaQuestLevelLoseStatus.NoActiveRun, handler.LevelLose().Status);
    }

    /// <summary>
    /// The longer wait wins. With one failure allowed, the loss uses it up and the cycle end, 3 *
    /// 3600 = 10800 seconds away, outlasts the 600-second cooldown. With MaxFailures 0 failures are
    /// unlimited, so only the cooldown holds the player back.
    /// </summary>
    [Theory]
    [InlineData(1, LavaQuestNextStartTimeGate.CurrentCycleEnd, 3 * 3600)]
    [InlineData(0, LavaQuestNextStartTimeGate.PostDefeatCooldown, 600)]
    public async Task AfterALoss_TheNextStartWaitsForTheCooldown_AndUnlessFailuresAreUnlimitedForTheCycleEnd(int maxFailures, LavaQuestNextStartTimeGate gate, int seconds)
    {
        var clock = new FakeTimeProvider(s_noon);
        var handler = await SyncedAsync(new ScriptedLavaQuestClient(), clock, LavaQuestRig.Data(LavaQuestRunState.Active, 1, maxFailures));
        handler.LevelLose();
        Assert.Equal((gate, TimeSpan.FromSeconds(seconds)), (handler.DominantNextStartTimeGate, handler.TimeUntilNextStartEligible));
    }

    [Fact]
    public async Task AStartOnAWonUnclaimedRun_IsRefusedLocallyWithoutACall_AndAClaimThenGatesItOnTheCycleEnd()
    {
        var clock = new FakeTimeProvider(s_noon);
        var client = new ScriptedLavaQuestClient();
        var handler = await SyncedAsync(client, clock, LavaQuestRig.Data(LavaQuestRunState.Active, 2));
        // The run stands at step 2 of 3, so this single win completes the quest and moves the
        // prize into EarnedReward.
        Assert.Equal(LavaQuestLevelWinStatus.QuestComplete, handler.LevelWin().Status);
        Assert.Equal(new Dictionary<string, int> { ["gems"] = 50 }, handler.CurrentData!.Run!.EarnedReward);

        var blocked = await handler.StartAsync();
        Assert.Equal(LavaQuestStartStatus.BlockedUnclaimedPrize, blocked.Value.Status);
        Assert.Same(handler.CurrentData, blocked.Value.Data);
        // The one entry is the sync from SyncedAsync: the refused start never reached the client.
        Assert.Equal(["sync"], client.Calls);

        Assert.Equal(LavaQuestClaimStatus.Ok, handler.Claim().Status);
        Assert.Equal(LavaQuestClaimStatus.Already, handler.Claim().Status);
        // Once the prize is claimed, the wait is the rest of the cycle, 3 hours from the fixed
        // noon, and a start answers AlreadyClaimed instead of BlockedUnclaimedPrize.
        Assert.Equal((LavaQuestNextStartTimeGate.CurrentCycleEnd, TimeSpan.FromHours(3)), (handler.DominantNextStartTimeGate, handler.TimeUntilNextStartEligible));
        Assert.Equal(LavaQuestStartStatus.AlreadyClaimed, (await handler.StartAsync()).Value.Status);
        Assert.Equal(["sync"], client.Calls);
    }

    [Fact]
    public async Task ASubscriberThatThrows_NeverMakesAKeptWinOrClaimLookFailed()
    {
        using var log = new LogCapture();
        var clock = new FakeTimeProvider(s_noon);
        var handler = await SyncedAsync(new ScriptedLavaQuestClient(), clock, LavaQuestRig.Data(LavaQuestRunState.Active, 2));
        var seen = new List<string>();
        handler.OnDataUpdated += _ => throw new InvalidOperationException("subscriber bug");
        // The throwing subscriber is added before the recording one on purpose: "won" can be seen
        // only if the handler goes on to the next subscriber after an exception.
        handler.OnRunWon += _ => throw new InvalidOperationException("subscriber bug");
        handler.OnRunWon += _ => seen.Add("won");
        handler.OnRewardClaimed += _ => throw new InvalidOperationException("subscriber bug");

        Assert.Equal(LavaQuestLevelWinStatus.QuestComplete, handler.LevelWin().Status);
        LavaQuestClaimResult claim = handler.Claim();

        Assert.Equal(LavaQuestClaimStatus.Ok, claim.Status);
        // The claim still hands out its rewards although both OnDataUpdated and OnRewardClaimed
        // throw, so a broken subscriber cannot cost the player the prize.
        Assert.Equal(50, claim.Rewards["gems"]);
        Assert.Equal(["won"], seen);
        Assert.Equal(LavaQuestRunState.Claimed, handler.CurrentData!.Run!.State);
        Assert.Contains(log.Texts, t => t.Contains("OnRunWon subscriber threw; continuing.", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AResurrectWhileASyncIsInFlight_IsNotUndoneByTheSameRunsLostAnswer_AndALocalClaimSurvivesAWonAnswer()
    {
        var clock = new FakeTimeProvider(s_noon);
        var client = new ScriptedLavaQuestClient();
        var handler = await SyncedAsync(client, clock, LavaQuestRig.Data(LavaQuestRunState.Active, 1));
        handler.LevelLose();
        Assert.Equal(LavaQuestResurrectStatus.Ok, handler.Resurrect().Status);
        // The answer is NoLostRun because the first resurrect made the run active again.
        Assert.Equal(LavaQuestResurrectStatus.NoLostRun, handler.Resurrect().Status);

        // Plays the late answer of a sync that saw the loss but not the resurrect. It has the same
        // run id and step, and the local Active state must hold against it.
        handler.ApplyServerSnapshot(LavaQuestRig.Data(LavaQuestRunState.Lost, 1), updateTrustedTimeCycleAnchor: true);
        Assert.Equal(LavaQuestRunState.Active, handler.CurrentData!.Run!.State);

        // Two wins take the run from step 1 to 3, the level total, so it is won and can be
        // claimed.
        handler.LevelWin();
        handler.LevelWin();
        handler.Claim();
        // The server's copy is won but not yet claimed; taking it over would offer the same prize
        // a second time.
        handler.ApplyServerSnapshot(LavaQuestRig.Data(LavaQuestRunState.Won, 3), updateTrustedTimeCycleAnchor: true);
        Assert.Equal((LavaQuestRunState.Claimed, true), (handler.CurrentData!.Run!.State, handler.CurrentData.Run.Claimed));
    }

    /// <summary>What the local run did while the push was under way, and whether a stale answer keeps it.</summary>
    [Theory]
    [InlineData("resurrected after pushing the loss", true)]
    [InlineData("nothing", false)]
    public async Task AStaleAnswer_DropsAnOutOfDateLocalRun_ButKeepsOneThatMovedPastThePush_AndTakesNoCycleTimingFromIt(string meanwhile, bool kept)
    {
        var clock = new FakeTimeProvider(s_noon);
        var client = new ScriptedLavaQuestClient();
        var handler = await SyncedAsync(client, clock, LavaQuestRig.Data(LavaQuestRunState.Active, 1));
        handler.LevelLose();
        // Runs in the middle of the push. The pushed run carries noon as its update time although
        // the clock is 30 seconds further on, so the stamp marks the loss and not the moment of
        // sending.
        client.Sync = (pushed, _) =>
        {
            Assert.Equal((LavaQuestRunState.Lost, s_noon.ToUnixTimeSeconds()), (pushed!.RunStatus, pushed.UpdatedAtUnix));
            // A resurrect here changes the run after its snapshot was taken but before the answer
            // arrives, which is what lets it outlive the stale reply.
            if (meanwhile != "nothing") handler.Resurrect();
            var answer = LavaQuestRig.Data(LavaQuestRunState.Active, 0);
            answer.Run = null;
            return Task.FromResult(new LavaQuestClientSyncResult { Status = LavaQuestSyncStatus.StaleRunId, Data = answer });
        };
        clock.Advance(TimeSpan.FromSeconds(30));

        Assert.True((await handler.SyncAsync()).IsSuccess);

        // The pattern is false for a missing run as well as for one in another state, so it covers
        // the dropped run too.
        Assert.Equal(kept, handler.CurrentData!.Run is { State: LavaQuestRunState.Active });
        // The stale answer does hold a cycle end 3 hours ahead. It must not be used, so the time
        // left reads zero.
        Assert.Null(handler.CurrentData.Info!.CurrentCycleTiming);
        Assert.Equal(TimeSpan.Zero, handler.TimeUntilCurrentCycleEnds);
    }

    [Fact]
    public async Task AStartWhileTheDeviceIsOffline_AnswersOnlineRequiredWithoutACall_AndOnceOnlineStartsTheRun()
    {
        var clock = new FakeTimeProvider(s_noon);
        var client = new ScriptedLavaQuestClient();
        var connectivity = new Bastionfray.Backend.Tests.Auth.ReconnectRetryTests.ScriptedConnectivity();
        var data = LavaQuestRig.Data(LavaQuestRunState.Active, 0);
        data.Run = null;
        // The data is put in the cache, so the handler knows the quest without a sync and "start"
        // is the only call expected at the end.
        var cache = new LavaQuestDataCache { DataByContainerId = new() { [LavaQuestRig.Container] = data } };
        var handler = new LavaQuestContainerHandler(LavaQuestRig.Container, client, cache, () => { }, new ClockTrustedTime(clock), connectivity, retryClock: clock);
        var started = new List<int>();
        handler.OnRunStarted += run => started.Add(run.RunId);

        var offline = await handler.StartAsync();
        connectivity.CurrentState = Bastionfray.Backend.Core.Platform.NetworkState.Connected;
        var online = await handler.StartAsync();

        // The offline answer carries no data, unlike a start blocked by an unclaimed prize, which
        // returns the current data.
        Assert.Equal((LavaQuestStartStatus.OnlineRequired, null), (offline.Value.Status, offline.Value.Data));
        Assert.Equal(LavaQuestStartStatus.Ok, online.Value.Status);
        Assert.Equal(["start"], client.Calls);
        // The event fires once, for the online start only; run id 1 comes from the client's
        // default start answer.
        Assert.Equal([1], started);
    }
}
