/*
 * Decides for each unary call which credential its method needs, and passes the call on only when
 * that credential holds. MethodRights maps the method name to no credential, the server key or a
 * session. For sessions, the authenticated caller is attached to the call context, where services
 * later find it through Caller.From.
 */
using System.Security.Cryptography;
using System.Text;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Bastionfray.Server.Core;

/// <summary>Checks the credential of every call before its service sees it.</summary>
internal sealed class AuthInterceptor(SessionService sessions, LoginSettings settings) : Interceptor
{
    /// <summary>Basic credentials up to this long are decoded on the stack.</summary>
    private const int StackBytes = 1024;

    /// <summary>
    /// Encoded once, so each check can compare the decoded header bytes directly.
    /// </summary>
    private readonly byte[] _serverKey = Encoding.UTF8.GetBytes(settings.ServerKey);

    public override Task<TResponse> UnaryServerHandler<TRequest, TResponse>(
        TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
    {
        // Read from the request's own headers: the call's header collection is built on first use.
        string? authorization = context.GetHttpContext().Request.Headers.Authorization;
        switch (MethodRights.For(context.Method))
        {
            case Credential.None:
                return continuation(request, context);
            case Credential.ServerKey:
                if (!HasServerKey(authorization))
                    throw new RpcException(new Status(StatusCode.Unauthenticated, "this method takes the server key in the Basic scheme"));
                return continuation(request, context);
            // A session is the default, so any credential kind not named above gets the stricter
            // handling rather than free passage.
            default:
                return WithSessionAsync(authorization, request, context, continuation);
        }
    }

    private async Task<TResponse> WithSessionAsync<TRequest, TResponse>(
        string? authorization, TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
        where TRequest : class
        where TResponse : class
    {
        if (authorization is null || !authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw new RpcException(new Status(StatusCode.Unauthenticated, "this method takes a session token in the Bearer scheme"));
        var caller = await sessions.AuthenticateAsync(authorization.AsSpan("Bearer ".Length).Trim(), context.CancellationToken);
        // Has to happen before the continuation runs, because the services read their user id and
        // admin flag from the context.
        caller.AttachTo(context);
        // Checked after authentication, so a bad token gives Unauthenticated and a valid session
        // without admin rights gives PermissionDenied.
        if (MethodRights.NeedsAdmin(context.Method) && !caller.IsAdmin)
            throw new RpcException(new Status(StatusCode.PermissionDenied, "debug methods need an admin session"));
        return await continuation(request, context);
    }

    private bool HasServerKey(string? authorization)
    {
        if (authorization is null || !authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
            return false;
        var encoded = authorization.AsSpan("Basic ".Length).Trim();
        // Base64 turns 4 characters into at most 3 bytes, so a buffer as long as the text is
        // enough: 1024 characters need 768 bytes. Longer headers go to the heap to keep the stack
        // use bounded.
        Span<byte> decoded = encoded.Length <= StackBytes ? stackalloc byte[StackBytes] : new byte[encoded.Length];
        // Malformed Base64 returns false here instead of throwing, and the caller answers
        // Unauthenticated.
        if (!Convert.TryFromBase64Chars(encoded, decoded, out int length))
            return false;
        var text = decoded[..length];
        var colon = text.IndexOf((byte)':');
        // The key is sent as the user name, so anything after the first colon is ignored; without
        // a colon the whole text is compared.
        var user = colon < 0 ? text : text[..colon];
        // For equal lengths the time taken does not depend on where the bytes differ, so it does
        // not reveal how much of a guess was right.
        return CryptographicOperations.FixedTimeEquals(user, _serverKey);
    }
}
