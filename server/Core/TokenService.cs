using Bastionfray.Server.Hosting;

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
internal sealed class TokenService(ServerKeys keys, GameServerOptions options)
{
    public TimeSpan LifetimeOf(TokenKind kind) => kind == TokenKind.Access ? options.AccessTokenLifetime : options.RefreshTokenLifetime;

    public string Issue(string userId, string sessionId, TokenKind kind, bool admin, DateTimeOffset now, TimeSpan lifetime, out long expiresUnix, long generation = 0)
    {
        var expires = now.ToUnixTimeSeconds() + Math.Max(1, (long)Math.Ceiling(lifetime.TotalSeconds));
        expiresUnix = expires;
        return JsonWebToken.Sign(keys.TokenKey, writer =>
        {
            writer.WriteString("uid", userId);
            writer.WriteString("sid", sessionId);
            writer.WriteNumber("exp", expires);
            if (kind == TokenKind.Refresh)
            {
                writer.WriteString("typ", "refresh");
                writer.WriteNumber("gen", generation);
            }
            if (admin)
                writer.WriteString("role", "admin");
        });
    }

    public TokenCheck Check(string? token, TokenKind kind, DateTimeOffset now, out TokenClaims? claims)
    {
        claims = null;
        var verified = JsonWebToken.Verify(keys.TokenKey, token);
        if (verified is null && keys.PreviousTokenKey is { } previous && now < keys.PreviousTokenKeyUntil)
            verified = JsonWebToken.Verify(previous, token);
        if (verified is not { } payload)
            return TokenCheck.Invalid;
        var uid = JsonWebToken.StringClaim(payload, "uid");
        var sid = JsonWebToken.StringClaim(payload, "sid");
        var exp = JsonWebToken.IntegerClaim(payload, "exp");
        var isRefresh = JsonWebToken.StringClaim(payload, "typ") == "refresh";
        if (uid is null || string.IsNullOrEmpty(sid) || exp is null || isRefresh != (kind == TokenKind.Refresh))
            return TokenCheck.Invalid;
        claims = new TokenClaims(uid, sid, exp.Value, kind, JsonWebToken.StringClaim(payload, "role") == "admin", JsonWebToken.IntegerClaim(payload, "gen") ?? 0);
        return exp.Value <= now.ToUnixTimeSeconds() ? TokenCheck.Expired : TokenCheck.Valid;
    }
}
