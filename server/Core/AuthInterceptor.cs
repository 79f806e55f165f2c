using System.Security.Cryptography;
using System.Text;
using Bastionfray.Server.Hosting;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Bastionfray.Server.Core;

/// <summary>Checks the credential of every call before its service sees it.</summary>
internal sealed class AuthInterceptor(SessionService sessions, GameServerOptions options) : Interceptor
{
    private readonly byte[] m_serverKey = Encoding.UTF8.GetBytes(options.ServerKey);

    public override async Task<TResponse> UnaryServerHandler<TRequest, TResponse>(
        TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
    {
        var authorization = context.RequestHeaders.GetValue("authorization");
        switch (MethodRights.For(context.Method))
        {
            case Credential.None:
                break;
            case Credential.ServerKey:
                if (!HasServerKey(authorization))
                    throw new RpcException(new Status(StatusCode.Unauthenticated, "this method takes the server key in the Basic scheme"));
                break;
            default:
                await AuthenticateSessionAsync(authorization, context);
                break;
        }
        return await continuation(request, context);
    }

    private async Task AuthenticateSessionAsync(string? authorization, ServerCallContext context)
    {
        if (authorization is null || !authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            throw new RpcException(new Status(StatusCode.Unauthenticated, "this method takes a session token in the Bearer scheme"));
        var caller = await sessions.AuthenticateAsync(authorization["Bearer ".Length..].Trim(), context.CancellationToken);
        caller.AttachTo(context);
        if (MethodRights.NeedsAdmin(context.Method) && !caller.IsAdmin)
            throw new RpcException(new Status(StatusCode.PermissionDenied, "debug methods need an admin session"));
    }

    private bool HasServerKey(string? authorization)
    {
        if (authorization is null || !authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
            return false;
        byte[] decoded;
        try
        {
            decoded = Convert.FromBase64String(authorization["Basic ".Length..].Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        var colon = Array.IndexOf(decoded, (byte)':');
        var user = colon < 0 ? decoded : decoded[..colon];
        return CryptographicOperations.FixedTimeEquals(user, m_serverKey);
    }
}
