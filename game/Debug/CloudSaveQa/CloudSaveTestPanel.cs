#if DEBUG
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Debug.CloudSaveQa;

/// <summary>Whether the QA recorder runs, and the name of this device in its reports.</summary>
public sealed class CloudSaveTestSettings
{
    public const string ContentName = "settings/CloudSaveTestSettings.json";

    public bool CloudSaveTestEnabled { get; set; }
    public string DeviceAlias { get; set; } = "Device A";

    /// <summary>The settings in the content folder; off when there are none.</summary>
    public static CloudSaveTestSettings Load()
    {
        try
        {
            return Content.LoadText(ContentName) is { } text ? JsonSerializer.Deserialize<CloudSaveTestSettings>(text) ?? new() : new();
        }
        catch (JsonException)
        {
            return new();
        }
    }
}

/// <summary>
/// The cloud-save QA recorder of a debug build: queues what the save code observes, and once a second (and on
/// focus loss, pause and quit) writes it into the run folder, runs the automatic checks and rewrites the
/// summary. It never gets in the way of saving: a failure of its own stops only the recorder.
/// </summary>
public sealed class CloudSaveTestPanel : Behaviour, ICloudSaveTestObserver
{
    public const string ObjectName = "CloudSaveTestPanel";

    [Needs] readonly ServiceRef<SdkService<SettingsCache>> _settingsCache = default;

    static readonly ConditionalWeakTable<World, CloudSaveTestPanel> s_instances = new();
    static readonly JsonSerializerOptions s_data = new() { IncludeFields = true };

    readonly ConcurrentQueue<Observation> _observations = new();
    CloudSaveTestRun? _run;
    CloudSaveTestSettings _settings = new();
    bool _failed;
    float _nextFlush;
    ConnectivityState _lastNetwork;
    bool _wasPaused;
    bool _snapshotChecked;

    /// <summary>The time the recorder stamps; a test moves it by hand.</summary>
    public Func<DateTime> Clock { get; set; } = () => DeviceClock.Source.UtcNow;

    public CloudSaveTestRun? Run => _run;

    public bool IsRecording => _run is not null && !_failed;

    /// <summary>Starts a recorder when the settings ask for one; the shipped settings do not.</summary>
    public static CloudSaveTestPanel? Bootstrap(Transform parent, CloudSaveTestSettings? settings = null)
    {
        settings ??= CloudSaveTestSettings.Load();
        if (!settings.CloudSaveTestEnabled) return null;
        CloudSaveTestPanel panel = new SceneObject(ObjectName, parent).AddComponent<CloudSaveTestPanel>();
        panel._settings = settings;
        panel.OpenRun(fresh: false);
        return panel;
    }

    protected override void Awake()
    {
        s_instances.AddOrUpdate(World, this);
        CloudSaveTestDiagnostics.Attach(World, this);
        _lastNetwork = Devices.Connectivity.State;
    }

    protected override void OnDestroy()
    {
        if (s_instances.TryGetValue(World, out CloudSaveTestPanel? kept) && ReferenceEquals(kept, this))
        {
            s_instances.Remove(World);
            CloudSaveTestDiagnostics.Attach(World, null);
        }
    }

    public static string RootPath => Path.Combine(Application.PersistentDataPath, CloudSaveTestRun.RootFolderName);

    /// <summary>Queues an observation; nothing while not recording. Any thread.</summary>
    public void Observe(string name, object? data, FileBasedPrefsSaveFileModel? snapshot) => Enqueue(name, data, snapshot);

    public void FlushPending() => Flush();

    void ICloudSaveTestObserver.Checkpoint(byte[] bytes, FileBasedPrefsSaveFileModel snapshot) =>
        Enqueue("DiskCheckpoint", new JsonObject { ["binarySha256"] = CloudSaveQaFiles.HashBytes(bytes), ["bytes"] = bytes.Length }, snapshot);

    void ICloudSaveTestObserver.FlushNow()
    {
        if (MainThread.IsMainThread) Flush();
    }

