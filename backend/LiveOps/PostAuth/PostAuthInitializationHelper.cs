/*
 * Drives a feature's work after a login through delegates its caller supplies, keeping no state of
 * its own. RunAsync checks its arguments, has ResolveContainersAsync list the schedule and bind
 * the containers found, then picks by the returned outcome whether to sync. The order matters:
 * associations are updated before the bind, and the container count is read only after it.
 * Cancellation surfaces as an exception, whereas a changed user ends the run quietly with a log
 * line or a skipped outcome.
 */
using Bastionfray.Backend.Core.Logging;
using System.Globalization;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.PostAuth;

/// <summary>
/// After a login, for one container-based live-ops package: lists the schedule, remembers which
/// instance each container belongs to, binds the package's service to exactly those containers and
/// syncs them. The user test is asked after every awaited step, so a newer login wins.
/// </summary>
public static class PostAuthInitializationHelper
{
    /// <summary>
    /// Tells RunAsync how resolution ended, which decides between syncing and only logging.
    /// </summary>
    public enum ResolveOutcome
    {
        /// <summary>
        /// No new binding was made, because the list was unavailable or the user changed. It does
        /// not by itself prevent a sync: RunAsync still syncs containers that were bound earlier.
        /// </summary>
        Skipped = 0,
        EmptyList = 1,
        Bound = 2,
        BindFailed = 3,
    }

    /// <summary>
    /// The userId serves only for validation and logging here; whether that user is still signed in
    /// is answered by isCurrentUser, and a null isCurrentUser counts as still current. Invalid
    /// arguments and an already cancelled token fault the returned task before anything is listed.
    /// </summary>
    public static async Task RunAsync(string? moduleName, string featureId, string userId,
        Func<CancellationToken, Task<Result<FeatureInstanceListResult, FeatureInstanceError>>>? listFeatureInstances,
        Action<IReadOnlyList<FeatureInstanceContainerEntry>>? updateAssociationCache,
        Func<IReadOnlyList<string>, CancellationToken, Task> bindContainerIds,
        Func<CancellationToken, Task>? applyEmptyOnlineSnapshot,
        Func<CancellationToken, Task> syncAllAsync,
        Func<int> getContainerCount,
        PostAuthModulePolicy policy,
        CancellationToken cancellationToken,
        Func<bool>? isCurrentUser)
    {
        if (string.IsNullOrWhiteSpace(featureId)) throw new ArgumentException("featureId is required.", nameof(featureId));
        if (string.IsNullOrWhiteSpace(userId)) throw new ArgumentException("userId is required (use the same value as Nakama auth / DvParams.UserId).", nameof(userId));
        ArgumentNullException.ThrowIfNull(bindContainerIds);
        ArgumentNullException.ThrowIfNull(syncAllAsync);
        ArgumentNullException.ThrowIfNull(getContainerCount);
        ArgumentNullException.ThrowIfNull(policy);
        cancellationToken.ThrowIfCancellationRequested();
        if (isCurrentUser?.Invoke() == false)
        {
            policy.LogInfo(moduleName + ": post-auth initialization skipped because the user changed.");
            return;
        }
        policy.LogDebug(moduleName + ": initializing after authentication for user " + SecretLogFormat.Describe(userId));
        ResolveOutcome outcome = await ResolveContainersAsync(featureId, listFeatureInstances, updateAssociationCache, bindContainerIds, applyEmptyOnlineSnapshot,
            policy, cancellationToken, isCurrentUser).ConfigureAwait(false);
        // Resolution can return Skipped because the user changed, so both tests are repeated
        // before the switch; otherwise the default branch could sync for a login that has been
        // replaced.
        cancellationToken.ThrowIfCancellationRequested();
        if (isCurrentUser?.Invoke() == false)
        {
            policy.LogInfo(moduleName + ": discarding post-auth result because the user changed.");
            return;
        }
        switch (outcome)
        {
            // Also reached when the schedule was empty and unbinding the old containers failed.
            // Syncing now would run on bindings that do not match the schedule.
            case ResolveOutcome.BindFailed:
                policy.LogWarn("SyncAllAsync skipped: BindContainerIds failed for feature '" + featureId + "'. See preceding warning for the underlying error.");
                break;
            case ResolveOutcome.EmptyList:
                policy.LogInfo("Applied authoritative empty online snapshot for featureId='" + featureId + "'. Sync skipped.");
                break;
            default:
                // Bound and Skipped both land here. If listing failed but two containers are still
                // bound from before, the count is 2 and those are synced; with a count of 0 there
                // is only a warning.
                if (getContainerCount() == 0) policy.LogWarn("SyncAllAsync skipped: no containers are bound for feature '" + featureId + "'.");
                else await syncAllAsync(cancellationToken).ConfigureAwait(false);
                break;
        }
    }

