namespace Bastionfray.Backend.Core.Async;

/// <summary>
/// One retry loop's walk through a <see cref="RetryPolicy.Jittered"/> policy: hands out the next
/// delay until the last retry; single use.
/// </summary>
public sealed class BackOff
{
    readonly RetryPolicy _policy;
    readonly TimeProvider _clock;
    int _retryCount;
    int _lastDelayMs = -1;

    public BackOff(int maxRetries, int baseDelayMs, int maxDelayMs)
        : this(maxRetries, baseDelayMs, maxDelayMs, null, null)
    {
    }

    /// <param name="clock">Runs the delays; the system's when null.</param>
    /// <param name="rng">Draws the jitter; a freshly seeded one when null.</param>
    public BackOff(int maxRetries, int baseDelayMs, int maxDelayMs, TimeProvider? clock, Random? rng)
    {
        _policy = RetryPolicy.Jittered(maxRetries, baseDelayMs, maxDelayMs, rng ?? new Random());
        _clock = clock ?? TimeProvider.System;
    }

    public int RetryCount => _retryCount;

    public int MaxRetries => _policy.MaxRetries;

    public int LastDelayMs => _lastDelayMs;

    public bool IsExhausted => _retryCount >= MaxRetries;

    /// <summary>Hands out the next delay and a task that waits it, or false (no task, -1) once exhausted.</summary>
    public bool TryDelay(out Task? task, out int delayMs, CancellationToken cancellationToken = default)
    {
        if (IsExhausted)
        {
            task = null;
            delayMs = -1;
            return false;
        }
        delayMs = (int)_policy.DelayBeforeAttempt(_retryCount + 1).TotalMilliseconds;
        _retryCount++;
        _lastDelayMs = delayMs;
        task = Task.Delay(TimeSpan.FromMilliseconds(delayMs), _clock, cancellationToken);
        return true;
    }

    /// <summary>Waits the next delay and answers true, or answers false at once when exhausted.</summary>
    public async Task<bool> TryDelayAsync(CancellationToken cancellationToken = default)
    {
        if (!TryDelay(out Task? task, out _, cancellationToken)) return false;
        await task!.ConfigureAwait(false);
        return true;
    }
}