    void Enqueue(string name, object? data, FileBasedPrefsSaveFileModel? snapshot)
    {
        if (!IsRecording) return;
        try
        {
            JsonObject fields = data switch
            {
                null => [],
                JsonObject o => o.DeepClone().AsObject(),
                _ => JsonSerializer.SerializeToNode(data, data.GetType(), s_data) as JsonObject ?? [],
            };
            foreach (string secret in (string[])["account", "transaction"])
                if (fields[secret] is JsonValue value && value.TryGetValue(out string? text))
                    fields[secret] = CloudSaveQaFiles.HashBytes(Encoding.UTF8.GetBytes(text));
            string? model = snapshot is null ? null : SaveModelJson.ToJson(snapshot);
            _observations.Enqueue(new Observation(name, CloudSaveQaFiles.Iso(Clock()), fields, model));
        }
        catch (Exception)
        {
            // The recorder never stands in the way of the game.
        }
    }

    /// <summary>Opens (or resumes) the run and starts this session of it.</summary>
    public void OpenRun(bool fresh)
    {
        _run = new CloudSaveTestRun(RootPath, fresh, Clock, Log.Warning);
        _snapshotChecked = false;
        _failed = false;
        _run.BeginSession(SessionMetadata());
        bool verified;
        try
        {
            verified = File.ReadAllText(_run.SummaryPath).Contains(_run.State.RunId, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            verified = false;
        }
        _run.Automatic!.ExportVerified(verified);
        _run.Export();
        Log.Info("Cloud save QA export: " + _run.DirectoryPath);
    }

    JsonObject SessionMetadata()
    {
        var metadata = new JsonObject
        {
            ["build"] = Application.Version,
            ["engineVersion"] = typeof(World).Assembly.GetName().Version?.ToString(),
            ["platform"] = Environment.OSVersion.Platform.ToString(),
            ["deviceAlias"] = _settings.DeviceAlias,
            ["editor"] = false,
            ["engineDevelopmentBuild"] = true,
            ["gameDevBuild"] = false,
            ["network"] = Devices.Connectivity.State.ToString(),
            ["testFlag"] = true,
            ["saveSelectionRule"] = "CloudSaveStamp: account ownership first; TAT difference <= 60 seconds uses APM, equal APM uses TAT; complete startup tie remote, session tie local",
            ["inGameAccountSwitch"] = "Unsupported; switch externally and restart",
            ["nakamaAssemblyVersion"] = typeof(NakamaSettingsAsset).Assembly.GetName().Version?.ToString(),
            ["nakamaPackageVersion"] = "0.9.2",
        };
        try
        {
            SettingsCache cache = _settingsCache.Required.Get();
            NakamaSettingsAsset backend = cache.Load<NakamaSettingsAsset>() ?? throw new InvalidOperationException("no backend settings");
            CloudStorageSettings storage = cache.Load<CloudStorageSettings>() ?? new CloudStorageSettings();
            metadata["environment"] = backend.Environment.ToString();
            metadata["backendHost"] = backend.EnvironmentDefinition.host;
            metadata["customEnvironment"] = backend.ActiveCustomEnvironmentName;
            metadata["storageConfiguration"] = new JsonObject
            {
                ["autoSyncOnAuth"] = storage.AutoSyncOnAuth,
                ["automaticBacking"] = storage.EnableAutomaticBacking,
                ["objectCache"] = storage.EnableObjectCache,
                ["conflictResolver"] = storage.ConflictResolverClass,
            };
        }
        catch (Exception e)
        {
            metadata["sdkMetadataUnavailable"] = e.GetType().Name;
        }
        return metadata;
    }

    protected override void Update()
    {
        if (!IsRecording) return;
        ConnectivityState network = Devices.Connectivity.State;
        if (network != _lastNetwork)
        {
            string name = network == ConnectivityState.Disconnected ? "NetworkLost"
                : _lastNetwork == ConnectivityState.Disconnected ? "NetworkRestored"
                : "NetworkChanged";
            _lastNetwork = network;
            Enqueue(name, new JsonObject { ["reachability"] = network.ToString() }, null);
        }
        if (Time.RealtimeSinceStartup < _nextFlush) return;
        _nextFlush = Time.RealtimeSinceStartup + 1f;
        Flush();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Enqueue(focused ? "FocusGained" : "FocusLost", null, null);
        if (!focused) Flush();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _wasPaused = true;
            Enqueue("Pause", null, null);
            Flush();
        }
        else if (_wasPaused)
        {
            _wasPaused = false;
            Enqueue("Resume", null, null);
        }
    }

