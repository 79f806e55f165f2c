/*
 * Exercises claims made through the battle pass handler, the step events it passes to registered
 * trackers, and the LiveOpsRetry helper on its own. Claim tests build data and a cache through
 * BattlePassRig, call the handler synchronously and read the outcome from the results or from
 * CurrentData, so no server reply is involved. The step test feeds whole snapshots into
 * ProcessDataUpdate, and their order matters because the handler remembers what it has already
 * reported. The retry tests bypass the handler and use delegates that count calls or fail on
 * purpose.
 */
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass.Analytics;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Tests.Transport;
using Grpc.Core;
using static Bastionfray.Backend.Tests.LiveOps.BattlePassRig;

namespace Bastionfray.Backend.Tests.LiveOps;

public sealed class BattlePassClaimsTests
{
    /// <summary>
    /// Real-time limit on awaited retries, so one that never returns fails the test instead of
    /// hanging the run.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Flattens each step event to its parameter dictionary on arrival, so a test can check the
    /// exact keys and values that are sent.
    /// </summary>
    sealed class RecordingTracker : IBattlePassEventTracker
    {
        public List<IReadOnlyDictionary<string, object>> Steps { get; } = [];
        public List<IBattlePassImpressionEvent> Impressions { get; } = [];
        public void OnBattlePassImpression(IBattlePassImpressionEvent impression) => Impressions.Add(impression);
        public void OnLiveOpsStepReachedBattlePass(IBattlePassLiveOpsStepReachedBattlePassEvent stepReached) => Steps.Add(stepReached.ToLiveOpsStepReachedParameters());
    }

    /// <summary>
    /// Builds a handler with a tracker registry and, if given, a flush callback. It has no payment
    /// provider or connectivity service, and writes of the pending unlocks report success at once.
    /// </summary>
    static BattlePassContainerHandler Tracked(BattlePassDataCache cache, BattlePassTrackerRegistry registry, Action? requestFlush = null, IBattlePassClient? client = null) =>
        new(Container, Instance, client ?? new ScriptedBattlePassClient(), () => true, cache, requestFlush ?? (() => { }), () => null, null, null,
            new BattlePassPendingUnlockCache(), () => Task.FromResult(true), _ => { }, registry, null, null, null, "battlepass_premium", new InstantTimers());

    [Fact]
    public void ClaimsRefuse_BeforeTheFirstSync_AndLockedOrTakenMilestones_ButNotUnreachedOnes()
    {
        using var log = new LogCapture();
        // The cache holds data but no completed sync, so the refusals below come from the missing
        // sync and not from missing data.
        var cold = new BattlePassDataCache { DataByContainerId = new() { [Container] = Data() } };
        var neverSynced = Handler(new ScriptedBattlePassClient(), cold);
        // With zero tokens milestone 3 is unreached, yet its claim succeeds below: a local claim
        // does not test the requirement.
        var synced = Handler(new ScriptedBattlePassClient(), WarmCache(Data(tokens: 0)));

        Assert.False(neverSynced.ClaimReward("battlepass_free", 1).Success);
        Assert.False(neverSynced.CanClaim("battlepass_free", 1));
        Assert.Single(log.Texts, t => t.EndsWith("ClaimReward refused: container 'bp-main' has never synced. Player must come online once to start the pass.", StringComparison.Ordinal));
        BattlePassClaimResult unreached = synced.ClaimReward("battlepass_free", 3);
        Assert.True(unreached.Success);
        Assert.Equal(5, unreached.Data!.Balance["gold"]);
        // Refused because the call above took this milestone. The premium claim after it fails
        // because Data locks that track unless told otherwise.
        Assert.False(synced.ClaimReward("battlepass_free", 3).Success);
        Assert.False(synced.ClaimReward("battlepass_premium", 1).Success);
    }

