using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Serialization;
using Bastionfray.Backend.Storage.Service;
#if DEBUG
using Bastionfray.Backend.Transport;
#endif
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Sdk.Debugger;

/// <summary>
/// The synced storage on a running device: its state, a manual sync and flush, its settings, a preview of
/// what the server holds for the account, and per storage type its flags and buttons. Deleting and writing
/// clipboard JSON exist only in debug builds, ask first, and are refused against the production server.
/// </summary>
public sealed class StorageDebugger : CustomDebugger
{
    public const string AvailabilityWarning = "⚠ Not registered";
    public const string ProductionRefusal = "Refused: the production server's storage is never changed from the debugger.";

    Screen? _screen;
    DebugTextPair? _statusLabel;
    IStorageService? _service;
    IStorageTypeRegistry? _storageTypeRegistry;
    INakamaApiService? _apiService;
    bool _initEventSubscribed;
    SynchronizationContext? _mainThread;
    readonly Dictionary<string, ObjectDisplaySnapshot> _objectDisplays = new(StringComparer.Ordinal);

    /// <summary>What the page last saw of one storage key.</summary>
    public sealed record ObjectDisplaySnapshot
    {
        public string Sequence { get; set; } = "-1";
        public string IsDefault { get; set; } = "Yes";
        public bool Loaded { get; set; }
    }

    public override bool ReSetupScreenOnShown => true;

    public override string GetTitle() => "Storage";

    public override int GetOrderIndex() => 0;

    public override void SetupScreen(Screen screen)
    {
        _screen = screen;
        _mainThread = SynchronizationContext.Current;
        TryResolveServices();
        _statusLabel = screen.Label("Status", GetAvailabilityStatus);
        _statusLabel.ReplaceRefresh(RefreshStatusBanner);
        _statusLabel.Refresh();
        BuildInitSection(screen);
        BuildRemotePreview(screen);
        BuildObjects(screen);
    }

    public ObjectDisplaySnapshot GetOrCreateDisplay(string key)
    {
        if (!_objectDisplays.TryGetValue(key, out ObjectDisplaySnapshot? display)) _objectDisplays[key] = display = new ObjectDisplaySnapshot();
        return display;
    }

    public string GetAvailabilityStatus()
    {
        TryResolveServices();
        return _service is not null ? "Ready" : AvailabilityWarning;
    }

    public string RefreshStatusBanner()
    {
        string status = GetAvailabilityStatus();
        bool warning = status == AvailabilityWarning;
        _statusLabel?.SetStyle(warning ? new Color(1f, 0f, 0f, 1f) : new Color(1f, 1f, 1f, 1f), bold: warning);
        return status;
    }

    public void OnSynced()
    {
        if (_screen is not { } screen) return;
        if (_mainThread is { } main && SynchronizationContext.Current != main) main.Post(_ => screen.RefreshWidgets(), null);
        else screen.RefreshWidgets();
    }

    void TryResolveServices()
    {
        if (_storageTypeRegistry is null && DevozoVezarServices.TryGet(out IStorageTypeRegistry? registry)) _storageTypeRegistry = registry;
        if (_service is null && DevozoVezarServices.TryGet(out IStorageService? service)) _service = service;
        if (_apiService is null && DevozoVezarServices.TryGet(out INakamaApiService? api)) _apiService = api;
        if (_service is null || _initEventSubscribed) return;
        _service.OnSynced += OnSynced;
        _initEventSubscribed = true;
    }

    static CloudStorageSettings Settings() =>
        DevozoVezarServices.TryGet(out SettingsCache? cache) && cache?.Load<CloudStorageSettings>() is { } settings ? settings : new CloudStorageSettings();

    static void Popup(string title, string message) => Debugger.DisplayPopup(title, message);

    void Refresh() => _screen?.RefreshWidgets();

    static void Run(Func<Task> action) => _ = RunGuarded(action);

    static async Task RunGuarded(Func<Task> action)
    {
        try
        {
            await action();
        }
        catch (Exception e)
        {
            Popup("Error", e.ToString());
        }
    }

    // ---- "Init" ---------------------------------------------------------------------------------

    void BuildInitSection(Screen screen)
    {
        screen.OpenFoldout("Init", true);
        screen.Label("Synced", () =>
        {
            TryResolveServices();
            return _service is { IsSynced: true } ? "Yes" : "No";
        });
        screen.Button("Sync", () => StartSync(s => s.SynchronizeAsync(), "Failed to Sync: {0}"));
        screen.Button("ReSync", () => StartSync(s => s.ReSynchronizeAsync(), "Failed to ReSync: {0}"));
        screen.Button("FlushDirty", () => Run(FlushDirtyAsync));
        CloudStorageSettings settings = Settings();
        screen.OpenFoldout("Settings", false);
        screen.Label("Compression", settings.Compression.ToString());
        screen.Label("AutoSync OnAuth", settings.AutoSyncOnAuth ? "True" : "False");
        screen.Label("Object Cache Enabled", settings.EnableObjectCache ? "True" : "False");
        screen.CopyToClipboard("Conflict Resolver", () => settings.ConflictResolverClass ?? "");
        screen.CopyToClipboard("Installation id", () =>
            DevozoVezarServices.TryGet(out IIdentityService? identity) && identity is not null ? identity.GetInstallationId() : "(IIdentityService not registered)");
        screen.CloseFoldout();
        screen.CloseFoldout();
    }

