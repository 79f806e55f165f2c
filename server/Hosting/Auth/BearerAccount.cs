using Bastionfray.Server.Core;

namespace Bastionfray.Server.Hosting.Auth;

/// <summary>The user a call's bearer token names, when its signature and expiry check. A token seen
/// before is one look-up in the verified tokens, so each step that needs the account asks again.
/// Whether its session still lives is the session check's to say; this only picks the account's limits.</summary>
internal static class BearerAccount
{
    public static string? Of(HttpContext context, TokenService tokens, TimeProvider clock)
    {
        string? authorization = context.Request.Headers.Authorization;
        if (authorization is null || !authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return null;
        return tokens.Check(authorization.AsSpan("Bearer ".Length).Trim(), TokenKind.Access, clock.GetUtcNow(), out var claims) == TokenCheck.Valid
            ? claims!.UserId
            : null;
    }
}
