using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;

namespace Bastionfray.Backend.Storage.Module;

/// <summary>
/// The storage module of one service scope: what it built and published there, and its handlers of
/// the account's life cycle. After each login it wipes another account's local data before the login
/// is reported complete, then synchronises in the background; a logout or a request to clear local
/// data stops the service and wipes the folder.
/// </summary>
public sealed class StorageModuleInstance
{
    public const string SettingsMenuPath = "Devozo > Nakama > Storage";
    public const string SettingsDisplayName = "CloudStorageSettings";

    readonly ServiceScope _services;
    volatile bool _autoSyncOnAuth;
    StorageAutomaticBackingCoordinator? _automaticBackingCoordinator;

    StorageModuleInstance(ServiceScope services) => _services = services;

    /// <summary>The module of <paramref name="services"/>, made on first use.</summary>
    public static StorageModuleInstance In(ServiceScope services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (services.TryGet(out StorageModuleInstance? module)) return module!;
        services.TryAdd(new StorageModuleInstance(services));
        return services.Get<StorageModuleInstance>();
    }

    /// <summary>Present only while the module runs with automatic backing on.</summary>
    public StorageAutomaticBackingCoordinator? AutomaticBackingCoordinator => Volatile.Read(ref _automaticBackingCoordinator);

    IStorageService Api => _services.Get<IStorageService>();

    bool TryGetApi(out IStorageService? service) => _services.TryGet(out service);

    /// <summary>A failing step ends it with its error; the steps done before stay done until <see cref="Shutdown"/>.</summary>
    public void Initialize()
    {
        CloudStorageSettings? settings = _services.Get<SettingsCache>().Load<CloudStorageSettings>();
        SettingsLoadGuard.ThrowIfNull(settings, typeof(CloudStorageSettings), SettingsMenuPath, SettingsDisplayName);

        INakamaServer server = _services.Get<INakamaServer>();
        var client = new GrpcSyncedStorageClient();
        server.RegisterClient<ISyncedStorageClient>(client);

        INakamaApiService apiService = _services.Get<INakamaApiService>();
        IIdentityService identity = _services.Get<IIdentityService>();
        IDataFolder dataFolder = _services.Get<IDataFolder>();
        ICompressedFileSystem files = FileSystem(dataFolder);
        IConnectivityService connectivity = _services.Get<IConnectivityService>();
        IStoredPreferences preferences = _services.Get<IStoredPreferences>();
        INakamaApiEvents events = apiService as INakamaApiEvents
            ?? throw new InvalidOperationException("The registered INakamaApiService raises no login events; synced storage cannot follow the account.");

        // The package registers the storage types before the modules start, and keeps them until its own teardown.
        IStorageTypeRegistry typeRegistry = _services.Get<IStorageTypeRegistry>();
        var trackerRegistry = new StorageTrackerRegistry();
        _services.Add<IStorageTrackerRegistry>(trackerRegistry);
        var storage = new StorageService(new ApiServiceStorageSession(apiService), client, identity.GetInstallationId, files,
            typeRegistry, settings!, trackerRegistry, connectivity, dataFolder, preferences);
        _services.Add<IStorageService>(storage);

        events.OnLogout += OnLogout;
        events.OnClearLocalData += OnClearLocalDataRequested;

        _autoSyncOnAuth = settings!.AutoSyncOnAuth;
        if (_autoSyncOnAuth) events.OnPostAuthentication += OnPostAuthenticationCompleted;
        else storage.OnSynced += OnEnableAutoSync;

        if (settings.EnableAutomaticBacking)
        {
            var coordinator = new StorageAutomaticBackingCoordinator(storage, settings, _services.Get<IAppLifecycle>());
            Volatile.Write(ref _automaticBackingCoordinator, coordinator);
            coordinator.Start();
        }
    }

    /// <summary>The registered file system, or the encrypted one over this installation's key in the data folder.</summary>
    ICompressedFileSystem FileSystem(IDataFolder dataFolder) =>
        _services.TryGet(out ICompressedFileSystem? registered) ? registered!
            : new CompressedFileSystem(new InstallationKeyFile(Path.Combine(dataFolder.PersistentDataPath, InstallationKeyFile.FileName)));

