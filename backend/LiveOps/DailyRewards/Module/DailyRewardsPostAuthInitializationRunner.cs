/*
 * Connects the daily rewards to the shared post-login sequence. RunAsync turns the service and the
 * association cache into delegates and passes them to PostAuthInitializationHelper, which drives
 * the steps. The sync step comes back to SyncAllOrLogAsync, where ShouldSwallowSyncFailure sorts
 * the failures a login can live with from the others.
 */
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.DailyRewards.Model;
using Bastionfray.Backend.LiveOps.DailyRewards.Service;
using Bastionfray.Backend.LiveOps.PostAuth;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Module;

/// <summary>After a login: lists the schedule, binds the daily-rewards containers it names (or empties the package when it names none) and syncs them.</summary>
public static class DailyRewardsPostAuthInitializationRunner
{
    public const string ModuleName = "Daily Rewards";
    public const string FeatureId = "daily_rewards";

    static readonly PostAuthModulePolicy s_policy = PostAuthModulePolicy.LoggingTo(() => DailyRewardsLogger.Service);

    public static Task RunAsync(IDailyRewardsService service, IFeatureInstanceService? featureInstanceService,
        DailyRewardFeatureInstanceAssociationCache associationCache, string userId, CancellationToken cancellationToken, Func<bool>? isCurrentUser)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(associationCache);
        // Without a feature instance service the helper receives a null list delegate, not one
        // that fails when called.
        Func<CancellationToken, Task<Result<FeatureInstanceListResult, FeatureInstanceError>>>? list =
            featureInstanceService is null ? null : featureInstanceService.List;
        // Emptying is optional: a service that does not implement the interface gives null here.
        Func<CancellationToken, Task>? applyEmpty = service is IEmptyOnlineSnapshotApplier applier ? applier.ApplyEmptyOnlineSnapshotAsync : null;
        return PostAuthInitializationHelper.RunAsync(ModuleName, FeatureId, userId, list, associationCache.UpdateFromList,
            (ids, _) => service.BindContainerIds(ids), applyEmpty, token => SyncAllOrLogAsync(service, token), () => service.Containers.Count,
            s_policy, cancellationToken, isCurrentUser);
    }

    public static async Task SyncAllOrLogAsync(IDailyRewardsService service, CancellationToken cancellationToken)
    {
        Result<bool, DailyRewardError> result = await service.SyncAllAsync(cancellationToken).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            // A success holding false means the sync ran into a dropped binding snapshot; that is
            // logged as a warning and does not fail the login step.
            if (!result.Value) s_policy.LogWarn("Post-auth sync: " + DailyRewardsService.DroppedBindingSnapshotMessage);
            return;
        }
        PostAuthSyncRound.SkipOrThrow(result, ShouldSwallowSyncFailure, s_policy, "SyncAllAsync");
    }

    /// <summary>
    /// NotReady is swallowed, and so is RequestFailed when it has no exception or a recoverable
    /// one. Cancelled, InvalidArgument and other codes are not, and a successful result gives
    /// false.
    /// </summary>
    public static bool ShouldSwallowSyncFailure(Result<bool, DailyRewardError> result) => result.IsFailure && result.Error.Code switch
    {
        DailyRewardError.NotReady => true,
        DailyRewardError.RequestFailed => result.Error.Exception is not { } e || PostAuthExceptionPolicy.IsRecoverableChain(e),
        _ => false,
    };
}
