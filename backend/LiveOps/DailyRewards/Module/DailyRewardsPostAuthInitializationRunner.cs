using System.Globalization;
using System.Runtime.ExceptionServices;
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

    static readonly PostAuthModulePolicy s_policy = new(
        message => DailyRewardsLogger.Service.Debug(message), message => DailyRewardsLogger.Service.Info(message), message => DailyRewardsLogger.Service.Warn(message),
        PostAuthExceptionPolicy.IsRecoverable, PostAuthExceptionPolicy.Categorize);

    public static Task RunAsync(IDailyRewardsService service, IFeatureInstanceService? featureInstanceService,
        DailyRewardFeatureInstanceAssociationCache associationCache, string userId, CancellationToken cancellationToken, Func<bool>? isCurrentUser)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(associationCache);
        Func<CancellationToken, Task<Result<FeatureInstanceListResult, FeatureInstanceError>>>? list =
            featureInstanceService is null ? null : featureInstanceService.List;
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
            if (!result.Value) s_policy.LogWarn("Post-auth sync: " + DailyRewardsService.DroppedBindingSnapshotMessage);
            return;
        }
        if (ShouldSwallowSyncFailure(result))
        {
            s_policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync skipped ({0}): {1}", result.Error.Code, result.Error.Message));
            return;
        }
        if (result.Error.Exception is { } failure) ExceptionDispatchInfo.Throw(failure);
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync failed ({0}): {1}", result.Error.Code, result.Error.Message));
    }

    public static bool ShouldSwallowSyncFailure(Result<bool, DailyRewardError> result) => result.IsFailure && result.Error.Code switch
    {
        DailyRewardError.NotReady => true,
        DailyRewardError.RequestFailed => result.Error.Exception is not { } e || PostAuthExceptionPolicy.IsRecoverableChain(e),
        _ => false,
    };
}
