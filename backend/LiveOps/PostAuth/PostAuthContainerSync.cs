using System.Globalization;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.PostAuth;

/// <summary>How a sync of all bound containers ended, as the post-login run reports it.</summary>
public readonly record struct PostAuthSyncOutcome(bool BindingsDropped, bool PartialFailure, int FailureCount, int CachedCount);

/// <summary>
/// The post-login run of a feature bound to feature instances: lists the schedule, binds the
/// containers it names (or empties the cache) and syncs them within a round deadline, logging what
/// the round left undone.
/// </summary>
public sealed class PostAuthContainerSync<TResult, TCode> where TCode : struct, Enum
{
    readonly string _moduleName;
    readonly TCode _cancelled;
    readonly TCode _notReady;
    readonly TCode _requestFailed;
    readonly Func<TResult, PostAuthSyncOutcome> _describe;

    public PostAuthContainerSync(string moduleName, Func<LogCategory> log, TCode cancelled, TCode notReady, TCode requestFailed, Func<TResult, PostAuthSyncOutcome> describe)
    {
        _moduleName = moduleName;
        _cancelled = cancelled;
        _notReady = notReady;
        _requestFailed = requestFailed;
        _describe = describe;
        Policy = PostAuthModulePolicy.LoggingTo(log);
    }

    public PostAuthModulePolicy Policy { get; }

    public Task RunAsync(IFeatureInstanceService? featureInstanceService, FeatureInstanceAssociationCacheBase associationCache, IEmptyOnlineSnapshotApplier? emptier,
        Func<IReadOnlyList<string>, CancellationToken, Task> bind, Func<CancellationToken, Task<Result<TResult, TCode>>> syncAll, Func<int> containerCount,
        string featureId, string userId, CancellationToken cancellationToken, Func<bool>? isCurrentUser, TimeSpan syncRoundTimeout, TimeProvider? clock)
    {
        Func<CancellationToken, Task<Result<FeatureInstanceListResult, FeatureInstanceError>>>? list = featureInstanceService is null ? null : featureInstanceService.List;
        Func<CancellationToken, Task>? applyEmpty = emptier is null ? null : emptier.ApplyEmptyOnlineSnapshotAsync;
        return PostAuthInitializationHelper.RunAsync(_moduleName, featureId, userId, list, associationCache.UpdateFromList, bind, applyEmpty,
            token => SyncAllOrLogAsync(syncAll, token, syncRoundTimeout, clock), containerCount, Policy, cancellationToken, isCurrentUser);
    }

    public async Task SyncAllOrLogAsync(Func<CancellationToken, Task<Result<TResult, TCode>>> syncAll, CancellationToken cancellationToken, TimeSpan syncRoundTimeout,
        TimeProvider? clock = null)
    {
        (bool synced, TResult value) = await PostAuthSyncRound.RunAsync(syncAll, _cancelled, ShouldSwallowSyncFailure, Policy, syncRoundTimeout, clock, cancellationToken)
            .ConfigureAwait(false);
        if (!synced) return;
        PostAuthSyncOutcome outcome = _describe(value);
        if (outcome.BindingsDropped) Policy.LogWarn("Post-auth SyncAllAsync completed with bindings dropped during the sync pass.");
        else if (outcome.PartialFailure)
            Policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync completed with partial failure ({0} container(s) failed).", outcome.FailureCount));
        if (outcome.CachedCount > 0)
            Policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync used cached data for {0} container(s); ", outcome.CachedCount)
                + "those snapshots are not server-authoritative.");
    }

    /// <summary>A server not ready yet, or a request that failed in a way a later login may not meet, ends the round quietly.</summary>
    public bool ShouldSwallowSyncFailure(Result<TResult, TCode> result)
    {
        if (!result.IsFailure) return false;
        if (EqualityComparer<TCode>.Default.Equals(result.Error.Code, _notReady)) return true;
        return EqualityComparer<TCode>.Default.Equals(result.Error.Code, _requestFailed)
            && (result.Error.Exception is not { } e || PostAuthExceptionPolicy.IsRecoverableChain(e));
    }
}
