using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Client;

/// <summary>The player's calls of the daily rewards service; a failed call throws its exception unchanged.</summary>
public interface IDailyRewardsClient : INakamaClient
{
    Task<DailyRewardConfig> GetConfigsAsync(string? containerId, CancellationToken cancellationToken);

    /// <summary>Null when the answer carried no data.</summary>
    Task<DailyRewardData?> SyncAsync(string containerId, CancellationToken cancellationToken);

    Task<DailyRewardClaimResult> ClaimAsync(string trackId, int stepNum, string containerId, CancellationToken cancellationToken);

    Task<DailyRewardClaimAllPendingRewardsResult> ClaimAllPendingRewardsAsync(string? containerId, CancellationToken cancellationToken);

    Task<DailyRewardForfeitResult> ForfeitAsync(string containerId, CancellationToken cancellationToken);

    Task<DailyRewardResurrectResult> ResurrectAsync(string containerId, CancellationToken cancellationToken);
}

/// <summary>The developer calls of the daily rewards service; the server refuses them to player sessions.</summary>
public interface IDailyRewardsDebugClient : INakamaClient
{
    Task<DailyRewardData?> ForceAdvanceAsync(string? containerId, int stepCount, CancellationToken cancellationToken);

    /// <summary>Resets the container, then syncs it.</summary>
    Task<DailyRewardData?> ResetContainerAsync(string? containerId, CancellationToken cancellationToken);

    Task<DailyRewardData?> SetStreakStatusAsync(string? containerId, DailyRewardStreakStatus status, CancellationToken cancellationToken);
}
