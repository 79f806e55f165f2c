/*
 * Carries an immutable snapshot of push readiness, compared by value across its three flags and
 * the token. The flags are taken as passed in, and a default instance has them all false with a
 * null token.
 */
namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The push-notification state.</summary>
public readonly struct FcmStatus(bool isReady, bool hasToken, bool isTokenRegistered, string? token) : IEquatable<FcmStatus>
{
    public bool IsReady { get; } = isReady;
    public bool HasToken { get; } = hasToken;
    public bool IsTokenRegistered { get; } = isTokenRegistered;

    /// <summary>The push token; shown nowhere in the clear.</summary>
    public string? Token { get; } = token;

    /// <summary>
    /// HasToken plays no part: ready with an unregistered token gives false.
    /// </summary>
    public bool CanReceivePush => IsReady && IsTokenRegistered;

    public bool Equals(FcmStatus other) =>
        IsReady == other.IsReady && HasToken == other.HasToken && IsTokenRegistered == other.IsTokenRegistered
        && string.Equals(Token, other.Token, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is FcmStatus other && Equals(other);

    /// <summary>
    /// Hashes the token ordinally, as Equals compares it, so equal values share a hash.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(IsReady, HasToken, IsTokenRegistered, Token is null ? 0 : StringComparer.Ordinal.GetHashCode(Token));

    public static bool operator ==(FcmStatus left, FcmStatus right) => left.Equals(right);

    public static bool operator !=(FcmStatus left, FcmStatus right) => !left.Equals(right);

    /// <summary>
    /// Leaves the token out, so two unequal values can print the same text.
    /// </summary>
    public override string ToString() =>
        $"IsReady={IsReady} HasToken={HasToken} IsTokenRegistered={IsTokenRegistered} CanReceivePush={CanReceivePush}";
}
