using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Module;

/// <summary>
/// Flushes the dirty cached objects when the application pauses, loses the focus or quits. Each event
/// starts one flush and returns at once; the storage coalesces flushes that overlap.
/// </summary>
public sealed class StorageAutomaticBackingCoordinator : IDisposable
{
    readonly IStorageService _storageService;
    readonly ICloudStorageSettings _settings;
    readonly IAppLifecycle _lifecycleService;
    volatile bool _disposed;

    public StorageAutomaticBackingCoordinator(IStorageService storageService, ICloudStorageSettings settings, IAppLifecycle lifecycleService)
    {
        _storageService = storageService ?? throw new ArgumentNullException(nameof(storageService));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _lifecycleService = lifecycleService ?? throw new ArgumentNullException(nameof(lifecycleService));
    }

    /// <summary>Subscribes to the application's pause, focus and quit.</summary>
    public void Start()
    {
        _lifecycleService.PauseChanged += OnApplicationPause;
        _lifecycleService.FocusChanged += OnApplicationFocus;
        _lifecycleService.Quitting += OnApplicationQuit;
    }

    public void Stop()
    {
        _lifecycleService.PauseChanged -= OnApplicationPause;
        _lifecycleService.FocusChanged -= OnApplicationFocus;
        _lifecycleService.Quitting -= OnApplicationQuit;
    }

    /// <summary>Stops for good: a disposed coordinator never flushes again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Stop();
    }

    /// <summary>Read at every event, so switching a setting off takes effect at once.</summary>
    public bool CanFlush() => !_disposed && _settings.EnableAutomaticBacking && _settings.EnableObjectCache;

    public void TriggerFlushDirty()
    {
        if (CanFlush()) _ = FlushDirtyAsync();
    }

    void OnApplicationPause(bool paused)
    {
        if (paused) TriggerFlushDirty();
    }

    void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) TriggerFlushDirty();
    }

    void OnApplicationQuit() => TriggerFlushDirty();

    /// <summary>One coalesced flush of the dirty objects; its result does not matter here and a failure is only logged.</summary>
    public async Task FlushDirtyAsync()
    {
        try
        {
            await _storageService.FlushDirtyNow().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            CloudStorageLogger.Service.Exception(e, "Automatic backing FlushDirty failed (non-fatal).");
        }
    }
}
