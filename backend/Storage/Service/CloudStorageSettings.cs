using System.Text.Json.Serialization;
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

/// <summary>The storage's settings with their defaults; values below the lowest accepted are raised to it.</summary>
public sealed class CloudStorageSettings : ICloudStorageSettings
{
    int _captureRate = 50, _maxFlushRetries = 3, _retryBaseDelayMs = 250, _retryMaxDelayMs = 5000;
    int _maxSyncRetries = 2, _syncRetryBaseDelayMs = 250, _syncRetryMaxDelayMs = 2000, _maxSyncWaitRetries = 3;

    public CompressionAlgo Compression { get; set; } = CompressionAlgo.GZip;
    public bool AutoSyncOnAuth { get; set; } = true;

    /// <summary>The name this setting had in older settings files.</summary>
    [JsonPropertyName("_autoInitializeOnAuth")]
    public bool? LegacyAutoInitializeOnAuth { set { if (value is { } v) AutoSyncOnAuth = v; } get => null; }

    public bool EnableObjectCache { get; set; } = true;
    public bool EnableAutomaticBacking { get; set; }
    public bool EnableFlushBatching { get; set; } = true;
    public string? ConflictResolverClass { get; set; }
    public bool EnableFlushMetrics { get; set; }
    public int CaptureRate { get => _captureRate; set => _captureRate = Math.Max(1, value); }
    public int MaxFlushRetries { get => _maxFlushRetries; set => _maxFlushRetries = Math.Max(1, value); }
    public int RetryBaseDelayMs { get => _retryBaseDelayMs; set => _retryBaseDelayMs = Math.Max(50, value); }
    public int RetryMaxDelayMs { get => _retryMaxDelayMs; set => _retryMaxDelayMs = Math.Max(500, value); }
    public int MaxSyncRetries { get => _maxSyncRetries; set => _maxSyncRetries = Math.Max(0, value); }
    public int SyncRetryBaseDelayMs { get => _syncRetryBaseDelayMs; set => _syncRetryBaseDelayMs = Math.Max(50, value); }
    public int SyncRetryMaxDelayMs { get => _syncRetryMaxDelayMs; set => _syncRetryMaxDelayMs = Math.Max(500, value); }
    public int MaxSyncWaitRetries { get => _maxSyncWaitRetries; set => _maxSyncWaitRetries = Math.Max(1, value); }

    [JsonIgnore]
    public bool DisableEncryptionInEditor => false;
}
