/*
 * Turns the outcome of a feature instance listing into container work after a login. A failed
 * listing goes to ThrowOrLogSkip, which either logs and lets the caller go on or throws. A listing
 * that succeeded is narrowed by Enumerate to one feature's containers. When the player has none,
 * ApplyAsync clears the association cache, unbinds, then flushes, in that order.
 * PostAuthModulePolicy decides throughout which exceptions count as recoverable.
 */
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.PostAuth;

public static class PostAuthListFailure
{
    /// <summary>Logs a recoverable request failure and returns; throws for a cancellation or any other failure.</summary>
    public static void ThrowOrLogSkip(Error<FeatureInstanceError> error, PostAuthModulePolicy policy, string featureId, CancellationToken cancellationToken)
    {
        switch (error.Code)
        {
            // A RequestFailed without an exception, or with one the policy rejects, does not match
            // here and falls to the default case, which throws.
            case FeatureInstanceError.RequestFailed when error.Exception is { } e && policy.IsRecoverableException(e):
                break;
            case FeatureInstanceError.Cancelled:
                // Throws with the caller's token when that token was cancelled; otherwise the next
                // line still reports a cancellation, only without a token.
                cancellationToken.ThrowIfCancellationRequested();
                throw new OperationCanceledException(string.IsNullOrEmpty(error.Message) ? "The operation was cancelled." : error.Message);
            default:
                // Rethrows the captured exception with its first stack trace intact, which a plain
                // throw of the variable would reset.
                if (error.Exception is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
                throw new InvalidOperationException("Feature Instance list failed and cannot be recovered from: " + error);
        }
        policy.LogWarn("Failed to list Feature Instance for feature '" + featureId + "' (" + policy.CategorizeException(error.Exception) + "): " + error.Message);
    }
}

public enum AuthoritativeEmptyOnlineSnapshotOutcome
{
    /// <summary>
    /// Also the answer when the flush failed recoverably, so it does not prove that the persisted
    /// state was emptied.
    /// </summary>
    Applied = 0,
    UnbindFailed = 1,
}

/// <summary>The schedule says the player has no instance of the feature: forget the associations, unbind, empty what is persisted.</summary>
public static class AuthoritativeEmptyOnlineSnapshot
{
    public static async Task<AuthoritativeEmptyOnlineSnapshotOutcome> ApplyAsync(Action<IReadOnlyList<FeatureInstanceContainerEntry>> updateAssociationCache,
        Func<Task> unbindAsync, Func<CancellationToken, Task>? flushPersistedAsync, PostAuthModulePolicy policy, string featureId, CancellationToken cancellationToken)
    {
        // Runs before the unbind and is not rolled back, so the associations stay empty even when
        // UnbindFailed is returned.
        updateAssociationCache([]);
        try
        {
            await unbindAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && policy.IsRecoverableException(e))
        {
            policy.LogWarn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Failed to unbind containers for empty feature '{0}' ({1}): {2}", featureId, policy.CategorizeException(e), e.Message));
            // Returning here skips the flush, so the persisted state is kept while containers may
            // still be bound.
            return AuthoritativeEmptyOnlineSnapshotOutcome.UnbindFailed;
        }
        if (flushPersistedAsync is null) return AuthoritativeEmptyOnlineSnapshotOutcome.Applied;
        try
        {
            await flushPersistedAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && policy.IsRecoverableException(e))
        {
            policy.LogWarn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Failed to flush persisted state for empty feature '{0}' ({1}): {2}", featureId, policy.CategorizeException(e), e.Message));
        }
        return AuthoritativeEmptyOnlineSnapshotOutcome.Applied;
    }
}

public static class FeatureInstanceContainerFilter
{
    /// <summary>The scheduled, then the permanent containers of <paramref name="featureId"/>; read anew on each iteration.</summary>
    public static IEnumerable<FeatureInstanceContainerEntry> Enumerate(FeatureInstanceListResult? result, string featureId)
    {
        if (result is null) yield break;
        // A null list counts as empty, and null entries are passed over.
        foreach (FeatureInstance instance in result.Instances ?? [])
            if (instance is not null && Matches(instance.FeatureId, instance.ContainerId, featureId))
                yield return new FeatureInstanceContainerEntry(instance.ContainerId, instance.InstanceId ?? "", false, instance.State, instance.ConfigVersion);
        // A permanent instance has no instance id or state of its own here: its container id fills
        // both id fields and its state is null.
        foreach (PermanentInstance permanent in result.PermanentInstances ?? [])
            if (permanent is not null && Matches(permanent.FeatureId, permanent.ContainerId, featureId))
                yield return new FeatureInstanceContainerEntry(permanent.ContainerId, permanent.ContainerId, true, null, permanent.ConfigVersion);
    }

    /// <summary>
    /// Ids must match exactly, case included; an entry without a container id is dropped even if
    /// its feature matches.
    /// </summary>
    static bool Matches(string? entryFeatureId, string? containerId, string targetFeatureId) =>
        string.Equals(entryFeatureId, targetFeatureId, StringComparison.Ordinal) && !string.IsNullOrEmpty(containerId);
}