    [Fact]
    public void ClaimingAllPending_SumsTheRewards_AndRaisesOneUpdateWithOneFlush()
    {
        var data = Data(premiumLocked: false);
        // Each milestone pays 5 tokens, so the total of 20 below means that four were paid out.
        foreach (var milestone in data.Tracks.Values.SelectMany(t => t.Milestones.Values)) milestone.Rewards = new() { ["tokens"] = 5 };
        int flushes = 0, updates = 0;
        var handler = Tracked(WarmCache(data), new BattlePassTrackerRegistry(), () => flushes++);
        handler.OnDataUpdated += _ => updates++;

        var all = handler.ClaimAllPendingRewards();
        // Nothing is left to claim, so this call fails, and the counts of one show that it neither
        // requests a flush nor raises an update.
        var again = handler.ClaimAllPendingRewards();

        Assert.True(all.Success);
        Assert.Equal(20, all.ClaimedRewards["tokens"]);
        Assert.Equal((1, 1), (flushes, updates));
        Assert.False(again.Success);
    }

    /// <summary>
    /// Each row makes four claims at 10 tokens. With 40 tokens and a cap of 0, which means no cap,
    /// all four succeed. With 100 tokens and a cap of 3, 70 tokens remain after three claims, so
    /// the cap stops the fourth and not the balance. With 9 tokens even the first claim fails.
    /// </summary>
    [Theory]
    [InlineData(0, 40, 4, BattlePassClaimInfiniteStatus.Ok)]
    [InlineData(3, 100, 3, BattlePassClaimInfiniteStatus.MaxClaimsReached)]
    [InlineData(0, 9, 0, BattlePassClaimInfiniteStatus.InsufficientBalance)]
    public void TheRepeatableReward_IsCappedAndPaidFromTheBalance(int maxClaims, int tokens, int claimsMade, BattlePassClaimInfiniteStatus last)
    {
        var data = Data(tokens: tokens);
        data.InfiniteReward = new BattlePassInfiniteRewardConfig { Enabled = true, MaxClaims = maxClaims, Requirements = new() { ["tokens"] = 10 }, Rewards = new() { ["gold"] = 1 } };
        var handler = Handler(new ScriptedBattlePassClient(), WarmCache(data));

        var results = Enumerable.Range(0, 4).Select(_ => handler.ClaimInfiniteReward()).ToList();

        Assert.Equal(claimsMade, results.Count(r => r.Success));
        Assert.Equal(last, results[^1].Status);
        Assert.Equal(claimsMade, handler.CurrentData!.InfiniteClaimCount);
        // A refused claim takes nothing, so the 9 tokens stay whole.
        if (last == BattlePassClaimInfiniteStatus.InsufficientBalance) Assert.Equal(9, handler.CurrentData.Balance["tokens"]);
    }

    [Fact]
    public void StepsReached_AreReportedOnceEach_Upward_AndAgainWhenARemovedTrackComesBack()
    {
        var registry = new BattlePassTrackerRegistry();
        var tracker = new RecordingTracker();
        registry.Register(tracker);
        var handler = Tracked(new BattlePassDataCache(), registry);

        handler.ProcessDataUpdate(Data(tokens: 30));
        handler.ProcessDataUpdate(Data(tokens: 30));
        // A snapshot without the track makes the handler forget the step it reported, so the
        // track's return at the same step counts as new.
        var withoutFree = Data(tokens: 30);
        withoutFree.Tracks.Remove("battlepass_free");
        handler.ProcessDataUpdate(withoutFree);
        handler.ProcessDataUpdate(Data(tokens: 30));

        // Four updates give two reports, the first arrival and the return; the identical second
        // snapshot adds none.
        Assert.Equal(2, tracker.Steps.Count);
        IReadOnlyDictionary<string, object> step = tracker.Steps[0];
        Assert.Equal(("battlepass_free", 2, true, false), ((string)step["track_id"], (int)step["current_step"], (bool)step["is_last_step"], (bool)step["is_track_payer"]));
        Assert.False(step.ContainsKey("completed_rewards"));
        Assert.Equal("", step["feature_instance_id"]);
        Assert.Equal("""{"tracks":[{"track_id":"battlepass_free","participation_count":0,"current_step":2}]}""", step["tracks"]);
        // Sequence equality checks order too, so adding, dropping or moving a parameter fails
        // here.
        Assert.Equal(["name", "track_id", "current_step", "rewards", "balance", "is_last_step", "is_track_payer", "feature_instance_id", "tracks"], step.Keys);
    }

