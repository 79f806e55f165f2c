using System.Globalization;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.LavaQuest;

/// <summary>After a login: lists the schedule, binds the lava quest containers it names (or empties the cache) and syncs them within a round deadline.</summary>
public static class LavaQuestPostAuthInitializationRunner
{
    public const string ModuleName = "Lava Quest";
    public static readonly TimeSpan DefaultSyncRoundTimeout = TimeSpan.FromSeconds(5);

    static readonly PostAuthModulePolicy s_policy = new(
        message => LavaQuestLogger.Service.Debug(message), message => LavaQuestLogger.Service.Info(message), message => LavaQuestLogger.Service.Warn(message),
        PostAuthExceptionPolicy.IsRecoverable, PostAuthExceptionPolicy.Categorize);

    public static Task RunAsync(ILavaQuestService service, IFeatureInstanceService? featureInstanceService, LavaQuestFeatureInstanceAssociationCache associationCache,
        string featureId, string userId, CancellationToken cancellationToken, Func<bool>? isCurrentUser, TimeSpan? syncRoundTimeout = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(associationCache);
        TimeSpan deadline = syncRoundTimeout ?? DefaultSyncRoundTimeout;
        Func<CancellationToken, Task<Result<FeatureInstanceListResult, FeatureInstanceError>>>? list = featureInstanceService is null ? null : featureInstanceService.List;
        Func<CancellationToken, Task>? applyEmpty = service is IEmptyOnlineSnapshotApplier applier ? applier.ApplyEmptyOnlineSnapshotAsync : null;
        return PostAuthInitializationHelper.RunAsync(ModuleName, featureId, userId, list, associationCache.UpdateFromList, (ids, _) => service.BindContainerIds(ids),
            applyEmpty, token => SyncAllOrLogAsync(service, token, deadline, clock), () => service.Containers.Count, s_policy, cancellationToken, isCurrentUser);
    }

    public static async Task SyncAllOrLogAsync(ILavaQuestService service, CancellationToken cancellationToken, TimeSpan syncRoundTimeout, TimeProvider? clock = null)
    {
        (bool synced, LavaQuestSyncAllResult value) = await PostAuthSyncRound.RunAsync(service.SyncAllAsync, LavaQuestError.Cancelled, ShouldSwallowSyncFailure,
            s_policy, syncRoundTimeout, clock, cancellationToken).ConfigureAwait(false);
        if (!synced) return;
        if (value.Status == LavaQuestSyncAllStatus.BindingsDropped) s_policy.LogWarn("Post-auth SyncAllAsync completed with bindings dropped during the sync pass.");
        else if (value.Status == LavaQuestSyncAllStatus.PartialFailure)
            s_policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync completed with partial failure ({0} container(s) failed).", value.Failures.Count));
        if (value.CachedContainerIds.Count > 0)
            s_policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync used cached data for {0} container(s); ", value.CachedContainerIds.Count)
                + "those snapshots are not server-authoritative.");
    }

    public static bool ShouldSwallowSyncFailure(Result<LavaQuestSyncAllResult, LavaQuestError> result) => result.IsFailure && result.Error.Code switch
    {
        LavaQuestError.NotReady => true,
        LavaQuestError.RequestFailed => result.Error.Exception is not { } e || PostAuthExceptionPolicy.IsRecoverableChain(e),
        _ => false,
    };
}
