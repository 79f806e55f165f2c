namespace Bastionfray.Backend.Core.Model;

/// <summary>
/// A session as the server issued it. The tokens are read only to schedule a refresh: their
/// signatures are never checked here, and nothing on the client is allowed or refused because of them.
/// </summary>
public sealed class Session
{
    public string? Token { get; set; }

    public string? RefreshToken { get; set; }

    public string? UserId { get; set; }

    public bool TryGetExpirationUnixTimeSeconds(out long seconds) => JwtTokenExpiry.TryGetExpirationUnixTimeSeconds(Token, out seconds);

    /// <summary>Whether the access token has less than <paramref name="clockSkew"/> left (or says nothing of its end).</summary>
    public bool IsExpired(TimeSpan clockSkew) => IsExpired(TimeProvider.System.GetUtcNow(), clockSkew);

    public bool IsExpired(DateTimeOffset utcNow, TimeSpan clockSkew) => JwtTokenExpiry.IsExpired(Token, utcNow, clockSkew);
}
