using System.Globalization;
using System.Runtime.ExceptionServices;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Auth;

/// <summary>Runs one start-up or login step under the initialisation time-out: a step that outlives it is abandoned, not stopped.</summary>
internal sealed class InitTimeout(INakamaSettings settings, TimeProvider clock)
{
    public async Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> action, CancellationToken cancellationToken,
        Action<Task<T>>? onAbandoned = null)
    {
        cancellationToken.ThrowIfCancellationRequested();
        int timeoutMs = NakamaSettings.ResolveInitTimeoutMs(settings.InitTimeoutMs);
        using var timer = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs), clock);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timer.Token);
        Task<T> step = action(timeout.Token);
        Task wait = Task.Delay(Timeout.InfiniteTimeSpan, timeout.Token);
        Task first = await Task.WhenAny(step, wait).ConfigureAwait(false);
        bool timedOut = timeout.IsCancellationRequested && !cancellationToken.IsCancellationRequested;
        if (first == step)
        {
            try
            {
                return await step.ConfigureAwait(false);
            }
            catch (Exception e) when (timedOut && GrpcCallCancellation.IsCancellation(e))
            {
                throw TimedOut(timeoutMs);
            }
        }
        if (step.IsFaulted && step.Exception!.GetBaseException() is var inner && !GrpcCallCancellation.IsCancellation(inner))
            ExceptionDispatchInfo.Capture(inner).Throw();
        NakamaAuthenticationHandler.ObserveTaskFault(step);
        if (!step.IsCompleted) onAbandoned?.Invoke(step);
        cancellationToken.ThrowIfCancellationRequested();
        throw TimedOut(timeoutMs);
    }

    public Task RunAsync(Func<CancellationToken, Task> action, CancellationToken cancellationToken) =>
        RunAsync(async ct =>
        {
            await action(ct).ConfigureAwait(false);
            return true;
        }, cancellationToken);

    static TimeoutException TimedOut(int timeoutMs) =>
        new(string.Format(CultureInfo.InvariantCulture, "Operation timed out after {0}ms.", timeoutMs));
}
