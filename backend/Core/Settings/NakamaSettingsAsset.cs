/*
 * Holds the values read from the settings JSON in private fields and serves them through
 * INakamaSettings, replacing null servers and a null list and clamping limits as they are read.
 * Resolve picks the server for both EnvironmentDefinition and CloudProjectNumber, trying the
 * custom environment before the built-in ones. The setters and silent overrides change only this
 * instance in memory; SettingsCache keeps that instance, so later Load calls see the change until
 * the cache is cleared. The debugger session uses the silent overrides at start-up, before
 * consumers read the server.
 */
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Settings;

/// <summary>
/// The backend settings: the servers of each environment and the active one, and the switches of
/// identity, login retries, time-outs, the update check, the profile cache, presence and push. The
/// defaults are the constructor's; the build's values come from "NakamaSettings.json".
/// </summary>
public sealed class NakamaSettingsAsset : SettingsAsset<NakamaSettingsAsset>, INakamaSettings
{
    /// <summary>
    /// A JSON key that is absent leaves the initialiser's value in place. The value must be an enum
    /// name such as "Production", because the converter in SettingsCache rejects numbers.
    /// </summary>
    [JsonInclude, JsonPropertyName("environment")] NakamaEnvironment _environment = NakamaEnvironment.Development;
    /// <summary>
    /// Nullable because an explicit null in the JSON overwrites the initialiser; the DevServer
    /// getter covers that case.
    /// </summary>
    [JsonInclude, JsonPropertyName("devServer")] NakamaEnvironmentDefinition? _devServer = new() { host = "https://dev.backend.example.invalid:443", serverKey = "" };
    [JsonInclude, JsonPropertyName("prodServer")] NakamaEnvironmentDefinition? _prodServer = new() { host = "https://backend.example.invalid:443", serverKey = "" };
    [JsonInclude, JsonPropertyName("customEnvironments")] List<NakamaCustomEnvironmentDefinition>? _customEnvironments = new();
    [JsonInclude, JsonPropertyName("activeCustomEnvironmentName")] string? _activeCustomEnvironmentName = "";
    [JsonInclude, JsonPropertyName("useStickyId")] bool _useStickyId = true;
    [JsonInclude, JsonPropertyName("enableProfiler")] bool _enableProfiler = false;
    [JsonInclude, JsonPropertyName("enableTraceLogs")] bool _enableTraceLogs = false;
    [JsonInclude, JsonPropertyName("autoAuth")] bool _autoAuth = false;
    [JsonInclude, JsonPropertyName("updateCheckResolverClass")] string? _updateCheckResolverClass = null;
    [JsonInclude, JsonPropertyName("accountConflictResolverClass")] string? _accountConflictResolverClass = null;
    [JsonInclude, JsonPropertyName("legacyDeviceMigratorClass")] string? _legacyDeviceMigratorClass = null;
    [JsonInclude, JsonPropertyName("updateCheckOncePerVersion")] bool _updateCheckOncePerVersion = true;
    [JsonInclude, JsonPropertyName("updateCheckCacheTtlMinutes")] int _updateCheckCacheTtlMinutes = 60;
    [JsonInclude, JsonPropertyName("maxAuthRetries")] int _maxAuthRetries = 5;
    [JsonInclude, JsonPropertyName("authRetryBaseDelayMs")] int _authRetryBaseDelayMs = 2000;
    [JsonInclude, JsonPropertyName("authRetryMaxDelayMs")] int _authRetryMaxDelayMs = 30000;
    [JsonInclude, JsonPropertyName("initTimeoutMs")] int _initTimeoutMs = NakamaSettings.DefaultInitTimeoutMs;
    [JsonInclude, JsonPropertyName("playerProfileCacheCapacity")] int _playerProfileCacheCapacity = 50;
    /// <summary>
    /// In seconds; CacheTtl turns the default 300 into five minutes.
    /// </summary>
    [JsonInclude, JsonPropertyName("playerProfileCacheTtlSeconds")] int _playerProfileCacheTtlSeconds = 300;
    [JsonInclude, JsonPropertyName("enableFcm")] bool _enableFcm = false;
    [JsonInclude, JsonPropertyName("deferFcmUntilOptIn")] bool _deferFcmUntilOptIn = false;
    [JsonInclude, JsonPropertyName("enableAutoPresence")] bool _enableAutoPresence = false;
    [JsonInclude, JsonPropertyName("protobufStripEnabled")] bool _protobufStripEnabled = false;
    [JsonInclude, JsonPropertyName("protobufStripDiagnosticToString")] bool _protobufStripDiagnosticToString = true;
    [JsonInclude, JsonPropertyName("protobufStripJsonEntryPoints")] bool _protobufStripJsonEntryPoints = true;
    [JsonInclude, JsonPropertyName("protobufStripNullDescriptorGetters")] bool _protobufStripNullDescriptorGetters = false;

    public NakamaEnvironment Environment => _environment;

    /// <summary>
    /// Replaces a JSON null with an empty definition and keeps it, so callers can read host without
    /// a null check.
    /// </summary>
    public NakamaEnvironmentDefinition DevServer => _devServer ??= new NakamaEnvironmentDefinition();

    public NakamaEnvironmentDefinition ProdServer => _prodServer ??= new NakamaEnvironmentDefinition();

    /// <summary>
    /// The active custom environment when it names a listed entry with a host and a key, else the
    /// production or development server. An http address of another machine is refused.
    /// </summary>
    public NakamaEnvironmentDefinition EnvironmentDefinition
    {
        // Resolves afresh on each read, so an environment switch takes effect at the next read.
        // Throws InvalidOperationException when the policy refuses the address; a missing host
        // passes the policy, so callers still have to look at IsEmpty.
        get
        {
            NakamaEnvironmentDefinition chosen = Resolve(out string which);
            if (!ServerAddressPolicy.IsAllowed(chosen.host, out string reason))
                throw new InvalidOperationException("The " + which + " server address is refused: " + reason + ".");
            return chosen;
        }
    }

