namespace Bastionfray.Backend.Transport;

/// <summary>A cancellation linked to a call's token that also fires after a time limit.</summary>
internal sealed class RecoveryWait : IDisposable
{
    private readonly CancellationTokenSource _linked;
    private readonly CancellationTokenSource? _timer;

    /// <param name="limitMs">Infinite for no limit; zero or less cancels at once.</param>
    /// <param name="limitIsDeadline">Whether the limit is the call's deadline rather than the wait's own.</param>
    public RecoveryWait(CancellationToken token, double limitMs, TimeProvider clock, bool limitIsDeadline = false)
    {
        LimitIsDeadline = limitIsDeadline;
        if (double.IsPositiveInfinity(limitMs))
        {
            _linked = CancellationTokenSource.CreateLinkedTokenSource(token);
            return;
        }
        LimitMs = limitMs <= 0 ? 0 : (long)Math.Min(Math.Ceiling(limitMs), int.MaxValue);
        var delay = TimeSpan.FromMilliseconds(LimitMs.Value);
        _timer = new CancellationTokenSource(delay, clock);
        _linked = CancellationTokenSource.CreateLinkedTokenSource(token, _timer.Token);
        if (delay == TimeSpan.Zero)
            _linked.Cancel();
    }

    public CancellationToken Token => _linked.Token;

    /// <summary>The time limit in whole milliseconds; null when the wait has none of its own.</summary>
    public long? LimitMs { get; }

    public bool LimitIsDeadline { get; }

    /// <summary>Whether the time limit, not the call's token, ended the wait.</summary>
    public bool TimedOut => _timer?.IsCancellationRequested == true || LimitMs == 0;

    public void Dispose()
    {
        _linked.Dispose();
        _timer?.Dispose();
    }
}
