/*
 * Forces run and cooldown states onto the local snapshot for debugging, and reads the cooldown
 * bookkeeping back. The DebugApply methods edit CurrentData and the cache sidecars, then go
 * through PersistAndPublish, so the flush and OnDataUpdated follow as after a played move. The two
 * debug starts do reach the server, through the same StartCoreAsync as the ordinary start.
 */
using Bastionfray.Backend.LiveOps.LavaQuest.Client;

using Bastionfray.Backend.LiveOps.LavaQuest.Model;
namespace Bastionfray.Backend.LiveOps.LavaQuest.Handler;

/// <summary>The cooldown bookkeeping of a container, for a debug screen.</summary>
public sealed class LavaQuestCooldownDebugInfo
{
    public DateTime? TrueLossAtUtc { get; set; }
    /// <summary>
    /// Moves whenever a server remainder is adopted, whereas TrueLossAtUtc stays at the loss
    /// itself.
    /// </summary>
    public DateTime? EstimateLostAtUtc { get; set; }
    public double? CooldownSeconds { get; set; }
    public DateTime? EstimateEndUtc { get; set; }
    public long? SyncUpdatedAtUnix { get; set; }
    /// <summary>
    /// Estimate anchor minus true loss: a loss at second 100 that was re-anchored at second 150
    /// gives 50.
    /// </summary>
    public double? EstimateAnchorDriftSeconds { get; set; }
    public bool IsServerAuthoritative { get; set; }
    public bool ShouldConfirmSoon { get; set; }
    /// <summary>
    /// Raw server value, negative while counting down: 90 seconds left reads as -90.
    /// </summary>
    public double? ServerCooldownEndDeltaSeconds { get; set; }
}

public sealed partial class LavaQuestContainerHandler
{
    public void EnsureInitialized()
    {
        if (!IsInitialized || CurrentData is null)
            throw new InvalidOperationException("Container '" + ContainerId + "' has no snapshot (bind after storage load, StartAsync, SyncAsync, or hydrated cache).");
    }

    public void DebugApplyLocalReset()
    {
        if (CurrentData is not { } data) return;
        data.Run = null;
        data.Cooldown = null;
        data.StartedCount = 0;
        ClearCooldownSidecars();
        PersistAndPublish();
    }

    public void DebugApplyLocalSetState(LavaQuestRunState state)
    {
        if (CurrentData?.Run is not { } run) return;
        // The run is edited in place, so its old state must be copied first; otherwise
        // RaiseRunTransitions would compare the run with itself and find no change.
        var previous = new LavaQuestRun { RunId = run.RunId, State = run.State, ResurrectCount = run.ResurrectCount };
        run.State = state;
        run.Claimed = state == LavaQuestRunState.Claimed;
        run.EarnedReward = state is LavaQuestRunState.Claimed or LavaQuestRunState.Won
            ? new Dictionary<string, int>(run.Prize ?? [], StringComparer.Ordinal) : new Dictionary<string, int>(StringComparer.Ordinal);
        if (state == LavaQuestRunState.Lost) SeedLostCooldownFromFailureConfig("DebugApplyLocalSetState");
        PersistAndPublish();
        RaiseRunTransitions(previous, run);
    }

    public void DebugApplyLocalSetSurvivors(IReadOnlyList<int> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (curve.Count == 0) throw new ArgumentException("curve must contain at least one value.", nameof(curve));
        if (CurrentData?.Run is not { } run) return;
        // Copies the curve because LevelLose later writes into this list, which must not alter the
        // caller's.
        run.SurvivorsPerStep = [.. curve];
        RefreshSurvivors(run);
        PersistAndPublish();
    }

    public void DebugApplyClearCooldownSidecars()
    {
        if (CurrentData is not { Run.State: LavaQuestRunState.Lost } data) return;
        bool hadEstimate;
        lock (_cache.Gate)
        {
            // The single bar evaluates both sides, so the second entry is removed even when the
            // first one existed. A double bar would leave it behind.
            hadEstimate = _cache.LiveLostAt.Remove(ContainerId) | _cache.LiveCooldownSeconds.Remove(ContainerId);
            _cache.LiveTrueLossAt.Remove(ContainerId);
        }
        if (!hadEstimate) return;
        _cooldownEstimateIsServerAuthoritative = false;
        _postDefeatCooldownElapsedConfirmed = false;
        // Dropping the lost run lifts the cycle gate along with the cooldown, since GateComponents
        // reports no gate without a run.
        data.Run = null;
        PersistAndPublish();
    }

