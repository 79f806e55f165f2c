using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.PostAuth;
using Bastionfray.Backend.LiveOps.StreakTournament.Model;
using Bastionfray.Backend.LiveOps.StreakTournament.Service;

namespace Bastionfray.Backend.LiveOps.StreakTournament.Module;

/// <summary>After a login: lists the schedule, binds the streak tournament containers it names (or empties the cache) and syncs them within a round deadline.</summary>
public static class StreakTournamentPostAuthInitializationRunner
{
    public const string ModuleName = "Streak Tournament";
    public static readonly TimeSpan DefaultSyncRoundTimeout = TimeSpan.FromSeconds(5);

    static readonly PostAuthContainerSync<StreakTournamentSyncAllResult, StreakTournamentError> s_sync = new(ModuleName, () => StreakTournamentLogger.Service,
        StreakTournamentError.Cancelled, StreakTournamentError.NotReady, StreakTournamentError.RequestFailed,
        value => new(value.Status == StreakTournamentSyncAllStatus.BindingsDropped, value.Status == StreakTournamentSyncAllStatus.PartialFailure, value.Failures.Count,
            value.CachedContainerIds.Count));

    public static Task RunAsync(IStreakTournamentService service, IFeatureInstanceService? featureInstanceService, StreakTournamentFeatureInstanceAssociationCache associationCache,
        string featureId, string userId, CancellationToken cancellationToken, Func<bool>? isCurrentUser, TimeSpan? syncRoundTimeout = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(associationCache);
        return s_sync.RunAsync(featureInstanceService, associationCache, service as IEmptyOnlineSnapshotApplier, service.BindContainerIds, service.SyncAllAsync,
            () => service.Containers.Count, featureId, userId, cancellationToken, isCurrentUser, syncRoundTimeout ?? DefaultSyncRoundTimeout, clock);
    }

    public static Task SyncAllOrLogAsync(IStreakTournamentService service, CancellationToken cancellationToken, TimeSpan syncRoundTimeout, TimeProvider? clock = null) =>
        s_sync.SyncAllOrLogAsync(service.SyncAllAsync, cancellationToken, syncRoundTimeout, clock);

    public static bool ShouldSwallowSyncFailure(Result<StreakTournamentSyncAllResult, StreakTournamentError> result) => s_sync.ShouldSwallowSyncFailure(result);
}
