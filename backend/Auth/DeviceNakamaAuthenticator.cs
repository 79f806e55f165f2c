using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

/// <summary>The guest login of a build without a Google provider: the device id only, no linking.</summary>
public sealed class DeviceNakamaAuthenticator : INakamaAuthenticator
{
    const string LOG_TAG = "DeviceNakamaAuthenticator";

    readonly string _deviceId;
    readonly IIdentityService _identityService;

    public DeviceNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService)
    {
        ArgumentNullException.ThrowIfNull(identityService);
        _identityService = identityService;
        _deviceId = BuiltInAuthenticator.ReadDeviceId(settings, identityService, LOG_TAG);
    }

    public string AuthenticatorId => NakamaAuthenticatorIds.Device;

    public bool IsLinked => false;

    public Task<Session?> AuthenticateAsyncWithDeviceId(INakamaApiClient client, CancellationToken cancellationToken = default) =>
        BuiltInAuthenticator.DeviceLoginAsync(client, _identityService, _deviceId, LOG_TAG, cancellationToken);

    public Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        if (!string.IsNullOrEmpty(authenticatorInfo?.Token))
        {
            NakamaLogger.Auth.WarnTag(LOG_TAG, "AuthenticateAsync received a platform token on a device-only build (no Google provider). Refusing silent guest downgrade.");
            return Task.FromException<Session?>(new InvalidOperationException(
                "Device-only Android build has no Google provider, but a platform token was provided. Install exactly one Google provider package " +
                "(Google Sign-In or Google Play Games), or log in with the device id only (AuthenticateAsyncWithDeviceId or the automatic login)."));
        }
        NakamaLogger.Auth.InfoTag(LOG_TAG, "AuthenticateAsync has no platform token on device-only; using device ID.");
        return AuthenticateAsyncWithDeviceId(client, cancellationToken);
    }

    public Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        NakamaLogger.Auth.WarnTag(LOG_TAG, "Link is not supported without a Google provider package.");
        return Task.FromResult(LinkResult.Fail);
    }

    public Task<bool> UnlinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        NakamaLogger.Auth.WarnTag(LOG_TAG, "Unlink is not supported without a Google provider package.");
        return Task.FromResult(false);
    }

    public Task<bool> IsLinkedAsync(IAccountClient accountClient, CancellationToken cancellationToken = default) => Task.FromResult(false);
}
