namespace Bastionfray.Backend.Core.Model;

/// <summary>The two claims the client reads from a token's payload.</summary>
public readonly struct JwtClaims(bool hasExpiration, long expirationUnixTimeSeconds, string? userId)
{
    /// <summary>The payload held an integer "exp".</summary>
    public bool HasExpiration { get; } = hasExpiration;

    /// <summary>"exp" in Unix seconds; 0 without one.</summary>
    public long ExpirationUnixTimeSeconds { get; } = expirationUnixTimeSeconds;

    /// <summary>"uid", or null when missing, not a string or blank.</summary>
    public string? UserId { get; } = userId;
}
