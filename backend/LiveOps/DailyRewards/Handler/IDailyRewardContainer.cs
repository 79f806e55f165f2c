/*
 * Defines how callers work with one daily-rewards container: they start operations as tasks and
 * follow state changes through events. An operation answers with a Result that holds its data or a
 * DailyRewardError, so check for success before reading the value.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Handler;

/// <summary>One bound daily-rewards container: its last snapshot, the player's operations on it and the changes between snapshots.</summary>
public interface IDailyRewardContainer
{
    string ContainerId { get; }
    bool IsInitialized { get; }
    /// <summary>
    /// Nullable, so a reader must cope with a container that has no snapshot to show;
    /// DailyRewardsInspection hands the null on to its view.
    /// </summary>
    DailyRewardData? CurrentData { get; }
    event Action<DailyRewardData>? OnDataUpdated;
    event Action<string, DailyRewardTrackGoal>? OnGoalBecameClaimable;
    event Action<string, DailyRewardTrackGoal>? OnGoalClaimed;
    event Action<string>? OnTrackCompleted;
    event Action<DailyRewardStreakData>? OnStreakStatusChanged;
    Task<Result<DailyRewardData, DailyRewardError>> SyncAsync(CancellationToken cancellationToken = default);
    Task<Result<DailyRewardClaimResult, DailyRewardError>> ClaimAsync(string trackId, int stepNum, CancellationToken cancellationToken = default);
    Task<Result<DailyRewardClaimAllPendingRewardsResult, DailyRewardError>> ClaimAllPendingRewardsAsync(CancellationToken cancellationToken = default);
    Task<Result<DailyRewardForfeitResult, DailyRewardError>> ForfeitAsync(CancellationToken cancellationToken = default);
    Task<Result<DailyRewardResurrectResult, DailyRewardError>> ResurrectAsync(CancellationToken cancellationToken = default);
    Task<Result<DailyRewardConfig, DailyRewardError>> GetConfigsAsync(CancellationToken cancellationToken = default);
    bool AutoSyncAfterAction { get; set; }
}
