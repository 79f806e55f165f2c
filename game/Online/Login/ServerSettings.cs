using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Game.Online.Login;

/// <summary>The packaged backend settings with the server the command line chose in place of theirs.</summary>
internal sealed class ServerSettings(INakamaSettings packaged, NakamaEnvironmentDefinition server) : INakamaSettings
{
    public NakamaEnvironmentDefinition EnvironmentDefinition
    {
        get
        {
            if (!ServerAddressPolicy.IsAllowed(server.host, out string reason))
                throw new InvalidOperationException("The server address is refused: " + reason + ".");
            return server;
        }
    }

    public NakamaEnvironment Environment => packaged.Environment;
    public int CloudProjectNumber => packaged.CloudProjectNumber;
    public IReadOnlyList<NakamaCustomEnvironmentDefinition> CustomEnvironments => packaged.CustomEnvironments;
    public string ActiveCustomEnvironmentName => packaged.ActiveCustomEnvironmentName;
    public bool UseStickyId => packaged.UseStickyId;
    public bool EnableProfiler => packaged.EnableProfiler;
    public bool EnableTraceLogs => packaged.EnableTraceLogs;
    public bool ProtobufStripEnabled => packaged.ProtobufStripEnabled;
    public bool ProtobufStripDiagnosticToString => packaged.ProtobufStripDiagnosticToString;
    public bool ProtobufStripJsonEntryPoints => packaged.ProtobufStripJsonEntryPoints;
    public bool ProtobufStripNullDescriptorGetters => packaged.ProtobufStripNullDescriptorGetters;
    public bool AutoAuth => packaged.AutoAuth;
    public string? UpdateCheckResolverClass => packaged.UpdateCheckResolverClass;
    public string? AccountConflictResolverClass => packaged.AccountConflictResolverClass;
    public string? LegacyDeviceMigratorClass => packaged.LegacyDeviceMigratorClass;
    public bool UpdateCheckOncePerVersion => packaged.UpdateCheckOncePerVersion;
    public int UpdateCheckCacheTtlMinutes => packaged.UpdateCheckCacheTtlMinutes;
    public int MaxAuthRetries => packaged.MaxAuthRetries;
    public int AuthRetryBaseDelayMs => packaged.AuthRetryBaseDelayMs;
    public int AuthRetryMaxDelayMs => packaged.AuthRetryMaxDelayMs;
    public int InitTimeoutMs => packaged.InitTimeoutMs;
    public int CacheCapacity => packaged.CacheCapacity;
    public TimeSpan CacheTtl => packaged.CacheTtl;
    public bool EnableFcm => packaged.EnableFcm;
    public bool DeferFcmUntilOptIn => packaged.DeferFcmUntilOptIn;
    public bool EnableAutoPresence => packaged.EnableAutoPresence;
}
