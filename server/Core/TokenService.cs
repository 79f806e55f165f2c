using System.Collections.Concurrent;
using Bastionfray.Server.Hosting;

namespace Bastionfray.Server.Core;

internal enum TokenKind
{
    Access,
    Refresh,
}

internal sealed record TokenClaims(string UserId, string SessionId, long ExpiresUnix, TokenKind Kind, bool Admin);

internal enum TokenCheck
{
    Valid,
    Invalid,
    Expired,
}

/// <summary>
/// The server's own tokens: HS256 with {"uid","sid",integer "exp"}; a refresh token adds
/// "typ":"refresh" and an admin token "role":"admin".
/// </summary>
internal sealed class TokenService(ServerKeys keys, GameServerOptions options)
{
    public TimeSpan LifetimeOf(TokenKind kind) => kind == TokenKind.Access ? options.AccessTokenLifetime : options.RefreshTokenLifetime;

    public string Issue(string userId, string sessionId, TokenKind kind, bool admin, DateTimeOffset now, TimeSpan lifetime, out long expiresUnix)
    {
        var expires = now.ToUnixTimeSeconds() + Math.Max(1, (long)Math.Ceiling(lifetime.TotalSeconds));
        expiresUnix = expires;
        return JsonWebToken.Sign(keys.TokenKey, writer =>
        {
            writer.WriteString("uid", userId);
            writer.WriteString("sid", sessionId);
            writer.WriteNumber("exp", expires);
            if (kind == TokenKind.Refresh)
                writer.WriteString("typ", "refresh");
            if (admin)
                writer.WriteString("role", "admin");
        });
    }

    // Tokens whose signature checked, by their exact text, until they expire: a session's calls
    // after its first skip the split, the parse and the HMAC.
    private readonly ConcurrentDictionary<string, TokenClaims> m_verified = new(StringComparer.Ordinal);
    private const int MaxVerified = 50_000;

    public TokenCheck Check(string? token, TokenKind kind, DateTimeOffset now, out TokenClaims? claims)
    {
        var nowUnix = now.ToUnixTimeSeconds();
        if (token is not null && m_verified.TryGetValue(token, out var known) && known.Kind == kind)
        {
            claims = known;
            if (known.ExpiresUnix > nowUnix)
                return TokenCheck.Valid;
            m_verified.TryRemove(token, out _);
            return TokenCheck.Expired;
        }
        var check = Verify(token, kind, nowUnix, out claims);
        if (check == TokenCheck.Valid && claims is not null)
            Remember(token!, claims, nowUnix);
        return check;
    }

    private void Remember(string token, TokenClaims claims, long nowUnix)
    {
        if (m_verified.Count >= MaxVerified)
        {
            foreach (var (text, held) in m_verified)
                if (held.ExpiresUnix <= nowUnix)
                    m_verified.TryRemove(text, out _);
            if (m_verified.Count >= MaxVerified)
                m_verified.Clear();
        }
        m_verified[token] = claims;
    }

    private TokenCheck Verify(string? token, TokenKind kind, long nowUnix, out TokenClaims? claims)
    {
        claims = null;
        if (JsonWebToken.Verify(keys.TokenKey, token) is not { } payload)
            return TokenCheck.Invalid;
        var uid = JsonWebToken.StringClaim(payload, "uid");
        var sid = JsonWebToken.StringClaim(payload, "sid");
        var exp = JsonWebToken.IntegerClaim(payload, "exp");
        var isRefresh = JsonWebToken.StringClaim(payload, "typ") == "refresh";
        if (uid is null || string.IsNullOrEmpty(sid) || exp is null || isRefresh != (kind == TokenKind.Refresh))
            return TokenCheck.Invalid;
        claims = new TokenClaims(uid, sid, exp.Value, kind, JsonWebToken.StringClaim(payload, "role") == "admin");
        return exp.Value <= nowUnix ? TokenCheck.Expired : TokenCheck.Valid;
    }
}
