using System.Security.Claims;
using Grpc.Core;
using Microsoft.AspNetCore.Http.Features.Authentication;

namespace Bastionfray.Server.Core;

/// <summary>Who makes a call, as the bearer token and its session say. Admin sessions have no user.</summary>
internal sealed record Caller(string UserId, string SessionId, bool IsAdmin)
{
    /// <summary>Kept as the request's authentication feature, a place the request has of its own, so a call makes no dictionary for it.</summary>
    public void AttachTo(ServerCallContext context) => context.GetHttpContext().Features.Set<IHttpAuthenticationFeature>(new Authentication(this));

    public static Caller? Of(ServerCallContext context) => Of(context.GetHttpContext());

    public static Caller? Of(HttpContext context) =>
        context.Features.Get<IHttpAuthenticationFeature>() is Authentication authentication ? authentication.Caller : null;

    /// <summary>The caller of a session method; the interceptor has already refused calls without one.</summary>
    public static Caller From(ServerCallContext context) =>
        Of(context) ?? throw new RpcException(new Status(StatusCode.Unauthenticated, "a session token is required"));

    /// <summary>The caller's own user; an admin session has none.</summary>
    public string RequireUser() => IsAdmin && UserId.Length == 0
        ? throw new RpcException(new Status(StatusCode.FailedPrecondition, "an admin session has no account of its own"))
        : UserId;

    /// <summary>The user a request names: the caller's own, or another's for an admin only.</summary>
    public string SelfOrAdmin(string requestedUserId, string field)
    {
        if (requestedUserId.Length == 0)
            return RequireUser();
        Require.UserId(requestedUserId, field);
        if (requestedUserId != UserId && !IsAdmin)
            throw new RpcException(new Status(StatusCode.PermissionDenied, $"{field} names another user: that needs an admin session"));
        return requestedUserId;
    }

    private sealed class Authentication(Caller caller) : IHttpAuthenticationFeature
    {
        public Caller Caller { get; } = caller;

        public ClaimsPrincipal? User { get; set; }
    }
}
