using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>What every built-in authenticator shares: the device id read once, the guest login, the cancel check.</summary>
internal static class BuiltInAuthenticator
{
    /// <summary>The device id of the settings' kind; a blank one throws <see cref="MissingDeviceIdException"/>.</summary>
    public static string ReadDeviceId(INakamaSettings settings, IIdentityService identityService, string logTag)
    {
        ArgumentNullException.ThrowIfNull(identityService);
        string? id = settings.UseStickyId ? identityService.GetStickyId() : identityService.GetNonStickyId();
        if (string.IsNullOrWhiteSpace(id)) throw new MissingDeviceIdException(settings.UseStickyId, nameof(settings));
        // The device id is the guest account's only credential: never in the clear.
        NakamaLogger.Auth.DebugTag(logTag, "Initialized with deviceId: " + SecretLogFormat.Describe(id));
        return id;
    }

    public static Task<Session?> DeviceLoginAsync(INakamaApiClient client, IIdentityService identityService, string deviceId, string logTag,
        CancellationToken cancellationToken)
    {
        NakamaLogger.Auth.InfoTag(logTag, "Authenticating with device ID: " + SecretLogFormat.Describe(deviceId));
        return client.AuthenticateDeviceAsync(deviceId, identityService.GetDevozoId(), cancellationToken);
    }

    /// <summary>Logs why a link check could not tell. A session the server no longer takes (an account joined into
    /// another, a server that lost its data) is no fault: the session recovery takes it up, so one plain line says so.</summary>
    public static void LogLinkCheckFailure(string logTag, string identityName, Exception e)
    {
        if (e is RpcException { StatusCode: StatusCode.Unauthenticated } refused)
            NakamaLogger.Auth.InfoTag(logTag, identityName + " link status not checked: the server refused the session (" + refused.Status.Detail + ").");
        else
            NakamaLogger.Auth.ErrorTag(logTag, "Failed to check " + identityName + " link status: " + e.Message);
    }

    public static bool IsUserCancelled(string? error) =>
        !string.IsNullOrEmpty(error) && error.Contains("cancel", StringComparison.OrdinalIgnoreCase);

    public static bool Is(this Exception exception, StatusCode code) => exception is RpcException rpc && rpc.StatusCode == code;

    public static bool IsWrongTokenKind(this Exception exception) =>
        exception.Is(StatusCode.InvalidArgument) || exception.Is(StatusCode.Unauthenticated);
}
