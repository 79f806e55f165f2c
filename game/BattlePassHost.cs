using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.Transport;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.SeasonPass;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass.Debug;
#endif
#endif

namespace Bastionfray.Game;

/// <summary>The season pass's view of the world's cloud save, play lease and SDK services; the composition root says where each is found.</summary>
/// <param name="availability">The world's own: a cloud save of another world is never heard.</param>
internal sealed class BattlePassHost(Func<CloudSaveManager?> cloud, CloudSaveAvailability availability, Func<AccountPlayLock?> lease, Func<INakamaApiService?> api,
    Func<ITrustedTimeService?> trustedTime, Func<IFeatureInstanceService?> featureInstances, Func<IConnectivityService?> connectivity) : IBattlePassHost
{
    CloudSaveManager? Cloud => cloud();

    AccountPlayLock? Lease => lease();

    public string? LocalSaveUserId => Cloud?.LocalSaveUserId;

    public string CloudSaveReadyUser => Cloud?.ReadyUserId ?? "";

    public bool? CloudSaveIsReady => Cloud?.IsReady;
    public bool? CloudSaveHasPendingSync => Cloud?.HasPendingSync;
    public bool? CloudSaveUploadBlocked => Cloud?.UploadBlockedBySync;

    public event Action CloudSaveAvailabilityChanged
    {
        add => availability.Changed += value;
        remove => availability.Changed -= value;
    }

    public void SaveAndSyncNow() => Cloud?.SaveAndSyncNow();

    public bool HasLease => Lease is { HasLease: true };
    public bool IsLeaseBlocked => Lease is { IsBlocked: true };
    public CancellationToken LeaseToken => Lease?.LeaseToken ?? new CancellationToken(canceled: true);

    public INakamaApiService? Api => api();
    public ITrustedTimeService? TrustedTime => trustedTime();
    public IFeatureInstanceService? FeatureInstances => featureInstances();
    public IConnectivityService? Connectivity => connectivity();
#if DEBUG
    public required Func<IBattlePassDebugService?> FindDebugService { get; init; }
    public IBattlePassDebugService? DebugService => FindDebugService();
#endif
}
