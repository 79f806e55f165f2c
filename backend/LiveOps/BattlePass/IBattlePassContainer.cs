using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>One bound battle pass container.</summary>
public interface IBattlePassContainer
{
    string ContainerId { get; }
    string BackendInstanceId { get; }
    bool IsInitialized { get; }
    bool HasSyncedOnce { get; }
    BattlePassData? CurrentData { get; }
    event Action<BattlePassData> OnDataUpdated;

    /// <summary>Raised after a sync in which the server refused claims reported to it; the container holds them unclaimed again.</summary>
    event Action<BattlePassRefusedClaims>? OnClaimsRefused;
    Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken);

    /// <summary>A sync that also sends match token deliveries; the result names the ones the server holds.</summary>
    Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance,
        IReadOnlyList<BattlePassTokenDelivery>? deliveries, CancellationToken cancellationToken);

    BattlePassClaimResult ClaimReward(string trackId, int milestoneNum);
    bool CanClaim(string trackId, int milestoneNum);
    Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken);
    Task<Result<Dictionary<string, BattlePassConfig?>, BattlePassError>> GetConfigsAsync(CancellationToken cancellationToken);
    bool TryGetSeasonTiming(out FeatureInstanceTiming timing);
    BattlePassClaimAllPendingResult ClaimAllPendingRewards();
    BattlePassInfiniteClaimResult ClaimInfiniteReward();
}

/// <summary>The battle pass service as the post-login step, the impression API and the debug service see it.</summary>
public interface IBattlePassService
{
    IReadOnlyDictionary<string, IBattlePassContainer> Containers { get; }

    /// <summary>Fails with a key-not-found error for a container that is not bound.</summary>
    IBattlePassContainer GetContainer(string containerId);

    string? ActiveContainerId { get; }

    void SetActiveContainerId(string containerId);

    BattlePassData? CurrentData { get; }

    /// <summary>Binds exactly these (container id, instance id) pairs once the previous bind has finished; an empty list unbinds all.</summary>
    Task BindContainerIds(IReadOnlyList<(string ContainerId, string InstanceId)> mappings);

    Task<Result<BattlePassSyncResult, BattlePassError>> SyncAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken);

    void NotifyFinishedBattlePassDetected();

    /// <summary>Paid unlocks that could no longer be applied; a service without any keeps none.</summary>
    Task<IReadOnlyList<BattlePassDiscardedUnlock>> GetDiscardedPaidUnlocksAsync() => Task.FromResult<IReadOnlyList<BattlePassDiscardedUnlock>>([]);

    /// <summary>Removes the matching discarded unlock once the game has dealt with it.</summary>
    Task AcknowledgeDiscardedPaidUnlockAsync(BattlePassDiscardedUnlock discarded) => Task.CompletedTask;

    /// <summary>A payment provider was installed; without one no paid track can be unlocked.</summary>
    bool HasPaymentProvider => false;

    void SetPaymentProvider(IBattlePassPaymentProvider provider) => throw new NotSupportedException("This battle pass service sells no tracks.");

    /// <summary>Pays through the provider and asks the server to unlock the active container's track.</summary>
    Task<Result<BattlePassUnlockResult, BattlePassError>> TryUnlockTrackAsync(string trackId, string productId, CancellationToken cancellationToken) =>
        Task.FromResult<Result<BattlePassUnlockResult, BattlePassError>>(new Error<BattlePassError>(BattlePassError.NotReady, "This battle pass service sells no tracks."));

    Task ShutdownAsync();
}

/// <summary>What the debug service needs of the battle pass service beyond its public face.</summary>
public interface IBattlePassServiceHooks
{
    /// <summary>Throws when no container is active.</summary>
    BattlePassContainerHandler GetActiveHandler();

    /// <summary>Applies server data to the handler bound to <paramref name="instanceId"/>.</summary>
    void ProcessDataUpdate(string instanceId, BattlePassData? data);
}