    static async Task<ResolveOutcome> ResolveContainersAsync(string featureId,
        Func<CancellationToken, Task<Result<FeatureInstanceListResult, FeatureInstanceError>>>? listFeatureInstances,
        Action<IReadOnlyList<FeatureInstanceContainerEntry>>? updateAssociationCache,
        Func<IReadOnlyList<string>, CancellationToken, Task> bindContainerIds,
        Func<CancellationToken, Task>? applyEmptyOnlineSnapshot,
        PostAuthModulePolicy policy,
        CancellationToken cancellationToken,
        Func<bool>? isCurrentUser)
    {
        if (listFeatureInstances is null)
        {
            policy.LogWarn("IFeatureInstanceService is not registered. Skipping container resolution.");
            return ResolveOutcome.Skipped;
        }
        Result<FeatureInstanceListResult, FeatureInstanceError> listed;
        try
        {
            listed = await listFeatureInstances(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && policy.IsRecoverableException(e))
        {
            // Only failures the policy calls recoverable are logged and skipped; cancellation and
            // unexpected exceptions pass through to RunAsync's caller.
            policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Failed to list Feature Instance for feature '{0}' ({1}): {2}", featureId,
                policy.CategorizeException(e), e));
            return ResolveOutcome.Skipped;
        }
        if (isCurrentUser?.Invoke() == false)
        {
            policy.LogInfo("Discarding Feature Instance result for feature '" + featureId + "' because the user changed.");
            return ResolveOutcome.Skipped;
        }
        if (listed.IsFailure)
        {
            // A failure returned as a value, unlike the thrown ones above, is judged by this
            // helper; the skip follows only if it returns normally.
            PostAuthListFailure.ThrowOrLogSkip(listed.Error, policy, featureId, cancellationToken);
            return ResolveOutcome.Skipped;
        }
        // Copied into a list once, so the association cache and the bound ids come from the same
        // entries in the same order.
        List<FeatureInstanceContainerEntry> entries = [.. FeatureInstanceContainerFilter.Enumerate(listed.Value, featureId)];
        List<string> containerIds = [.. entries.Select(e => e.ContainerId)];
        // Reached only after a successful listing, so a failed request cannot empty the persisted
        // state. The feature is bound to an empty id list, which releases containers from an
        // earlier schedule.
        if (containerIds.Count == 0)
        {
            policy.LogWarn("No feature instance found for featureId='" + featureId + "'. Applying authoritative empty online snapshot.");
            AuthoritativeEmptyOnlineSnapshotOutcome empty = await AuthoritativeEmptyOnlineSnapshot.ApplyAsync(updateAssociationCache ?? (_ => { }),
                () => bindContainerIds([], cancellationToken), applyEmptyOnlineSnapshot, policy, featureId, cancellationToken).ConfigureAwait(false);
            return empty == AuthoritativeEmptyOnlineSnapshotOutcome.UnbindFailed ? ResolveOutcome.BindFailed : ResolveOutcome.EmptyList;
        }
        updateAssociationCache?.Invoke(entries);
        // Asked once more right before binding, so that a user change noticed by now leaves the
        // service's bindings untouched.
        if (isCurrentUser?.Invoke() == false) return ResolveOutcome.Skipped;
        try
        {
            await bindContainerIds(containerIds, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && policy.IsRecoverableException(e))
        {
            policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Failed to bind container ids for feature '{0}' ({1}): {2}", featureId,
                policy.CategorizeException(e), e));
            // Reported apart from Skipped so that RunAsync does not sync whatever the failed bind
            // left behind.
            return ResolveOutcome.BindFailed;
        }
        policy.LogDebug(string.Format(CultureInfo.InvariantCulture, "Resolved {0} container(s) for feature '{1}': ", containerIds.Count, featureId)
            + "[" + string.Join(", ", containerIds) + "]");
        return ResolveOutcome.Bound;
    }
}
