using System.Globalization;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.StreakTournament;

/// <summary>After a login: lists the schedule, binds the streak tournament containers it names (or empties the cache) and syncs them within a round deadline.</summary>
public static class StreakTournamentPostAuthInitializationRunner
{
    public const string ModuleName = "Streak Tournament";
    public static readonly TimeSpan DefaultSyncRoundTimeout = TimeSpan.FromSeconds(5);

    static readonly PostAuthModulePolicy s_policy = new(
        message => StreakTournamentLogger.Service.Debug(message), message => StreakTournamentLogger.Service.Info(message), message => StreakTournamentLogger.Service.Warn(message),
        PostAuthExceptionPolicy.IsRecoverable, PostAuthExceptionPolicy.Categorize);

    public static Task RunAsync(IStreakTournamentService service, IFeatureInstanceService? featureInstanceService, StreakTournamentFeatureInstanceAssociationCache associationCache,
        string featureId, string userId, CancellationToken cancellationToken, Func<bool>? isCurrentUser, TimeSpan? syncRoundTimeout = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(associationCache);
        TimeSpan deadline = syncRoundTimeout ?? DefaultSyncRoundTimeout;
        Func<CancellationToken, Task<Result<FeatureInstanceListResult, FeatureInstanceError>>>? list = featureInstanceService is null ? null : featureInstanceService.List;
        Func<CancellationToken, Task>? applyEmpty = service is IEmptyOnlineSnapshotApplier applier ? applier.ApplyEmptyOnlineSnapshotAsync : null;
        return PostAuthInitializationHelper.RunAsync(ModuleName, featureId, userId, list, associationCache.UpdateFromList, (ids, token) => service.BindContainerIds(ids, token),
            applyEmpty, token => SyncAllOrLogAsync(service, token, deadline, clock), () => service.Containers.Count, s_policy, cancellationToken, isCurrentUser);
    }

    public static async Task SyncAllOrLogAsync(IStreakTournamentService service, CancellationToken cancellationToken, TimeSpan syncRoundTimeout, TimeProvider? clock = null)
    {
        (bool synced, StreakTournamentSyncAllResult value) = await PostAuthSyncRound.RunAsync(service.SyncAllAsync, StreakTournamentError.Cancelled, ShouldSwallowSyncFailure,
            s_policy, syncRoundTimeout, clock, cancellationToken).ConfigureAwait(false);
        if (!synced) return;
        if (value.Status == StreakTournamentSyncAllStatus.BindingsDropped) s_policy.LogWarn("Post-auth SyncAllAsync completed with bindings dropped during the sync pass.");
        else if (value.Status == StreakTournamentSyncAllStatus.PartialFailure)
            s_policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync completed with partial failure ({0} container(s) failed).", value.Failures.Count));
        if (value.CachedContainerIds.Count > 0)
            s_policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync used cached data for {0} container(s); ", value.CachedContainerIds.Count)
                + "those snapshots are not server-authoritative.");
    }

    public static bool ShouldSwallowSyncFailure(Result<StreakTournamentSyncAllResult, StreakTournamentError> result) => result.IsFailure && result.Error.Code switch
    {
        StreakTournamentError.NotReady => true,
        StreakTournamentError.RequestFailed => result.Error.Exception is not { } e || PostAuthExceptionPolicy.IsRecoverableChain(e),
        _ => false,
    };
}
