namespace Bastionfray.Server.Core;

/// <summary>What a login is checked against: the public client key of the Basic scheme, and the key and
/// audience of outside-provider tokens (no key disables those logins).</summary>
internal sealed record LoginSettings(string ServerKey, string? TrustedProviderKey, string ProviderAudience);