    public void DebugApplyForceStartPrepLocal()
    {
        if (CurrentData is not { } data) return;
        bool changed;
        lock (_cache.Gate)
            changed = _cache.LiveLostAt.Remove(ContainerId) | _cache.LiveCooldownSeconds.Remove(ContainerId) | _cache.LiveTrueLossAt.Remove(ContainerId);
        if (changed)
        {
            _cooldownEstimateIsServerAuthoritative = false;
            _postDefeatCooldownElapsedConfirmed = false;
        }
        if (data.Cooldown is not null)
        {
            data.Cooldown = null;
            changed = true;
        }
        // An active run is left alone; a finished or lost one is dropped because its state feeds
        // the start gates.
        if (data.Run is { State: not LavaQuestRunState.Active })
        {
            data.Run = null;
            changed = true;
        }
        if (data.Info?.CurrentCycleTiming is { } timing)
        {
            // The cycle end is the sync anchor minus this delta. With the anchor set to now, it
            // falls 86400 seconds in the past, so TimeUntilCurrentCycleEnds reads zero.
            timing.EndDeltaSeconds = 86400;
            lock (_cache.Gate) _cache.LiveLastSync[ContainerId] = UtcNow;
            changed = true;
        }
        if (changed) PersistAndPublish();
    }

    public LavaQuestCooldownDebugInfo DebugBuildCooldownInfo()
    {
        var info = new LavaQuestCooldownDebugInfo
        {
            IsServerAuthoritative = _cooldownEstimateIsServerAuthoritative,
            ShouldConfirmSoon = ShouldConfirmCooldownSoon,
            ServerCooldownEndDeltaSeconds = CurrentData?.Cooldown?.EndDeltaSeconds,
        };
        // All three entries are read under one lock, so the screen can't mix values from before
        // and after a cooldown write.
        lock (_cache.Gate)
        {
            if (_cache.LiveTrueLossAt.TryGetValue(ContainerId, out DateTime trueLoss)) info.TrueLossAtUtc = trueLoss.ToUniversalTime();
            if (_cache.LiveLostAt.TryGetValue(ContainerId, out DateTime anchor)) info.EstimateLostAtUtc = anchor.ToUniversalTime();
            if (_cache.LiveCooldownSeconds.TryGetValue(ContainerId, out double seconds)) info.CooldownSeconds = seconds;
        }
        if (info.EstimateLostAtUtc is { } at && info.CooldownSeconds is > 0) info.EstimateEndUtc = at.AddSeconds(info.CooldownSeconds.Value);
        if (info.EstimateLostAtUtc is { } estimate && info.TrueLossAtUtc is { } loss) info.EstimateAnchorDriftSeconds = (estimate - loss).TotalSeconds;
        // Follows the choice made in BuildLocalRunSnapshot for a lost run, true loss first and
        // estimate anchor second, so the screen shows the time a sync would push.
        if (Run is { State: LavaQuestRunState.Lost } && (info.TrueLossAtUtc ?? info.EstimateLostAtUtc) is { } pushed)
            info.SyncUpdatedAtUnix = new DateTimeOffset(DateTime.SpecifyKind(pushed, DateTimeKind.Utc)).ToUnixTimeSeconds();
        return info;
    }

    /// <summary>The debug starts: past an active run's gate, or past every local gate.</summary>
    public Task<Bastionfray.Backend.Core.Results.Result<LavaQuestStartResult, LavaQuestError>> StartAsyncIgnoringCanStartLocalForDebugAsync(CancellationToken cancellationToken = default)
    {
        LavaQuestRpcTrace.Log("StartAsyncIgnoringCanStartLocalForDebugAsync ContainerId=" + ContainerId);
        // With no active run the normal gates still apply, so a running cooldown refuses this
        // start too.
        return StartCoreAsync(cancellationToken, gate: !IsRunActive);
    }

    public Task<Bastionfray.Backend.Core.Results.Result<LavaQuestStartResult, LavaQuestError>> StartAsyncForceForDebugAsync(CancellationToken cancellationToken = default)
    {
        LavaQuestRpcTrace.Log("StartAsyncForceForDebugAsync ContainerId=" + ContainerId);
        // Connectivity is still checked in StartCoreAsync; a known state other than Connected
        // gives OnlineRequired.
        return StartCoreAsync(cancellationToken, gate: false);
    }
}
