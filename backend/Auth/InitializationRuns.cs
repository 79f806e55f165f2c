using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// The backend's start: at most one initialisation run at a time, each numbered, its result
/// published once (OnInitCompleted) and cached while it is a success.
/// </summary>
internal sealed class InitializationRuns(StartupRun startup, ReconnectRetry reconnectRetry)
{
    CancellationTokenSource _initializeLifetimeCts = new();
    int _initializeGeneration;
    Task<NakamaInitEventArgs>? _initializeTask;
    bool _isInitialized;
    bool _isInitFinished;
    NakamaInitEventArgs? _lastInitResult;
    int _lastInitResultGeneration;

    public event OnInitFinishedDelegate? OnInitFinished;
    public event Action<NakamaInitEventArgs>? OnInitCompletedEvent;

    public bool IsInitializing => _initializeTask is { IsCompleted: false };
    public int InitializationGeneration => Volatile.Read(ref _initializeGeneration);
    public int LastInitResultGeneration => Volatile.Read(ref _lastInitResultGeneration);
    public bool IsInitFinished => _isInitFinished;
    public bool IsInitialized => _isInitialized;
    public NakamaInitEventArgs? LastInitResult => _lastInitResult;

    public Task<NakamaInitEventArgs> InitializeAsync(CancellationToken cancellationToken)
    {
        NakamaAutoAuthSuppress.SetSuppressed(false);
        if (_isInitialized && _lastInitResult is not null)
        {
            NakamaLogger.Auth.Debug("Already initialized, returning cached result.");
            return Task.FromResult(_lastInitResult);
        }
        if (_initializeTask is { IsCompleted: false } running)
        {
            NakamaLogger.Auth.Debug("Initialization already in progress, awaiting existing task.");
            return running;
        }
        int generation = Interlocked.Increment(ref _initializeGeneration);
        var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, GetInitializeLifetimeToken());
        var tcs = new TaskCompletionSource<NakamaInitEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);
        _initializeTask = tcs.Task;
        DriveInitializeCoreAsync(generation, linked, tcs).Forget();
        return tcs.Task;
    }

    async Task DriveInitializeCoreAsync(int generation, CancellationTokenSource linked, TaskCompletionSource<NakamaInitEventArgs> tcs)
    {
        try
        {
            tcs.TrySetResult(await InitializeCoreAsync(generation, linked.Token));
        }
        catch (OperationCanceledException e)
        {
            tcs.TrySetCanceled(e.CancellationToken);
        }
        catch (Exception e)
        {
            tcs.TrySetException(e);
        }
        finally
        {
            linked.Dispose();
            if (ReferenceEquals(_initializeTask, tcs.Task)) _initializeTask = null;
        }
    }

    async Task<NakamaInitEventArgs> InitializeCoreAsync(int generation, CancellationToken token)
    {
        NakamaLogger.Auth.Debug("Starting initialization...");
        NakamaInitEventArgs result = await startup.InitializeInternalAsync(token);
        if (Volatile.Read(ref _initializeGeneration) == generation)
        {
            _lastInitResult = result;
            Volatile.Write(ref _lastInitResultGeneration, generation);
            _isInitialized = result.IsSuccess;
            SetInitFinished();
            reconnectRetry.ArmReconnectRetryIfNeeded(result);
            NakamaAuthenticationHandler.RaiseGuarded(OnInitCompletedEvent, h => h(result), "OnInitCompletedEvent");
        }
        else NakamaLogger.Auth.Debug("Initialization superseded; discarding result.");
        return result;
    }

    public void SetInitFinished()
    {
        if (_isInitFinished) return;
        OnInitFinishedDelegate? handlers = OnInitFinished;
        _isInitFinished = true;
        NakamaAuthenticationHandler.RaiseGuarded(handlers, h => h(), "OnInitFinished");
    }

    public void SubscribeOnInitCompleted(Action<NakamaInitEventArgs>? callback)
    {
        if (callback is null) return;
        OnInitCompletedEvent += callback;
        if (_isInitFinished && _lastInitResult is { } last) callback(last);
    }

    public void UnsubscribeOnInitCompleted(Action<NakamaInitEventArgs>? callback)
    {
        if (callback is not null) OnInitCompletedEvent -= callback;
    }

    public CancellationToken GetInitializeLifetimeToken()
    {
        CancellationTokenSource source = Volatile.Read(ref _initializeLifetimeCts);
        try
        {
            return source.Token;
        }
        catch (ObjectDisposedException)
        {
            return new CancellationToken(canceled: true);
        }
    }

    public void CancelInFlightInitialize()
    {
        Interlocked.Increment(ref _initializeGeneration);
        CancellationTokenSource old = Interlocked.Exchange(ref _initializeLifetimeCts, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }

    /// <summary>Forgets the published result; the next InitializeAsync runs again.</summary>
    public void ForgetResult()
    {
        _isInitialized = false;
        _initializeTask = null;
        _lastInitResult = null;
        _isInitFinished = false;
    }
}
