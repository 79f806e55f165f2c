using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Core.Async;

/// <summary>
/// Waits, within one retry cycle's deadline, until the device reports a network. A time-out is not
/// an error: the caller looks at the state again.
/// </summary>
public static class ConnectivityAwaiter
{
    public static DateTimeOffset StartCycleDeadlineUtc(int maxDelayMs, TimeProvider? clock = null) =>
        (clock ?? TimeProvider.System).GetUtcNow().AddMilliseconds(maxDelayMs);

    /// <summary>Milliseconds left until <paramref name="cycleDeadlineUtc"/>, truncated; 0 once it has passed.</summary>
    public static int RemainingMs(DateTimeOffset cycleDeadlineUtc, TimeProvider? clock = null)
    {
        double left = (cycleDeadlineUtc - (clock ?? TimeProvider.System).GetUtcNow()).TotalMilliseconds;
        return left <= 0 ? 0 : left >= int.MaxValue ? int.MaxValue : (int)left;
    }

    /// <summary>Completes when the network is connected or <paramref name="timeoutMs"/> has passed; fails only when <paramref name="cancellationToken"/> is cancelled.</summary>
    public static Task WaitForConnectedAsync(IConnectivityService? connectivity, int timeoutMs, CancellationToken cancellationToken, TimeProvider? clock = null)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (connectivity is null || timeoutMs <= 0 || connectivity.CurrentState == NetworkState.Connected) return Task.CompletedTask;
        return WaitAsync(connectivity, timeoutMs, clock ?? TimeProvider.System, cancellationToken);
    }

    static async Task WaitAsync(IConnectivityService connectivity, int timeoutMs, TimeProvider clock, CancellationToken cancellationToken)
    {
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnChanged(NetworkState state)
        {
            if (state == NetworkState.Connected) connected.TrySetResult();
        }
        connectivity.OnConnectivityChanged += OnChanged;
        var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        try
        {
            if (connectivity.CurrentState == NetworkState.Connected) return;
            Task delay = Task.Delay(TimeSpan.FromMilliseconds(timeoutMs), clock, linked.Token);
            Task first = await Task.WhenAny(connected.Task, delay).ConfigureAwait(false);
            await linked.CancelAsync().ConfigureAwait(false);
            if (first != connected.Task) cancellationToken.ThrowIfCancellationRequested();
        }
        finally
        {
            connectivity.OnConnectivityChanged -= OnChanged;
            linked.Dispose();
        }
    }
}