    /// <summary>The purge must end before the login counts as complete, so its failure fails this handler; the sync runs on in the background.</summary>
    public async Task OnPostAuthenticationCompleted(string userId, bool recovered, CancellationToken sessionToken)
    {
        if (Api is StorageService storage)
            await storage.InvalidatePreviousUserDataAsync(sessionToken).ConfigureAwait(false);
        else
            CloudStorageLogger.Service.Warn("Post-auth purge barrier skipped: the bound IStorageService is not StorageService. A replacement implementation must wipe previous-user local data before AuthComplete.");
        EnsureSyncedInBackgroundAsync(sessionToken).Forget();
    }

    public async Task EnsureSyncedInBackgroundAsync(CancellationToken sessionToken)
    {
        try
        {
            await Api.EnsureSyncedAsync(sessionToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            CloudStorageLogger.Service.Info("Post-auth storage sync was cancelled (account change, session teardown, or superseded attempt).");
        }
        catch (Exception e)
        {
            CloudStorageLogger.Service.FileFailure(e, "Post-auth storage sync failed. Storage stays unsynced; WaitUntilSyncedAsync callers were released with SyncWaitResult.Failed and OnSyncFailed was raised.");
        }
    }

    /// <summary>With automatic sync off, the game's first successful sync turns the sync after each login on.</summary>
    public void OnEnableAutoSync()
    {
        if (TryGetApi(out IStorageService? storage)) storage!.OnSynced -= OnEnableAutoSync;
        if (_services.TryGet(out INakamaApiService? apiService) && apiService is INakamaApiEvents events)
        {
            events.OnPostAuthentication -= OnPostAuthenticationCompleted;
            events.OnPostAuthentication += OnPostAuthenticationCompleted;
        }
    }

    public Task OnLogout() => StopAndWipeAsync("ShutdownAsync failed during logout");

    public async Task OnClearLocalDataRequested()
    {
        await StopAndWipeAsync("ShutdownAsync failed during ClearAllLocalDataAsync").ConfigureAwait(false);
        try
        {
            await Api.SynchronizeAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            CloudStorageLogger.Service.Exception(e, "SynchronizeAsync failed during ClearAllLocalDataAsync");
        }
    }

    /// <summary>Stops the service and empties its folder; a failure is logged with <paramref name="failureMessage"/>, never passed on.</summary>
    async Task StopAndWipeAsync(string failureMessage)
    {
        try
        {
            await Api.ShutdownAsync(true).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            CloudStorageLogger.Service.Exception(e, failureMessage);
        }
        RearmAutoSyncAfterWipe();
    }

    /// <summary>A wiping shutdown drops every OnSynced handler; without automatic sync the first-sync handler comes back, once.</summary>
    void RearmAutoSyncAfterWipe()
    {
        if (_autoSyncOnAuth || !TryGetApi(out IStorageService? storage)) return;
        storage!.OnSynced -= OnEnableAutoSync;
        storage.OnSynced += OnEnableAutoSync;
    }

    /// <summary>Ends the sync under way and starts none after it; loads and flushes go on.</summary>
    public void StopSyncing()
    {
        if (TryGetApi(out IStorageService? storage) && storage is StorageService service) service.StopSyncing();
    }

    public Task Shutdown()
    {
        if (_services.TryGet(out INakamaApiService? apiService) && apiService is INakamaApiEvents events)
        {
            events.OnPostAuthentication -= OnPostAuthenticationCompleted;
            events.OnLogout -= OnLogout;
            events.OnClearLocalData -= OnClearLocalDataRequested;
        }
        if (TryGetApi(out IStorageService? storage)) storage!.OnSynced -= OnEnableAutoSync;
        return ShutdownServicesAsync();
    }

    async Task ShutdownServicesAsync()
    {
        Interlocked.Exchange(ref _automaticBackingCoordinator, null)?.Dispose();
        if (TryGetApi(out IStorageService? storage))
        {
            try
            {
                await storage!.ShutdownAsync(false).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                CloudStorageLogger.Service.Exception(e, "Shutdown/Dispose failed during StorageModule.Shutdown");
            }
            try
            {
                (storage as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                CloudStorageLogger.Service.Exception(e, "Shutdown/Dispose failed during StorageModule.Shutdown");
            }
        }
        StorageModule.RemoveIfRegistered<IStorageService>(_services);
        StorageModule.RemoveIfRegistered<IStorageTrackerRegistry>(_services);
        if (_services.TryGet(out INakamaServer? server)) server!.UnregisterClient<ISyncedStorageClient>();
    }
}
