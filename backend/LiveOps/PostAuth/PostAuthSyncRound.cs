using System.Globalization;
using System.Runtime.ExceptionServices;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps.PostAuth;

/// <summary>
/// A package's sync after a login, bounded by a round deadline: the deadline and a failure the package
/// may shrug off are one warning each; any other failure is thrown to the post-login runner.
/// </summary>
public static class PostAuthSyncRound
{
    /// <returns>Whether the sync answered a value (false when the round ended with a warning), and that value.</returns>
    public static async Task<(bool Synced, TValue Value)> RunAsync<TValue, TError>(Func<CancellationToken, Task<Result<TValue, TError>>> sync,
        TError cancelledCode, Func<Result<TValue, TError>, bool> shouldSwallow, PostAuthModulePolicy policy, TimeSpan syncRoundTimeout,
        TimeProvider? clock, CancellationToken cancellationToken) where TError : struct, Enum
    {
        using var round = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using var timer = (clock ?? TimeProvider.System).CreateTimer(_ => round.Cancel(), null, syncRoundTimeout, Timeout.InfiniteTimeSpan);
        string deadlineWarning = string.Format(CultureInfo.InvariantCulture, "Post-auth SyncAllAsync stopped after the {0:0.###}s round deadline.", syncRoundTimeout.TotalSeconds);
        Result<TValue, TError> result;
        try
        {
            result = await sync(round.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested && round.IsCancellationRequested)
        {
            policy.LogWarn(deadlineWarning);
            return (false, default!);
        }
        cancellationToken.ThrowIfCancellationRequested();
        if (result.IsSuccess) return (true, result.Value);
        if (EqualityComparer<TError>.Default.Equals(result.Error.Code, cancelledCode) && round.IsCancellationRequested)
        {
            policy.LogWarn(deadlineWarning);
            return (false, default!);
        }
        SkipOrThrow(result, shouldSwallow, policy, "SyncAllAsync");
        return (false, default!);
    }

    /// <summary>A failure the package may shrug off is one warning; any other is thrown, as its own exception where it has one.</summary>
    /// <param name="call">The sync as the lines name it: "SyncAllAsync".</param>
    public static void SkipOrThrow<TValue, TError>(Result<TValue, TError> failed, Func<Result<TValue, TError>, bool> shouldSwallow, PostAuthModulePolicy policy, string call)
        where TError : struct, Enum
    {
        if (shouldSwallow(failed))
        {
            policy.LogWarn(string.Format(CultureInfo.InvariantCulture, "Post-auth {0} skipped ({1}): {2}", call, failed.Error.Code, failed.Error.Message));
            return;
        }
        if (failed.Error.Exception is { } failure) ExceptionDispatchInfo.Throw(failure);
        throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Post-auth {0} failed ({1}): {2}", call, failed.Error.Code, failed.Error.Message));
    }
}