    /// <summary>
    /// Also names the choice for the refusal message: an active "staging" entry gives 'staging' in
    /// quotes, the built-in servers give production or development.
    /// </summary>
    NakamaEnvironmentDefinition Resolve(out string which)
    {
        string active = ActiveCustomEnvironmentName;
        // Only the first entry with the exact, case-sensitive name is considered, and null entries
        // in the list are skipped. If that entry lacks a host or key, the built-in server is used,
        // even when a later entry of the same name is complete.
        if (active.Length > 0 && _customEnvironments is { } custom
            && custom.FirstOrDefault(e => e is not null && string.Equals(e.name, active, StringComparison.Ordinal)) is { IsEmpty: false } entry)
        {
            which = "'" + active + "'";
            // Builds a new definition, so changing it leaves the list entry alone; the built-in
            // branch below hands out the stored instance itself.
            return entry.ToDefinition();
        }
        which = _environment == NakamaEnvironment.Production ? "production" : "development";
        return _environment == NakamaEnvironment.Production ? ProdServer : DevServer;
    }

    /// <summary>
    /// Goes through Resolve and not EnvironmentDefinition, so a refused server address does not
    /// make this read throw.
    /// </summary>
    public int CloudProjectNumber => Resolve(out _).cloudProjectNumber;

    public IReadOnlyList<NakamaCustomEnvironmentDefinition> CustomEnvironments => _customEnvironments ??= new();

    public string ActiveCustomEnvironmentName => _activeCustomEnvironmentName ?? "";

    public bool UseStickyId => _useStickyId;
    public bool EnableProfiler => _enableProfiler;
    public bool EnableTraceLogs => _enableTraceLogs;
    public bool ProtobufStripEnabled => _protobufStripEnabled;
    public bool ProtobufStripDiagnosticToString => _protobufStripDiagnosticToString;
    public bool ProtobufStripJsonEntryPoints => _protobufStripJsonEntryPoints;
    public bool ProtobufStripNullDescriptorGetters => _protobufStripNullDescriptorGetters;
    public bool AutoAuth => _autoAuth;
    public string? UpdateCheckResolverClass => _updateCheckResolverClass;
    public string? AccountConflictResolverClass => _accountConflictResolverClass;
    public string? LegacyDeviceMigratorClass => _legacyDeviceMigratorClass;
    public bool UpdateCheckOncePerVersion => _updateCheckOncePerVersion;
    /// <summary>
    /// Negative values from the JSON read as zero here and in the retry and time-out getters below:
    /// -5 gives 0, 60 stays 60.
    /// </summary>
    public int UpdateCheckCacheTtlMinutes => Math.Max(0, _updateCheckCacheTtlMinutes);
    public int MaxAuthRetries => Math.Max(0, _maxAuthRetries);
    public int AuthRetryBaseDelayMs => Math.Max(0, _authRetryBaseDelayMs);
    public int AuthRetryMaxDelayMs => Math.Max(0, _authRetryMaxDelayMs);
    /// <summary>
    /// A zero here is not a limit of zero for callers that pass it through
    /// NakamaSettings.ResolveInitTimeoutMs, which turns anything below 1 into 60000.
    /// </summary>
    public int InitTimeoutMs => Math.Max(0, _initTimeoutMs);
    /// <summary>
    /// At least one profile is kept, so 0 or a negative capacity reads as 1; the cache is turned
    /// off through CacheTtl instead.
    /// </summary>
    public int CacheCapacity => Math.Max(1, _playerProfileCacheCapacity);
    /// <summary>
    /// Left unclamped on purpose of meaning: a negative value means keep for ever, and clamping it
    /// to zero would turn the cache off.
    /// </summary>
    public TimeSpan CacheTtl => TimeSpan.FromSeconds(_playerProfileCacheTtlSeconds);
    public bool EnableFcm => _enableFcm;
    public bool DeferFcmUntilOptIn => _deferFcmUntilOptIn;
    public bool EnableAutoPresence => _enableAutoPresence;

    /// <summary>
    /// Clears the custom name as well, since Resolve would otherwise go on preferring a valid
    /// custom entry over the new environment.
    /// </summary>
    public void SetEnvironment(NakamaEnvironment environment)
    {
        _activeCustomEnvironmentName = "";
        _environment = environment;
        NakamaLogger.Server.Info("Environment changed to: " + environment);
    }

    /// <summary>
    /// Leaves the custom name untouched, so a caller that wants the built-in server must clear that
    /// name too, as the debugger session does just before this call.
    /// </summary>
    public void OverrideEnvironmentSilently(NakamaEnvironment environment) => _environment = environment;

    /// <summary>
    /// The name is not checked against the list; one that matches no entry makes Resolve fall back
    /// to the built-in server. Null clears the choice.
    /// </summary>
    public void SetActiveCustomEnvironment(string? name)
    {
        _activeCustomEnvironmentName = name ?? "";
        NakamaLogger.Server.Info(_activeCustomEnvironmentName.Length == 0
            ? "Active custom environment cleared, reverting to Development/Production"
            : "Active custom environment changed to: " + _activeCustomEnvironmentName);
    }

    /// <summary>
    /// Same change as SetActiveCustomEnvironment without the log line, for the start-up override.
    /// </summary>
    public void OverrideActiveCustomEnvironmentSilently(string? name) => _activeCustomEnvironmentName = name ?? "";
}
