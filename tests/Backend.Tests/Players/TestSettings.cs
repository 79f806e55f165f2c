/*
 * Supplies INakamaSettings as a record of init-only properties, so a test names just the values it
 * cares about in an object initializer. Nothing is checked or computed here: a bad combination,
 * such as capacity 0 with caching on, passes through to the code under test, which has to refuse
 * it.
 */
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Tests.Players;

/// <summary>Backend settings with the shipped defaults, each one settable by a test.</summary>
internal sealed record TestSettings : INakamaSettings
{
    public NakamaEnvironment Environment { get; init; } = NakamaEnvironment.Development;
    /// <summary>
    /// Properties without an initializer take the default of their type: 0 here, false for the
    /// switches and null for the optional class names.
    /// </summary>
    public int CloudProjectNumber { get; init; }
    public NakamaEnvironmentDefinition EnvironmentDefinition { get; init; } = new();
    public IReadOnlyList<NakamaCustomEnvironmentDefinition> CustomEnvironments { get; init; } = [];
    public string ActiveCustomEnvironmentName { get; init; } = "";
    public bool UseStickyId { get; init; }
    public bool EnableProfiler { get; init; }
    public bool EnableTraceLogs { get; init; }
    public bool ProtobufStripEnabled { get; init; }
    public bool ProtobufStripDiagnosticToString { get; init; }
    public bool ProtobufStripJsonEntryPoints { get; init; }
    public bool ProtobufStripNullDescriptorGetters { get; init; }
    public bool AutoAuth { get; init; } = true;
    public string? UpdateCheckResolverClass { get; init; }
    public string? AccountConflictResolverClass { get; init; }
    public string? LegacyDeviceMigratorClass { get; init; }
    public bool UpdateCheckOncePerVersion { get; init; } = true;
    public int UpdateCheckCacheTtlMinutes { get; init; } = 60;
    public int MaxAuthRetries { get; init; } = 3;
    public int AuthRetryBaseDelayMs { get; init; } = 500;
    public int AuthRetryMaxDelayMs { get; init; } = 5000;
    public int InitTimeoutMs { get; init; } = 60000;
    public int CacheCapacity { get; init; } = 50;
    /// <summary>
    /// Works together with CacheCapacity: the profile service takes a zero time to live as caching
    /// off and only then accepts a capacity of 0.
    /// </summary>
    public TimeSpan CacheTtl { get; init; } = TimeSpan.FromSeconds(300);
    public bool EnableFcm { get; init; }
    public bool DeferFcmUntilOptIn { get; init; }
    public bool EnableAutoPresence { get; init; }
}
