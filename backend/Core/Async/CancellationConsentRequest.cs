namespace Bastionfray.Backend.Core.Async;

/// <summary>
/// One piece of work shared by several callers (one server request that later callers join); its
/// cancellation follows the callers' tokens under the <see cref="CancellationPolicy"/>.
/// </summary>
public sealed class CancellationConsentRequest<T> : IDisposable
{
    readonly CancellationTokenSource _cts = new();
    readonly CancellationPolicy _policy;
    int _activeCallers;
    volatile bool _disposed;

    /// <summary>Starts <paramref name="factory"/> at once, on the calling thread, with the request's own token.</summary>
    public CancellationConsentRequest(Func<CancellationToken, Task<T>> factory, CancellationPolicy policy)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _policy = policy;
        Task = factory(_cts.Token);
    }

    public Task<T> Task { get; }

    /// <summary>Joins a caller; false when the request is disposed or its work already cancelled.</summary>
    public bool TryRegisterCaller(CancellationToken callerToken)
    {
        if (_disposed) return false;
        try
        {
            if (_cts.IsCancellationRequested) return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        CancellationTokenRegistration registration = default;
        if (_policy == CancellationPolicy.CancelWhenAny)
        {
            if (callerToken.CanBeCanceled)
                registration = callerToken.Register(static s => ((CancellationConsentRequest<T>)s!).CancelUnlessDisposed(), this);
        }
        else
        {
            Interlocked.Increment(ref _activeCallers);
            if (callerToken.CanBeCanceled)
                registration = callerToken.Register(static s => ((CancellationConsentRequest<T>)s!).CallerLeft(), this);
        }
        if (registration != default)
            Task.ContinueWith(static (_, r) => ((CancellationTokenRegistration)r!).Dispose(), registration,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return true;
    }

    void CallerLeft()
    {
        if (Interlocked.Decrement(ref _activeCallers) == 0) CancelUnlessDisposed();
    }

    void CancelUnlessDisposed()
    {
        if (!_disposed) CancelWork();
    }

    void CancelWork()
    {
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CancelWork();
        _cts.Dispose();
    }
}