    protected override void OnApplicationQuit() => Flush();

    /// <summary>Writes what is queued, runs the read-back checks and closes the check windows. Main thread.</summary>
    public void Flush()
    {
        if (!IsRecording || _run is not { } current) return;
        try
        {
            bool recorded = false;
            string? lastSnapshot = null;
            Observation? checkpoint = null;
            while (_observations.TryDequeue(out Observation? observation))
            {
                current.Record(observation.Name, observation.Data, observation.Snapshot, DateTime.Parse(observation.Utc, null, System.Globalization.DateTimeStyles.RoundtripKind));
                recorded = true;
                if (observation.Snapshot is not null) lastSnapshot = observation.Snapshot;
                if (observation.Name == "DiskCheckpoint") checkpoint = observation;
            }
            if (!_snapshotChecked && lastSnapshot is not null)
            {
                _snapshotChecked = true;
                current.Record("SnapshotRoundTripChecked", RoundTrip(lastSnapshot), null, null);
            }
            if (checkpoint?.Data["binarySha256"] is JsonValue expected) ReadBack(current, checkpoint, expected.GetValue<string>());
            bool windows = current.Automatic?.Tick(Clock()) ?? false;
            if (recorded || windows) current.Export();
        }
        catch (Exception e)
        {
            _failed = true;
            Log.Warning("QA export stopped: " + e.GetType().Name + ". Game saving remains independent.");
        }
    }

    static JsonObject RoundTrip(string snapshot)
    {
        var data = new JsonObject { ["sourceSha256"] = CloudSaveQaFiles.Fingerprint(snapshot) };
        try
        {
            FileBasedPrefsSaveFileModel model = SaveModelJson.FromJson(snapshot) ?? throw new JsonException("no model");
            string back = SaveModelJson.ToJson(FileBasedPrefs.GetFileFromString(FileBasedPrefs.GetFileToString(model)));
            data["matches"] = JsonNode.DeepEquals(JsonNode.Parse(snapshot), JsonNode.Parse(back));
            data["roundTripSha256"] = CloudSaveQaFiles.Fingerprint(back);
        }
        catch (Exception e)
        {
            data["matches"] = false;
            data["errorType"] = e.GetType().Name;
        }
        return data;
    }

    void ReadBack(CloudSaveTestRun current, Observation checkpoint, string expected)
    {
        string path = FileBasedPrefs.GetSaveFilePath();
        var data = new JsonObject { ["expectedBinarySha256"] = expected };
        try
        {
            byte[] bytes = CloudSaveQaFiles.ReadShared(path);
            string actual = CloudSaveQaFiles.HashBytes(bytes);
            DateTime at = DateTime.Parse(checkpoint.Utc, null, System.Globalization.DateTimeStyles.RoundtripKind);
            if (actual != expected && File.GetLastWriteTimeUtc(path) > at)
            {
                current.Automatic?.DiskReadbackDeferred("A newer disk checkpoint was written before readback; waiting for its observation.");
                return;
            }
            data["matches"] = actual == expected;
            data["actualBinarySha256"] = actual;
            data["bytes"] = bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data["matches"] = false;
            data["errorType"] = e.GetType().Name;
        }
        current.Record("DiskReadbackChecked", data, null, null);
    }
}
#endif
