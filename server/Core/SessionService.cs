/*
 * Issues access and refresh tokens bound to a stored session row, and decides whether a presented
 * token still stands. The token itself is checked first and its claims are then compared with the
 * row, so revoking the row ends tokens that have not expired. Refresh tokens carry a generation
 * number that moves on with the row at each rotation. Access checks try the cache before the
 * store, and ending a user's sessions has to clear that cache as well.
 */
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Core;

/// <summary>Starts, refreshes and checks sessions. A refresh always reads the session row; a call's
/// check may use the row as this process read it within <see cref="SessionCache.Lifetime"/>.</summary>
internal sealed class SessionService(TokenService tokens, ISessionStore store, TimeProvider clock, TimeSpan grace)
{
    private readonly SessionCache _cache = new(clock);

    public async Task<Session> StartAsync(string userId, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var sessionId = Guid.CreateVersion7().ToString("N");
        var refresh = tokens.Issue(userId, sessionId, TokenKind.Refresh, admin: false, now, tokens.LifetimeOf(TokenKind.Refresh), out var refreshExpires);
        var access = tokens.Issue(userId, sessionId, TokenKind.Access, admin: false, now, tokens.LifetimeOf(TokenKind.Access), out _);
        // The tokens are handed out only once the row is stored, since later checks look it up by
        // the session id they carry. The row takes the refresh token's expiry.
        await store.CreateAsync(new SessionRecord(sessionId, userId, Admin: false, now.ToUnixTimeSeconds(), refreshExpires, Revoked: false), cancellationToken);
        return new Session { Token = access, RefreshToken = refresh, UserId = userId };
    }

    /// <summary>An admin session; acting as a user when one is named, so debug methods apply to that user's own data.</summary>
    public async Task<string> StartAdminAsync(TimeSpan lifetime, string? actingAsUserId, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var sessionId = Guid.CreateVersion7().ToString("N");
        var userId = actingAsUserId ?? "";
        // Only an access token is made and the row expires with it; RefreshAsync turns admin
        // claims away, so this session is not extended by a refresh.
        var access = tokens.Issue(userId, sessionId, TokenKind.Access, admin: true, now, lifetime, out var expires);
        await store.CreateAsync(new SessionRecord(sessionId, userId, Admin: true, now.ToUnixTimeSeconds(), expires, Revoked: false), cancellationToken);
        return access;
    }

    public async Task<Session> RefreshAsync(string? refreshToken, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var check = tokens.Check(refreshToken, TokenKind.Refresh, now, out var claims);
        if (check == TokenCheck.Expired)
            throw Refused("refresh token expired");
        if (check != TokenCheck.Valid || claims is null || claims.Admin)
            throw Refused("refresh token is not valid");
        var session = await store.FindAsync(claims.SessionId, cancellationToken);
        if (session is null || session.Revoked || session.UserId != claims.UserId)
            throw Refused("the session has ended");
        string refresh;
        // A token of generation 4 on a row at 4 rotates, and its successor carries 5. When
        // RotateAsync answers false, the token is treated below like one already used.
        if (claims.Generation == session.RefreshGeneration
            && await store.RotateAsync(claims.SessionId, claims.Generation, RefreshExpiry(now), (now + grace).ToUnixTimeSeconds(), cancellationToken))
        {
            refresh = tokens.Issue(claims.UserId, claims.SessionId, TokenKind.Refresh, admin: false, now, tokens.LifetimeOf(TokenKind.Refresh), out _, claims.Generation + 1);
        }
        else
        {
            // Used already: only the client that lost the answer, within the grace, gets the current generation again.
            session = await store.FindAsync(claims.SessionId, cancellationToken);
            // Judged on a fresh read, because after a failed rotation the row read earlier may be
            // out of date.
            if (session is null || session.Revoked)
                throw Refused("the session has ended");
            // With the row at generation 5, a token of 4 passes until the grace ends and one of 3
            // is refused. The second that equals the limit is already too late.
            if (claims.Generation != session.RefreshGeneration - 1 || now.ToUnixTimeSeconds() >= session.PreviousGenerationUntilUnix)
                throw Refused("refresh token was already used");
            // No rotation here: the token gets the row's current generation and only the seconds
            // the row has left, so retries do not lengthen the session. The floor of 1 keeps the
            // lifetime positive.
            refresh = tokens.Issue(claims.UserId, claims.SessionId, TokenKind.Refresh, admin: false, now,
                TimeSpan.FromSeconds(Math.Max(1, session.ExpiresUnix - now.ToUnixTimeSeconds())), out _, session.RefreshGeneration);
        }
        var access = tokens.Issue(claims.UserId, claims.SessionId, TokenKind.Access, admin: false, now, tokens.LifetimeOf(TokenKind.Access), out _);
        return new Session { Token = access, RefreshToken = refresh, UserId = claims.UserId };
    }

    /// <summary>
    /// Whole seconds, rounded up and at least one: a lifetime of 90.5 s counts as 91.
    /// </summary>
    private long RefreshExpiry(DateTimeOffset now) => now.ToUnixTimeSeconds() + Math.Max(1, (long)Math.Ceiling(tokens.LifetimeOf(TokenKind.Refresh).TotalSeconds));

    /// <summary>The caller of an access token; Unauthenticated with the reason otherwise.</summary>
    public ValueTask<Caller> AuthenticateAsync(ReadOnlySpan<char> accessToken, CancellationToken cancellationToken)
    {
        // A span cannot be held across an await in an async method, so this one is not async; a
        // bad token therefore throws at the call itself, not from the returned task.
        var check = tokens.Check(accessToken, TokenKind.Access, clock.GetUtcNow(), out var claims);
        if (check == TokenCheck.Expired)
            throw Refused("access token expired");
        if (check != TokenCheck.Valid || claims is null)
            throw Refused("access token is not valid");
        return _cache.Find(claims.SessionId) is { } session ? new(Admit(claims, session)) : new(FindAsync(claims, cancellationToken));
    }

    private async Task<Caller> FindAsync(TokenClaims claims, CancellationToken cancellationToken)
    {
        // Must be taken before the store read: if ForgetUser runs meanwhile, the numbers differ
        // and Keep drops the row, which may predate the revocation.
        var generation = _cache.Generation;
        var session = await store.FindAsync(claims.SessionId, cancellationToken);
        if (session is not null)
            _cache.Keep(session, generation);
        return Admit(claims, session);
    }

    private static Caller Admit(TokenClaims claims, SessionRecord? session)
    {
        if (session is null || session.Revoked || session.UserId != claims.UserId || session.Admin != claims.Admin)
            throw Refused("the session has ended");
        return new Caller(claims.UserId, claims.SessionId, session.Admin);
    }

    public async Task<int> ExpireUserAsync(string userId, CancellationToken cancellationToken)
    {
        try
        {
            return await store.RevokeUserAsync(userId, cancellationToken);
        }
        finally
        {
            // Forgetting comes after the revocation, or a read in between could cache the row as
            // still live. It also runs when the store call throws, as the change may have been
            // made anyway; the cost is one more read.
            _cache.ForgetUser(userId);
        }
    }

    /// <summary>After the user's sessions went with the account (deletion, merge): no call of theirs passes here again.</summary>
    public void ForgetUser(string userId) => _cache.ForgetUser(userId);

    private static RpcException Refused(string detail) => new(new Status(StatusCode.Unauthenticated, detail));
}