    /// <summary>
    /// In the first row the token is cancelled inside the call, which then throws its own
    /// exception; that exception must survive as the inner one. In the second the call only fails,
    /// and the token is cancelled during the back-off. Both stop after one of three attempts.
    /// </summary>
    [Theory]
    [InlineData(true, "Battle Pass sync was cancelled.")]
    [InlineData(false, null)]
    public async Task Retry_TurnsTheCallersCancellation_IntoTheCancelledCode_NeverARequestFailure(bool cancelDuringCall, string? message)
    {
        using var cancel = new CancellationTokenSource();
        int attempts = 0;
        var result = await LiveOpsRetry.ExecuteAsync<int, BattlePassError>(_ =>
            {
                attempts++;
                if (cancelDuringCall) cancel.Cancel();
                throw new HttpRequestException("down");
            },
            _ => true, 3, cancel.Token, "Battle Pass sync was cancelled.", BattlePassError.Cancelled, BattlePassError.RequestFailed, "Sync",
            _ => TimeSpan.FromMilliseconds(1073), null, null, new CancelOnWait(cancel)).WaitAsync(s_bound);

        Assert.Equal(BattlePassError.Cancelled, result.Error.Code);
        Assert.Equal(1, attempts);
        var cancelled = Assert.IsAssignableFrom<OperationCanceledException>(result.Error.Exception);
        if (message is not null)
        {
            Assert.Equal(message, cancelled.Message);
            Assert.IsType<HttpRequestException>(cancelled.InnerException);
        }
    }

    [Fact]
    public async Task Retry_CountsAnUnusableAnswerAsAFailure_AndStopsWhereTheRetryTestSaysSo()
    {
        var logged = new List<int>();
        int calls = 0;
        // A null answer fails the validity test. Two attempts give one callback, with index 0, so
        // it does not run after the last attempt.
        var invalid = await LiveOpsRetry.ExecuteAsync<string?, BattlePassError>(_ => Task.FromResult<string?>(null), s => s is not null, 2, CancellationToken.None,
            "c", BattlePassError.Cancelled, BattlePassError.RequestFailed, "Sync for container 'x'", null, null, (i, _) => logged.Add(i)).WaitAsync(s_bound);
        // The status says Cancelled but the caller's token is not cancelled, so this is a request
        // failure. The retry test is true after the first call (1 < 2) and false after the second
        // (2 < 2), which ends the run before the third attempt.
        var rejected = await LiveOpsRetry.ExecuteAsync<int, BattlePassError>(_ =>
            {
                calls++;
                throw new RpcException(new Status(StatusCode.Cancelled, "not ours"));
            }, _ => true, 3, CancellationToken.None, "c", BattlePassError.Cancelled, BattlePassError.RequestFailed,
            shouldRetry: e => calls < 2).WaitAsync(s_bound);

        Assert.Equal("Sync for container 'x' returned an invalid result.", Assert.IsType<LiveOpsInvalidResultException>(invalid.Error.Exception).Message);
        Assert.Equal([0], logged);
        Assert.Equal((BattlePassError.RequestFailed, 2), (rejected.Error.Code, calls));
        // Zero attempts is a caller's error and throws, whereas a failing operation comes back as
        // a result.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => LiveOpsRetry.ExecuteAsync<int, BattlePassError>(_ => Task.FromResult(1), _ => true, 0,
            CancellationToken.None, "c", BattlePassError.Cancelled, BattlePassError.RequestFailed));
    }

    /// <summary>Cancels the caller's token when a wait starts, as a player leaving the screen during a back-off does.</summary>
    sealed class CancelOnWait(CancellationTokenSource cancel) : TimeProvider
    {
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            cancel.Cancel();
            // System is the inherited TimeProvider.System, not the namespace. The infinite due
            // time means that the wait can end only through the token cancelled above.
            return System.CreateTimer(callback, state, Timeout.InfiniteTimeSpan, period);
        }
    }
}
