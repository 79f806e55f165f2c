using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.DailyRewards.Handler;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Service;

/// <summary>The daily rewards of the player: the bound containers and the operations routed to them.</summary>
public interface IDailyRewardsService : ILiveOpsContainers<IDailyRewardContainer, DailyRewardData>
{
    /// <summary>Binds exactly these ids once the previous binding has ended; an empty list unbinds all.</summary>
    Task BindContainerIds(IReadOnlyList<string> containerIds);

    /// <summary>False when the bindings were dropped while it ran.</summary>
    Task<Result<bool, DailyRewardError>> SyncAllAsync(CancellationToken cancellationToken = default);

    void EnablePeriodicSync(float intervalSeconds);

    void DisablePeriodicSync();

    bool IsPeriodicSyncActive { get; }

    /// <summary>Claims in the one synced container whose snapshot holds the track.</summary>
    Task<Result<DailyRewardClaimResult, DailyRewardError>> ClaimAsync(string trackId, int stepNum, CancellationToken cancellationToken = default);

    Task<Result<DailyRewardClaimAllPendingRewardsResult, DailyRewardError>> ClaimAllPendingRewardsAsync(string? containerId = null, CancellationToken cancellationToken = default);

    Task<Result<DailyRewardForfeitResult, DailyRewardError>> ForfeitAsync(string? containerId = null, CancellationToken cancellationToken = default);

    Task<Result<DailyRewardResurrectResult, DailyRewardError>> ResurrectAsync(string? containerId = null, CancellationToken cancellationToken = default);

    event Action? OnAllSynced;

    bool IsNewDay(CycleTiming? currentCycleTiming, int cycleDurationSecs, int elapsedSecondsSinceTimingCaptured);

    bool IsNewDay(CycleTiming? currentCycleTiming, int cycleDurationSecs, DateTime timingCapturedAtUtc, DateTime nowUtc);
}

/// <summary>What the debug service needs of the daily rewards service beyond its public face.</summary>
public interface IDailyRewardsServiceHooks
{
    /// <summary>Throws a key-not-found error for a container that is not bound.</summary>
    DailyRewardContainerHandler GetContainerHandler(string containerId);
}