    void StartSync(Func<IStorageService, Task> start, string failure)
    {
        TryResolveServices();
        if (_service is not { } service)
        {
            Popup("Warning", "Storage service not available");
            return;
        }
        Task task = start(service);
        Run(async () =>
        {
            try
            {
                await task;
            }
            catch (Exception e)
            {
                Refresh();
                Popup("Error", string.Format(failure, e));
                return;
            }
            Refresh();
        });
    }

    async Task FlushDirtyAsync()
    {
        TryResolveServices();
        if (_service is not { } service)
        {
            Popup("Warning", "Storage service not available");
            return;
        }
        if (!Settings().EnableObjectCache)
        {
            Popup("Warning", "FlushDirty requires EnableObjectCache = true");
            return;
        }
        try
        {
            FlushResult result = await service.FlushDirty();
            Refresh();
            Popup("FlushDirty", "Status: " + result.Status);
        }
        catch (Exception e)
        {
            Popup("Error", "Failed to FlushDirty: " + e);
        }
    }

    // ---- remote preview -------------------------------------------------------------------------

    void BuildRemotePreview(Screen screen)
    {
        screen.OpenFoldout("Remote Preview (GetRemoteObjectsAsync)", false);
        screen.Button("Preview current account (by token)", () => Run(PreviewRemoteAsync));
        screen.CloseFoldout();
    }

    async Task PreviewRemoteAsync()
    {
        TryResolveServices();
        if (_service is not { } service)
        {
            Popup("Warning", "Storage service not available");
            return;
        }
        if (_storageTypeRegistry is not { } registry)
        {
            Popup("Warning", "Storage type registry not available");
            return;
        }
        string? token = _apiService?.AuthToken;
        if (string.IsNullOrWhiteSpace(token))
        {
            Popup("Warning", "No session token. Initialize/authenticate Nakama first.");
            return;
        }
        List<Type> types;
        try
        {
            types = [.. registry.GetTypes().Where(d => !d.LocalOnly && d.Type is not null).Select(d => d.Type!)];
        }
        catch (InvalidOperationException e)
        {
            Popup("Error", "Could not list registered types: " + e.Message);
            return;
        }
        if (types.Count == 0)
        {
            Popup("Remote Preview", "No cloud-backed storage types registered.");
            return;
        }
        try
        {
            Dictionary<Type, IStorageObject> objects = await service.GetRemoteObjectsAsync(token, types, createDefaultIfMissing: false);
            var text = new System.Text.StringBuilder();
            foreach (var (type, obj) in objects) text.Append($"{type.Name}: seq {obj.Sequence} | default {(obj.IsDefault ? "Yes" : "No")}\n");
            Popup("Remote Preview", objects.Count == 0 ? "No objects returned." : text.ToString());
        }
        catch (FileNotFoundException e)
        {
            Popup("Remote Preview", "Missing object (createDefaultIfMissing:false): " + e.Message);
        }
        catch (Exception e)
        {
            Popup("Error", "GetRemoteObjectsAsync failed: " + e.Message);
        }
    }

    // ---- storage objects ------------------------------------------------------------------------

    void BuildObjects(Screen screen)
    {
        if (_storageTypeRegistry is not { } registry) return;
        List<StorageObjectDefinition> definitions;
        try
        {
            definitions = [.. registry.GetTypes()];
        }
        catch (InvalidOperationException)
        {
            return;
        }
        foreach (StorageObjectDefinition definition in definitions)
        {
            if (definition.Type is not { } type) continue;
            ObjectDisplaySnapshot display = GetOrCreateDisplay(definition.Key);
            screen.OpenFoldout(definition.Key, false);
            screen.CopyToClipboard("Type", () => type.FullName ?? type.Name);
            screen.CopyToClipboard("Key", () => definition.Key);
            screen.Label("IsEncrypted", definition.Encryption ? "Yes" : "No");
            screen.Label("Load", () => display.Loaded ? "Yes" : "No");
            screen.Label("IsDirty", () =>
            {
                TryResolveServices();
                if (_service is not { } service || !Settings().EnableObjectCache) return "N/A";
                return service.IsDirty(type) ? "Yes" : "No";
            });
            screen.Label("Sequence", () => display.Sequence);
            screen.Label("IsDefault", () => display.IsDefault);
            screen.Button("Load", () => Run(() => LoadAsync(type, display)));
            screen.Button("Flush", () => Run(() => FlushAsync(type, many: false)));
            screen.Button("FlushMany", () => Run(() => FlushAsync(type, many: true)));
            screen.Button("MarkDirty", () => Run(() => MarkDirtyAsync(type, display)));
#if DEBUG
            screen.Button("Delete", () => Delete(type, display));
#endif
            screen.Button("To Clipboard", () => Run(() => ToClipboardAsync(type)));
#if DEBUG
            screen.Button("From Clipboard", () => FromClipboard(type, display));
#endif
            screen.CloseFoldout();
        }
    }

