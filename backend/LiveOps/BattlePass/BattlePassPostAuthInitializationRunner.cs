using Bastionfray.Backend.Core.Logging;
using System.Globalization;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.LiveOps.PostAuth;

namespace Bastionfray.Backend.LiveOps.BattlePass;

/// <summary>
/// After each login: lists the player's feature instances, binds the battle pass containers, picks
/// the active one and syncs it. After every awaited step it checks that the logged-in user is still
/// the one it runs for, and drops the rest of the work otherwise.
/// </summary>
public static class BattlePassPostAuthInitializationRunner
{
    public enum ResolveOutcome
    {
        Skipped = 0,
        EmptyList = 1,
        Bound = 2,
        BindFailed = 3,
    }

    static readonly PostAuthModulePolicy s_policy = PostAuthModulePolicy.LoggingTo(() => BattlePassLogger.Service);

    public static async Task RunAsync(IBattlePassService service, IFeatureInstanceService? featureInstanceService,
        BattlePassFeatureInstanceAssociationCache associationCache, string featureId, string userId, CancellationToken cancellationToken, Func<bool>? isCurrentUser)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(associationCache);
        if (string.IsNullOrWhiteSpace(featureId)) throw new ArgumentException("featureId is required.", nameof(featureId));
        if (string.IsNullOrWhiteSpace(userId)) throw new ArgumentException("userId is required (use the same value as Nakama auth / DvParams.UserId).", nameof(userId));
        cancellationToken.ThrowIfCancellationRequested();
        if (isCurrentUser?.Invoke() == false)
        {
            s_policy.LogInfo("Battle Pass: post-auth initialization skipped because the user changed.");
            return;
        }
        s_policy.LogDebug("Battle Pass: initializing after authentication for user " + SecretLogFormat.Describe(userId));
        var instances = new List<BattlePassInstanceInfo>();
        ResolveOutcome outcome = await ResolveContainersAsync(service, featureInstanceService, associationCache, featureId, userId, instances, cancellationToken, isCurrentUser)
            .ConfigureAwait(false);
        cancellationToken.ThrowIfCancellationRequested();
        if (isCurrentUser?.Invoke() == false)
        {
            s_policy.LogInfo("Battle Pass: discarding post-auth result because the user changed.");
            return;
        }
        switch (outcome)
        {
            case ResolveOutcome.BindFailed:
                s_policy.LogWarn("SyncAsync skipped: BindContainerIds failed for feature '" + featureId + "'. See preceding warning for the underlying error.");
                break;
            case ResolveOutcome.EmptyList:
                s_policy.LogInfo("Applied authoritative empty online snapshot for featureId='" + featureId + "'. Sync skipped.");
                break;
            default:
                await ResolveActiveContainerAndSyncAsync(service, instances, cancellationToken, isCurrentUser).ConfigureAwait(false);
                break;
        }
    }

    public static async Task<ResolveOutcome> ResolveContainersAsync(IBattlePassService service, IFeatureInstanceService? featureInstanceService,
        BattlePassFeatureInstanceAssociationCache associationCache, string featureId, string userId, List<BattlePassInstanceInfo> instances,
        CancellationToken cancellationToken, Func<bool>? isCurrentUser)
    {
        if (featureInstanceService is null)
        {
            s_policy.LogWarn("IFeatureInstanceService is not registered. Skipping container resolution.");
            return ResolveOutcome.Skipped;
        }
        Result<FeatureInstanceListResult, FeatureInstanceError> listed;
        try
        {
            listed = await featureInstanceService.List(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && s_policy.IsRecoverableException(e))
        {
            s_policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Failed to list Feature Instance for feature '{0}' ({1}): {2}",
                featureId, s_policy.CategorizeException(e), e));
            return ResolveOutcome.Skipped;
        }
        if (isCurrentUser?.Invoke() == false)
        {
            s_policy.LogInfo("Discarding Feature Instance result for feature '" + featureId + "' because the user changed.");
            return ResolveOutcome.Skipped;
        }
        if (listed.IsFailure)
        {
            PostAuthListFailure.ThrowOrLogSkip(listed.Error, s_policy, featureId, cancellationToken);
            return ResolveOutcome.Skipped;
        }
        List<FeatureInstanceContainerEntry> entries = [.. FeatureInstanceContainerFilter.Enumerate(listed.Value, featureId)];
        if (entries.Count == 0)
        {
            s_policy.LogWarn("No feature instance found for featureId='" + featureId + "'. Applying authoritative empty online snapshot.");
            Func<CancellationToken, Task>? flush = service is IEmptyOnlineSnapshotApplier applier ? applier.ApplyEmptyOnlineSnapshotAsync : null;
            AuthoritativeEmptyOnlineSnapshotOutcome empty = await AuthoritativeEmptyOnlineSnapshot.ApplyAsync(associationCache.UpdateFromList,
                () => service.BindContainerIds([]), flush, s_policy, featureId, cancellationToken).ConfigureAwait(false);
            return empty == AuthoritativeEmptyOnlineSnapshotOutcome.UnbindFailed ? ResolveOutcome.BindFailed : ResolveOutcome.EmptyList;
        }
        var mappings = new List<(string ContainerId, string InstanceId)>();
        foreach (FeatureInstanceContainerEntry entry in entries)
        {
            mappings.Add((entry.ContainerId, entry.InstanceId));
            FeatureState state = entry.StateKind ?? FeatureState.Running;
            instances.Add(new BattlePassInstanceInfo
            {
                ContainerId = entry.ContainerId,
                InstanceId = entry.IsPermanent ? null : entry.InstanceId,
                StateKind = state,
                State = state.ToString(),
                IsPermanent = entry.IsPermanent,
            });
        }
        associationCache.UpdateFromList(entries);
        try
        {
            await service.BindContainerIds(mappings).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && s_policy.IsRecoverableException(e))
        {
            s_policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Failed to bind container ids for feature '{0}' ({1}): {2}",
                featureId, s_policy.CategorizeException(e), e));
            return ResolveOutcome.BindFailed;
        }
        s_policy.LogDebug(string.Format(CultureInfo.InvariantCulture, "Resolved {0} container(s) for feature '{1}': ", mappings.Count, featureId)
            + "[" + string.Join(", ", mappings.Select(m => m.ContainerId)) + "]");
        return ResolveOutcome.Bound;
    }

    public static async Task ResolveActiveContainerAndSyncAsync(IBattlePassService service, List<BattlePassInstanceInfo> instances,
        CancellationToken cancellationToken, Func<bool>? isCurrentUser)
    {
        if (isCurrentUser?.Invoke() == false || service.Containers.Count == 0) return;
        if (instances.Count == 0)
        {
            if (string.IsNullOrEmpty(service.ActiveContainerId) || !service.Containers.ContainsKey(service.ActiveContainerId))
                service.SetActiveContainerId(service.Containers.Keys.First());
            await SyncOrLogAsync(service, cancellationToken).ConfigureAwait(false);
            return;
        }
        List<BattlePassInstanceInfo> bound = [.. instances.Where(i => service.Containers.ContainsKey(i.ContainerId))];
        if (bound.Count < instances.Count)
            s_policy.LogWarn(string.Format(CultureInfo.InvariantCulture,
                "{0} resolved instance(s) are not bound (likely a blank instance id from Feature Instance); selecting among the {1} bound one(s).",
                instances.Count - bound.Count, bound.Count));
        var resolution = BattlePassInstanceSelection.ResolveActiveContainer(bound);
        if (resolution.PreferredContainerId is not { } preferred) return;
        if (resolution.ShouldNotifyFinishedOnly)
        {
            s_policy.LogInfo("Detected finished battle pass instance: " + resolution.FinishedSlotId);
            service.SetActiveContainerId(preferred);
            await SyncOrLogAsync(service, cancellationToken).ConfigureAwait(false);
            service.NotifyFinishedBattlePassDetected();
            return;
        }
        if (resolution.IsLifecycleUnspecified)
        {
            s_policy.LogWarn("No running/finished/permanent battle pass instance resolved; selecting the first bound container '" + preferred + "'.");
            service.SetActiveContainerId(preferred);
            await SyncOrLogAsync(service, cancellationToken).ConfigureAwait(false);
            return;
        }
        service.SetActiveContainerId(preferred);
        s_policy.LogDebug("Resolved running instance: " + preferred);
        if (!string.IsNullOrEmpty(resolution.FinishedSlotId))
            s_policy.LogInfo("Also found finished instance: " + resolution.FinishedSlotId + " (running takes priority)");
        await SyncOrLogAsync(service, cancellationToken).ConfigureAwait(false);
    }

    public static async Task SyncOrLogAsync(IBattlePassService service, CancellationToken cancellationToken)
    {
        Result<BattlePassSyncResult, BattlePassError> result = await service.SyncAsync(null, cancellationToken).ConfigureAwait(false);
        if (result.IsFailure) PostAuthSyncRound.SkipOrThrow(result, ShouldSwallowSyncFailure, s_policy, "SyncAsync");
    }

    public static bool ShouldSwallowSyncFailure(Result<BattlePassSyncResult, BattlePassError> result) => result.IsFailure && result.Error.Code switch
    {
        BattlePassError.NotReady => true,
        BattlePassError.RequestFailed => IsRecoverableRequestFailure(result.Error.Exception),
        _ => false,
    };

    public static bool IsRecoverableRequestFailure(Exception? exception)
    {
        if (exception is null) return true;
        for (Exception? e = exception; e is not null; e = e.InnerException)
            if (PostAuthExceptionPolicy.IsRecoverable(e)) return true;
        return false;
    }
}
