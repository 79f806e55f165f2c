using System.Collections.Concurrent;

namespace Bastionfray.Server.Core;

internal enum TokenKind
{
    Access,
    Refresh,
}

/// <summary>A token's claims; <paramref name="Generation"/> is a refresh token's place in its session's rotation.</summary>
internal sealed record TokenClaims(string UserId, string SessionId, long ExpiresUnix, TokenKind Kind, bool Admin, long Generation = 0);

internal enum TokenCheck
{
    Valid,
    Invalid,
    Expired,
}

/// <summary>
/// The server's own tokens: HS256 with {"uid","sid",integer "exp"}; a refresh token adds
/// "typ":"refresh" and its generation "gen", and an admin token "role":"admin". Tokens of the previous
/// signing key verify until its grace ends.
/// </summary>
internal sealed class TokenService(ServerKeys keys, TokenLifetimes lifetimes)
{
    public TimeSpan LifetimeOf(TokenKind kind) => kind == TokenKind.Access ? lifetimes.Access : lifetimes.Refresh;

    public string Issue(string userId, string sessionId, TokenKind kind, bool admin, DateTimeOffset now, TimeSpan lifetime, out long expiresUnix, long generation = 0)
    {
        var expires = now.ToUnixTimeSeconds() + Math.Max(1, (long)Math.Ceiling(lifetime.TotalSeconds));
        expiresUnix = expires;
        return JsonWebToken.Sign(keys.TokenKey, (userId, sessionId, expires, kind, admin, generation), static (writer, claims) =>
        {
            writer.WriteString("uid", claims.userId);
            writer.WriteString("sid", claims.sessionId);
            writer.WriteNumber("exp", claims.expires);
            if (claims.kind == TokenKind.Refresh)
            {
                writer.WriteString("typ", "refresh");
                writer.WriteNumber("gen", claims.generation);
            }
            if (claims.admin)
                writer.WriteString("role", "admin");
        });
    }

    // Tokens whose signature checked, by their exact text, until they expire: a session's calls
    // after its first skip the split, the parse and the HMAC.
    private readonly ConcurrentDictionary<string, TokenClaims> _verified = new(StringComparer.Ordinal);
    private const int MaxVerified = 50_000;

    /// <summary>A token seen before is found by the text it is part of (a header), without a string of its own.</summary>
    public TokenCheck Check(ReadOnlySpan<char> token, TokenKind kind, DateTimeOffset now, out TokenClaims? claims)
    {
        if (_verified.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(token, out var known) && known.Kind == kind && known.ExpiresUnix > now.ToUnixTimeSeconds())
        {
            claims = known;
            return TokenCheck.Valid;
        }
        return Check(token.ToString(), kind, now, out claims);
    }

    public TokenCheck Check(string? token, TokenKind kind, DateTimeOffset now, out TokenClaims? claims)
    {
        var nowUnix = now.ToUnixTimeSeconds();
        if (token is not null && _verified.TryGetValue(token, out var known) && known.Kind == kind)
        {
            claims = known;
            if (known.ExpiresUnix > nowUnix)
                return TokenCheck.Valid;
            _verified.TryRemove(token, out _);
            return TokenCheck.Expired;
        }
        var check = Verify(token, kind, now, out claims, out var byPreviousKey);
        // A token of the previous key is good only for its grace, so it is checked afresh each time.
        if (check == TokenCheck.Valid && claims is not null && !byPreviousKey)
            Remember(token!, claims, nowUnix);
        return check;
    }

    private void Remember(string token, TokenClaims claims, long nowUnix)
    {
        if (_verified.Count >= MaxVerified)
        {
            foreach (var (text, held) in _verified)
                if (held.ExpiresUnix <= nowUnix)
                    _verified.TryRemove(text, out _);
            if (_verified.Count >= MaxVerified)
                _verified.Clear();
        }
        _verified[token] = claims;
    }

    private TokenCheck Verify(string? token, TokenKind kind, DateTimeOffset now, out TokenClaims? claims, out bool byPreviousKey)
    {
        claims = null;
        byPreviousKey = false;
        var nowUnix = now.ToUnixTimeSeconds();
        var verified = JsonWebToken.Verify(keys.TokenKey, token);
        if (verified is null && keys.PreviousTokenKey is { } previous && now < keys.PreviousTokenKeyUntil)
        {
            verified = JsonWebToken.Verify(previous, token);
            byPreviousKey = verified is not null;
        }
        if (verified is not { } payload)
            return TokenCheck.Invalid;
        var uid = JsonWebToken.StringClaim(payload, "uid");
        var sid = JsonWebToken.StringClaim(payload, "sid");
        var exp = JsonWebToken.IntegerClaim(payload, "exp");
        var isRefresh = JsonWebToken.StringClaim(payload, "typ") == "refresh";
        if (uid is null || string.IsNullOrEmpty(sid) || exp is null || isRefresh != (kind == TokenKind.Refresh))
            return TokenCheck.Invalid;
        claims = new TokenClaims(uid, sid, exp.Value, kind, JsonWebToken.StringClaim(payload, "role") == "admin", JsonWebToken.IntegerClaim(payload, "gen") ?? 0);
        return exp.Value <= nowUnix ? TokenCheck.Expired : TokenCheck.Valid;
    }
}
