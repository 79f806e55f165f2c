namespace Bastionfray.Server.Core;

/// <summary>What a login is checked against: the public client key of the Basic scheme, and the key and
/// audience of outside-provider tokens (no key disables those logins).</summary>
internal sealed record LoginSettings(string ServerKey, string? TrustedProviderKey, string ProviderAudience)
{
    /// <summary>The longest lifetime (expiry less issue time) a provider token may claim.</summary>
    public TimeSpan ProviderTokenMaxLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How far the clock that stamped a provider token may be off from this server's: a token is
    /// first taken only while this server's time lies within this of the token's issue and expiry.</summary>
    public TimeSpan ProviderClockSkew { get; init; } = TimeSpan.FromDays(1);
}
