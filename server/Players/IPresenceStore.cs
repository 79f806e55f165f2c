namespace Bastionfray.Server.Players;

internal interface IPresenceStore
{
    /// <summary>Records the ping. With an installation, also takes or renews the user's lease until
    /// <paramref name="leaseUntilUnixMs"/>: false when another installation holds it past
    /// <paramref name="nowUnixMs"/> (the status is recorded all the same).</summary>
    Task<bool> PingAsync(string userId, string? installation, int status, IReadOnlyDictionary<string, string> metadata,
        long nowUnixMs, long leaseUntilUnixMs, CancellationToken cancellationToken);
}
