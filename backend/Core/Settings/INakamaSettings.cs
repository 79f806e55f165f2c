namespace Bastionfray.Backend.Core.Settings;

/// <summary>The backend settings as every consumer reads them.</summary>
public interface INakamaSettings
{
    NakamaEnvironment Environment { get; }
    int CloudProjectNumber { get; }

    /// <summary>The server to connect to, resolved on every read.</summary>
    NakamaEnvironmentDefinition EnvironmentDefinition { get; }

    IReadOnlyList<NakamaCustomEnvironmentDefinition> CustomEnvironments { get; }
    string ActiveCustomEnvironmentName { get; }
    bool UseStickyId { get; }
    bool EnableProfiler { get; }
    bool EnableTraceLogs { get; }
    bool ProtobufStripEnabled { get; }
    bool ProtobufStripDiagnosticToString { get; }
    bool ProtobufStripJsonEntryPoints { get; }
    bool ProtobufStripNullDescriptorGetters { get; }
    bool AutoAuth { get; }
    string? UpdateCheckResolverClass { get; }
    string? AccountConflictResolverClass { get; }
    string? LegacyDeviceMigratorClass { get; }
    bool UpdateCheckOncePerVersion { get; }
    int UpdateCheckCacheTtlMinutes { get; }
    int MaxAuthRetries { get; }
    int AuthRetryBaseDelayMs { get; }
    int AuthRetryMaxDelayMs { get; }
    int InitTimeoutMs { get; }

    /// <summary>Most profiles of other players kept in the profile cache.</summary>
    int CacheCapacity { get; }

    /// <summary>Life of a cached profile: negative keeps it for ever, zero turns the cache off.</summary>
    TimeSpan CacheTtl { get; }

    bool EnableFcm { get; }
    bool DeferFcmUntilOptIn { get; }
    bool EnableAutoPresence { get; }
}
