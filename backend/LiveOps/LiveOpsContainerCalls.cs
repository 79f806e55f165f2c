using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.LiveOps;

/// <summary>
/// One bound container's inline server calls: each retried after a transient failure, the retry
/// logged and the failure labelled with the call and the container it was for.
/// </summary>
public sealed class LiveOpsContainerCalls<TCode> where TCode : struct, Enum
{
    readonly string _containerId;
    readonly Func<LogCategory> _log;
    readonly TCode _cancelled;
    readonly TCode _requestFailed;
    readonly Func<int, TimeSpan> _delayBeforeAttempt;
    readonly Func<Exception, bool> _isTransient;
    readonly TimeProvider _clock;

    public LiveOpsContainerCalls(string containerId, Func<LogCategory> log, TCode cancelled, TCode requestFailed, Func<int, TimeSpan> delayBeforeAttempt,
        Func<Exception, bool> isTransient, TimeProvider clock)
    {
        _containerId = containerId ?? throw new ArgumentNullException(nameof(containerId));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _cancelled = cancelled;
        _requestFailed = requestFailed;
        _delayBeforeAttempt = delayBeforeAttempt ?? throw new ArgumentNullException(nameof(delayBeforeAttempt));
        _isTransient = isTransient ?? throw new ArgumentNullException(nameof(isTransient));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <param name="operation">The call as the log lines name it: "Sync".</param>
    /// <param name="about">What the call is about beyond the container, as the log lines add it: " track 'gold'".</param>
    public Task<Result<T, TCode>> RunAsync<T>(string operation, Func<CancellationToken, Task<T>> call, Func<T, bool> accepts, int maxAttempts,
        string cancelledMessage, CancellationToken cancellationToken, string about = "")
    {
        string target = "container '" + _containerId + "'" + about;
        // Only the first retry is logged: a later one would say "once" wrongly.
        return LiveOpsRetry.ExecuteAsync(call, accepts, maxAttempts, cancellationToken, cancelledMessage, _cancelled, _requestFailed, operation + " for " + target,
            _delayBeforeAttempt, _isTransient,
            (index, e) =>
            {
                if (index == 0) _log().Warn(operation + " failed for " + target + " (" + e.Message + "). Retrying once.");
            },
            _clock);
    }

    /// <summary>This container's configuration, none when the server holds none for it.</summary>
    public async Task<Result<TConfig?, TCode>> GetConfigAsync<TConfig>(Func<string[], CancellationToken, Task<Dictionary<string, TConfig>>> fetch, string cancelledMessage,
        CancellationToken cancellationToken) where TConfig : class
    {
        Result<Dictionary<string, TConfig>, TCode> configs = await RunAsync("GetConfigs",
            async token => await fetch([_containerId], token).ConfigureAwait(false) ?? [], _ => true, LiveOpsRetry.InlineCall.MaxAttempts, cancelledMessage,
            cancellationToken).ConfigureAwait(false);
        if (configs.IsFailure) return configs.Error;
        return configs.Value.GetValueOrDefault(_containerId);
    }
}
