/*
 * Holds the tuning values of the storage and keeps each number at or above its own minimum. Code
 * that takes ICloudStorageSettings can only read them, while loading goes through the setters of
 * CloudStorageSettings, where the limits are applied. A value that is too low is raised silently
 * instead of being rejected, and there is no upper limit. A member missing from the settings file
 * keeps its default.
 */
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Storage.Files;

namespace Bastionfray.Backend.Storage.Service;

public interface ICloudStorageSettings
{
    CompressionAlgo Compression { get; }
    bool AutoSyncOnAuth { get; }
    bool EnableObjectCache { get; }
    bool EnableAutomaticBacking { get; }
    bool EnableFlushBatching { get; }
    string? ConflictResolverClass { get; }
    bool EnableFlushMetrics { get; }
    int CaptureRate { get; }
    int MaxFlushRetries { get; }
    int RetryBaseDelayMs { get; }
    int RetryMaxDelayMs { get; }
    int MaxSyncRetries { get; }
    int SyncRetryBaseDelayMs { get; }
    int SyncRetryMaxDelayMs { get; }
    int MaxSyncWaitRetries { get; }
    bool DisableEncryptionInEditor { get; }
}

/// <summary>
/// The storage's settings with their defaults; the build's values come from "CloudStorageSettings.json".
/// Values below the lowest accepted are raised to it.
/// </summary>
public sealed class CloudStorageSettings : SettingsAsset<CloudStorageSettings>, ICloudStorageSettings
{
    /// <summary>
    /// These initial values bypass the setters, so a changed default must itself respect the
    /// minimum applied below.
    /// </summary>
    int _captureRate = 50, _maxFlushRetries = 3, _retryBaseDelayMs = 250, _retryMaxDelayMs = 5000;
    int _maxSyncRetries = 2, _syncRetryBaseDelayMs = 250, _syncRetryMaxDelayMs = 2000, _maxSyncWaitRetries = 3;

    [JsonPropertyName("compression")]
    public CompressionAlgo Compression { get; set; } = CompressionAlgo.GZip;

    /// <summary>
    /// The legacy setter writes here too, unless its value is null. If a file has both names, the
    /// one that comes later in it wins.
    /// </summary>
    [JsonPropertyName("autoSyncOnAuth")]
    public bool AutoSyncOnAuth { get; set; } = true;

    /// <summary>The name this setting had in older settings files.</summary>
    [JsonPropertyName("_autoInitializeOnAuth")]
    public bool? LegacyAutoInitializeOnAuth { set { if (value is { } v) AutoSyncOnAuth = v; } get => null; }

    [JsonPropertyName("enableObjectCache")]
    public bool EnableObjectCache { get; set; } = true;

    [JsonPropertyName("enableAutomaticBacking")]
    public bool EnableAutomaticBacking { get; set; }

    [JsonPropertyName("enableFlushBatching")]
    public bool EnableFlushBatching { get; set; } = true;

    [JsonPropertyName("conflictResolverClass")]
    public string? ConflictResolverClass { get; set; }

    [JsonPropertyName("enableFlushMetrics")]
    public bool EnableFlushMetrics { get; set; }

    /// <summary>
    /// Zero and negative values become 1.
    /// </summary>
    [JsonPropertyName("captureRate")]
    public int CaptureRate { get => _captureRate; set => _captureRate = Math.Max(1, value); }

    [JsonPropertyName("maxFlushRetries")]
    public int MaxFlushRetries { get => _maxFlushRetries; set => _maxFlushRetries = Math.Max(1, value); }

    /// <summary>
    /// The two delays have different minimums and are raised independently: if both are set to 10,
    /// the base becomes 50 and the maximum 500.
    /// </summary>
    [JsonPropertyName("retryBaseDelayMs")]
    public int RetryBaseDelayMs { get => _retryBaseDelayMs; set => _retryBaseDelayMs = Math.Max(50, value); }

    [JsonPropertyName("retryMaxDelayMs")]
    public int RetryMaxDelayMs { get => _retryMaxDelayMs; set => _retryMaxDelayMs = Math.Max(500, value); }

    /// <summary>
    /// Zero is accepted here, unlike for MaxFlushRetries, whose minimum is 1.
    /// </summary>
    [JsonPropertyName("maxSyncRetries")]
    public int MaxSyncRetries { get => _maxSyncRetries; set => _maxSyncRetries = Math.Max(0, value); }

    [JsonPropertyName("syncRetryBaseDelayMs")]
    public int SyncRetryBaseDelayMs { get => _syncRetryBaseDelayMs; set => _syncRetryBaseDelayMs = Math.Max(50, value); }

    [JsonPropertyName("syncRetryMaxDelayMs")]
    public int SyncRetryMaxDelayMs { get => _syncRetryMaxDelayMs; set => _syncRetryMaxDelayMs = Math.Max(500, value); }

    [JsonPropertyName("maxSyncWaitRetries")]
    public int MaxSyncWaitRetries { get => _maxSyncWaitRetries; set => _maxSyncWaitRetries = Math.Max(1, value); }

    /// <summary>
    /// Fixed at false and ignored by the serializer, so a settings file cannot turn it on.
    /// </summary>
    [JsonIgnore]
    public bool DisableEncryptionInEditor => false;
}
