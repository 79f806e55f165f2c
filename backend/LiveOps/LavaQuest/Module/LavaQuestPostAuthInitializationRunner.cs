/*
 * Connects the lava quest service to the shared post-login routine in PostAuthContainerSync.
 * RunAsync hands over binding, syncing and the container count as delegates, while
 * SyncAllOrLogAsync needs only the sync. The static s_sync serves each call, so whatever belongs
 * to one service, user or clock is passed as an argument.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;
using Bastionfray.Backend.LiveOps.LavaQuest.Service;
using Bastionfray.Backend.LiveOps.PostAuth;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Module;

/// <summary>After a login: lists the schedule, binds the lava quest containers it names (or empties the cache) and syncs them within a round deadline.</summary>
public static class LavaQuestPostAuthInitializationRunner
{
    public const string ModuleName = "Lava Quest";
    public static readonly TimeSpan DefaultSyncRoundTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The last lambda reduces a pass to what the shared routine reads: a PartialFailure with two
    /// failures and one cached container becomes (false, true, 2, 1).
    /// </summary>
    static readonly PostAuthContainerSync<LavaQuestSyncAllResult, LavaQuestError> s_sync = new(ModuleName, () => LavaQuestLogger.Service,
        LavaQuestError.Cancelled, LavaQuestError.NotReady, LavaQuestError.RequestFailed,
        value => new(value.Status == LavaQuestSyncAllStatus.BindingsDropped, value.Status == LavaQuestSyncAllStatus.PartialFailure, value.Failures.Count,
            value.CachedContainerIds.Count));

    public static Task RunAsync(ILavaQuestService service, IFeatureInstanceService? featureInstanceService, LavaQuestFeatureInstanceAssociationCache associationCache,
        string featureId, string userId, CancellationToken cancellationToken, Func<bool>? isCurrentUser, TimeSpan? syncRoundTimeout = null, TimeProvider? clock = null)
    {
        // The method is not async, so these checks throw at the call itself and not through the
        // returned task.
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(associationCache);
        // The cast gives null for a service that does not implement IEmptyOnlineSnapshotApplier.
        // The count is a delegate, so it is read when the routine asks for it, not before binding.
        return s_sync.RunAsync(featureInstanceService, associationCache, service as IEmptyOnlineSnapshotApplier, (ids, _) => service.BindContainerIds(ids), service.SyncAllAsync,
            () => service.Containers.Count, featureId, userId, cancellationToken, isCurrentUser, syncRoundTimeout ?? DefaultSyncRoundTimeout, clock);
    }

    public static Task SyncAllOrLogAsync(ILavaQuestService service, CancellationToken cancellationToken, TimeSpan syncRoundTimeout, TimeProvider? clock = null) =>
        s_sync.SyncAllOrLogAsync(service.SyncAllAsync, cancellationToken, syncRoundTimeout, clock);

    public static bool ShouldSwallowSyncFailure(Result<LavaQuestSyncAllResult, LavaQuestError> result) => s_sync.ShouldSwallowSyncFailure(result);
}
