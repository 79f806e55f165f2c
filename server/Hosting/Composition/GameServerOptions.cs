using Bastionfray.Server.Hosting.Faults;
using Bastionfray.Server.Hosting.Limits.Connections;
using Bastionfray.Server.Hosting.Limits;

namespace Bastionfray.Server.Hosting.Composition;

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

    /// <summary>The signing key before the last rotation: its tokens still verify for <see cref="PreviousSigningKeyGrace"/>
    /// after the first server started with the new key.</summary>
    public string? PreviousSigningKey { get; init; }

    public TimeSpan PreviousSigningKeyGrace { get; init; } = TimeSpan.FromDays(30);

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(2);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>How long a refresh token that was just used still works, for a client that lost the answer.</summary>
    public TimeSpan RefreshGrace { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Base64 of the key that signs outside-provider tokens (HS256); none disables those logins.</summary>
    public string? TrustedProviderKey { get; init; }

    /// <summary>The audience ("aud") an outside-provider token must name.</summary>
    public string ProviderAudience { get; init; } = "bastionfray";

    /// <summary>A PFX file for TLS; required to listen on anything but loopback.</summary>
    public string? CertificatePath { get; init; }

    public string? CertificatePassword { get; init; }

    public TimeSpan EmailCodeLifetime { get; init; } = TimeSpan.FromMinutes(10);

    public int EmailCodeTries { get; init; } = 5;

    /// <summary>How soon after a code was mailed to a mailbox (however its address is spelt), or asked for by an account, the next may be.</summary>
    public TimeSpan EmailCodeCooldown { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Codes one mailbox may be mailed, and one account may ask for, within an hour.</summary>
    public int EmailCodesPerHour { get; init; } = 5;

    /// <summary>Codes asked for from one source address (an IPv6 one by its /64) within an hour, for any mailboxes:
    /// far below the logins it may make, as each code is a message sent.</summary>
    public int EmailCodesPerSourcePerHour { get; init; } = 10;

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
    public IReadOnlyList<LiveOps.BattlePassInstanceDefinition> BattlePassInstances { get; init; } = [];

    /// <summary>
    /// The least a won match takes, from the opponent search to the result screen: with the pass's tokens
    /// per match it bounds the tokens an account is credited, and it bounds the quest levels and the
    /// tournament progress a client reports, by the time that passed.
    /// </summary>
    public TimeSpan ShortestMatch { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Connections one address may hold open at once; more are closed as they come. Mobile players share
    /// carrier addresses, many to one, so the limits per address are sized for a thousand players behind one;
    /// the limits per account give each its fair share.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 1024;

    /// <summary>Connections all addresses together may hold open at once; by default (and at most) what the process's
    /// limit of open files leaves room for (see <see cref="ConnectionBound"/>). Near it the addresses holding the most give way first.</summary>
    public int? MaxConnections { get; init; }

    /// <summary>Calls one address may have in flight at once, over all its connections; more answer ResourceExhausted.</summary>
    public int MaxCallsPerAddress { get; init; } = 4096;

    /// <summary>Bytes the calls in flight from all addresses together may hold (see <see cref="CallBudget"/>); by default a
    /// sixteenth of the memory the process may use. Past it an address beyond its share is refused, and calls whose
    /// requests have not arrived give way, those of the address holding the most first.</summary>
    public long? MaxCallMemory { get; init; }

    /// <summary>Calls of one account that run at once; the account's others wait their turn, up to <see cref="CallTimeLimit"/>.</summary>
    public int MaxCallsPerAccount { get; init; } = 8;

    /// <summary>Bytes of answers that an address's clients may leave untaken; past it, the connection that adds to them is closed.</summary>
    public long MaxResponseBacklogPerAddress { get; init; } = 32L << 20;

    /// <summary>Bytes of answers that all clients together may leave untaken; past it, the connection that holds the most is closed.</summary>
    public long MaxResponseBacklog { get; init; } = 128L << 20;

    /// <summary>HTTP/2 streams one connection may open at once; a client that opens more is cut (see <see cref="StreamLimit"/>).</summary>
    public int MaxStreamsPerConnection { get; init; } = 32;

    /// <summary>Frames that carry nothing of a call (SETTINGS, PING, PRIORITY, WINDOW_UPDATE, empty DATA...) one connection may send
    /// in a second beyond those its answers call for, in a burst of ten seconds' worth; a client that sends more is cut (see <see cref="StreamLimit"/>).</summary>
    public int MaxControlFramesPerSecond { get; init; } = 10;

    /// <summary>Lines of calls that ran the call log writes in 10 s from all addresses together, those that have written least
    /// first (see <see cref="Logging.CallSummaries"/>); past it a call is counted in its address's summary.</summary>
    public int MaxCallLogLines { get; init; } = 500;

    /// <summary>The longest a call may run, its answer's delivery included; then its stream is reset.</summary>
    public TimeSpan CallTimeLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a connection with no call open stays up.</summary>
    public TimeSpan ConnectionIdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a request's body may take to arrive after its headers; after it, one still on its way must have
    /// come at 16 KB a second at least (<see cref="ServerCall.MinRequestBytesPerSecond"/>), or its call ends.</summary>
    public TimeSpan RequestBodyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Synced objects one account may keep.</summary>
    public int StorageQuotaObjects { get; init; } = 1000;

    /// <summary>Characters of object data one account may keep in synced storage.</summary>
    public long StorageQuotaBytes { get; init; } = 8L << 20;

    /// <summary>Login calls one address may make per minute, in a burst of as many.</summary>
    public int LoginsPerAddressPerMinute { get; init; } = 120;

    /// <summary>Write calls one account may make per minute, in a burst of as many.</summary>
    public int WritesPerAccountPerMinute { get; init; } = 600;

    /// <summary>Write calls one address may make per minute, over all its accounts.</summary>
    public int WritesPerAddressPerMinute { get; init; } = 60_000;

    /// <summary>The live-ops feature files (*.json); content/liveops beside the program or the source tree when absent.</summary>
    public string? LiveOpsFolder { get; init; }
    /// <summary>Whether gifts keep claim receipts (ListUnackedClaims, AckGrant); off, both answer Unimplemented.</summary>
    public bool GiftClaimReceipts { get; init; } = true;

    /// <summary>How soon after one daily-rewards sync of a container the same player may sync it again.</summary>
    public TimeSpan DailyRewardMinSyncInterval { get; init; } = TimeSpan.FromSeconds(1);

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The standalone server stops on Ctrl+C and SIGTERM; a server inside the game or a test stops when its owner says.</summary>
    public bool ConsoleLifetime { get; init; }

    /// <summary>
    /// Whether the server has its process to itself, as the standalone program has: then its memory
    /// budget holds on what the process measures it holds (see <see cref="Upkeep.MeasuredMemory"/>).
    /// An embedded server shares the game's process, and a test's the test run's.
    /// </summary>
    public bool OwnsProcess { get; init; }

    /// <summary>Where log lines go; the console when absent.</summary>
    public ILoggerProvider? LogTo { get; init; }

    /// <summary>Scripted faults and call recording, for tests only: a normal start never sets it.</summary>
    public FaultScript? Faults { get; init; }
}
