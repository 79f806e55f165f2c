namespace Bastionfray.Backend.Core.Async;

/// <summary>
/// Exponential back-off with jitter for retry loops: the n-th delay is drawn uniformly between half
/// the base delay and base × 2^n, capped at the maximum; single use, exhausted after the last retry.
/// </summary>
public sealed class BackOff
{
    const int _minBaseDelayMs = 2;

    readonly Random _rng;
    readonly TimeProvider _clock;
    readonly int _maxRetries;
    readonly int _baseDelayMs;
    readonly int _maxDelayMs;
    readonly int _minDelayMs;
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
        if (maxRetries < 0)
            throw new ArgumentOutOfRangeException(nameof(maxRetries), maxRetries, "maxRetries must be >= 0.");
        _maxRetries = maxRetries;
        _baseDelayMs = Math.Max(baseDelayMs, _minBaseDelayMs);
        _maxDelayMs = Math.Max(maxDelayMs, _baseDelayMs);
        _minDelayMs = _baseDelayMs / 2;
        _clock = clock ?? TimeProvider.System;
        _rng = rng ?? new Random();
    }

    public int RetryCount => _retryCount;

    public int MaxRetries => _maxRetries;

    public int LastDelayMs => _lastDelayMs;

    public bool IsExhausted => _retryCount >= _maxRetries;

    /// <summary>Hands out the next delay and a task that waits it, or false (no task, -1) once exhausted.</summary>
    public bool TryDelay(out Task? task, out int delayMs, CancellationToken cancellationToken = default)
    {
        if (_retryCount >= _maxRetries)
        {
            task = null;
            delayMs = -1;
            return false;
        }
        double exponential = _baseDelayMs * Math.Pow(2, _retryCount);
        int upper = (int)Math.Clamp(exponential, _minDelayMs, _maxDelayMs);
        delayMs = _rng.Next(_minDelayMs, upper + 1);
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
