using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting;

/// <summary>How a game server starts. Only <see cref="DataFolder"/> has no default.</summary>
public sealed record GameServerOptions
{
    public const string DefaultServerKey = "defaultkey";

    /// <summary>"HOST:PORT"; port 0 takes a free one. Non-loopback addresses need a certificate.</summary>
    public string Listen { get; init; } = "127.0.0.1:0";

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION"; by default "server.db" in the data folder.</summary>
    public string? Database { get; init; }

    /// <summary>Holds the signing key, the e-mail outbox and the default database; owner-only.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The public client key that login methods take in the Basic scheme.</summary>
    public string ServerKey { get; init; } = DefaultServerKey;

    /// <summary>Base64 of at least 32 bytes; when absent, a key generated at first start in the data folder.
    /// Servers sharing one database must share this key.</summary>
    public string? SigningKey { get; init; }

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(2);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Base64 of the key that signs outside-provider tokens (HS256); none disables those logins.</summary>
    public string? TrustedProviderKey { get; init; }

    /// <summary>The audience ("aud") an outside-provider token must name.</summary>
    public string ProviderAudience { get; init; } = "bastionfray";

    /// <summary>A PFX file for TLS; required to listen on anything but loopback.</summary>
    public string? CertificatePath { get; init; }

    public string? CertificatePassword { get; init; }

    public TimeSpan EmailCodeLifetime { get; init; } = TimeSpan.FromMinutes(10);

    public int EmailCodeTries { get; init; } = 5;

    /// <summary>How long a presence ping holds the user's installation lease for its installation.</summary>
    public TimeSpan PresenceLease { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>The delay the server asks clients to leave between presence pings.</summary>
    public TimeSpan PresencePingInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Where the update check sends Android players; empty for none.</summary>
    public string AndroidUpdateUrl { get; init; } = "";

    /// <summary>Where the update check sends iOS players; empty for none.</summary>
    public string IosUpdateUrl { get; init; } = "";

    /// <summary>The lowest application version allowed into competitive events until an admin sets one.</summary>
    public string CompetitiveEventsMinVersion { get; init; } = "0.0.0";

    /// <summary>How long a device's sync holds the user's storage lock before it simply runs out.</summary>
    public TimeSpan StorageSyncLockTime { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The storage keys that other players may read; none by default.</summary>
    public IReadOnlyList<string> PublicReadKeys { get; init; } = [];

    /// <summary>Base64 of the public key (SubjectPublicKeyInfo) that verifies the store's receipts; none refuses every paid track unlock.</summary>
    public string? StoreReceiptKey { get; init; }

    /// <summary>The battle pass instances the server answers for.</summary>
    public IReadOnlyList<BattlePass.BattlePassInstanceDefinition> BattlePassInstances { get; init; } = [];

    /// <summary>The live-ops feature files (*.json); content/liveops beside the program or the source tree when absent.</summary>
    public string? LiveOpsFolder { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where log lines go; the console when absent.</summary>
    public ILoggerProvider? LogTo { get; init; }

    /// <summary>Scripted faults and call recording, for tests only: a normal start never sets it.</summary>
    public FaultScript? Faults { get; init; }
}