    void Record(ObjectDisplaySnapshot display, IStorageObject obj)
    {
        display.Sequence = obj.Sequence.ToString(System.Globalization.CultureInfo.InvariantCulture);
        display.IsDefault = obj.IsDefault ? "Yes" : "No";
        display.Loaded = true;
        Refresh();
    }

    IStorageService? InitializedService()
    {
        TryResolveServices();
        if (_service is null) Popup("Warning", "Cloud Storage is not initialized");
        return _service;
    }

    async Task LoadAsync(Type type, ObjectDisplaySnapshot display)
    {
        if (InitializedService() is not { } service) return;
        try
        {
            Record(display, await service.LoadAsync(type));
        }
        catch (Exception e)
        {
            Popup("Error", "Failed to load object: " + e);
        }
    }

    async Task FlushAsync(Type type, bool many)
    {
        if (InitializedService() is not { } service) return;
        try
        {
            IStorageObject obj = await service.LoadAsync(type);
            if (many) await service.FlushMany([obj]);
            else await service.Flush(obj);
            Refresh();
        }
        catch (Exception e)
        {
            Popup("Error", "Failed to flush object: " + e);
        }
    }

    async Task MarkDirtyAsync(Type type, ObjectDisplaySnapshot display)
    {
        if (InitializedService() is not { } service) return;
        if (!Settings().EnableObjectCache)
        {
            Popup("Warning", "MarkDirty requires EnableObjectCache = true");
            return;
        }
        try
        {
            IStorageObject obj = await service.LoadAsync(type);
            service.MarkDirty(obj);
            Record(display, obj);
        }
        catch (Exception e)
        {
            Popup("Error", "Failed to mark object dirty: " + e);
        }
    }

    async Task ToClipboardAsync(Type type)
    {
        if (InitializedService() is not { } service) return;
        try
        {
            IStorageObject obj = await service.LoadAsync(type);
            Clipboard.Text = SyncedStorageSerializer.SerializeForLocal(obj);
        }
        catch (Exception e)
        {
            Popup("Error", "Failed to serialize object: " + e);
        }
    }

#if DEBUG
    void Delete(Type type, ObjectDisplaySnapshot display)
    {
        TryResolveServices();
        if (_service is not { IsSynced: true } service)
        {
            Popup("Warning", "Cloud Storage is not synced");
            return;
        }
        if (ProductionServer.IsInUse)
        {
            Popup("Warning", ProductionRefusal);
            return;
        }
        Debugger.DisplayPopup(new DebuggerPopupConfig
        {
            title = "Warning",
            message = "Are you sure you want to delete the cloud object? This action cannot be undone.",
            confirmCallback = () => Run(async () =>
            {
                if (ProductionServer.IsInUse)
                {
                    Popup("Warning", ProductionRefusal);
                    return;
                }
                try
                {
                    await service.DeleteAsync(type);
                }
                catch (Exception e)
                {
                    Popup("Error", "Failed to delete object: " + e);
                    return;
                }
                display.Sequence = "-1";
                display.IsDefault = "Yes";
                display.Loaded = false;
                Refresh();
            }),
        });
    }

    void FromClipboard(Type type, ObjectDisplaySnapshot display)
    {
        if (InitializedService() is not { } service) return;
        if (!Settings().EnableObjectCache)
        {
            Popup("Warning", "From Clipboard requires EnableObjectCache = true");
            return;
        }
        if (ProductionServer.IsInUse)
        {
            Popup("Warning", ProductionRefusal);
            return;
        }
        string text = Clipboard.Text;
        if (string.IsNullOrWhiteSpace(text))
        {
            Popup("Error", "Clipboard is empty");
            return;
        }
        Debugger.DisplayPopup(new DebuggerPopupConfig
        {
            title = "Warning",
            message = "Replace the cached object with the clipboard's JSON and mark it dirty?",
            confirmCallback = () => Run(async () =>
            {
                try
                {
                    if (SyncedStorageSerializer.Deserialize(type, text) is not { } parsed)
                    {
                        Popup("Error", "Clipboard JSON did not deserialize to a storage object");
                        return;
                    }
                    IStorageObject cached = await service.LoadAsync(type);
                    SyncedStorageSerializer.RefreshCachedInstance(cached, parsed);
                    service.MarkDirty(cached);
                    Record(display, cached);
                }
                catch (Exception e)
                {
                    Popup("Error", "From Clipboard failed: " + e);
                }
            }),
        });
    }
#endif
}
