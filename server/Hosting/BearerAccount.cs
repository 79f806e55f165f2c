using Bastionfray.Server.Core;
using Microsoft.AspNetCore.Http;

namespace Bastionfray.Server.Hosting;

/// <summary>The user a call's bearer token names, when its signature and expiry check; worked out once a call.
/// Whether its session still lives is the session check's to say; this only picks the account's limits.</summary>
internal static class BearerAccount
{
    private static readonly object s_key = new();
    private static readonly object s_none = new();

    public static string? Of(HttpContext context, TokenService tokens, TimeProvider clock)
    {
        if (context.Items.TryGetValue(s_key, out var kept))
            return kept as string;
        string? user = null;
        string? authorization = context.Request.Headers.Authorization;
        if (authorization is not null && authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            && tokens.Check(authorization.AsSpan("Bearer ".Length).Trim(), TokenKind.Access, clock.GetUtcNow(), out var claims) == TokenCheck.Valid)
            user = claims!.UserId;
        context.Items[s_key] = user ?? s_none;
        return user;
    }
}
