using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Identity;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    public NakamaLoginType PlatformLoginType => NakamaAuthenticatorBuilder.GetPlatformLoginType();

    public bool AreAuthenticatorsReady => TryGetProviderManager() is not null;

    /// <summary>The authenticator manager, built at the first use once the device id exists.</summary>
    public NakamaAuthProviderManager? TryGetProviderManager() => _authenticators.TryGet();

    public bool IsLoginTypeSupported(NakamaLoginType loginType) =>
        TryGetProviderManager() is { } manager ? manager.IsSupported(loginType) : NakamaAuthProviderManager.IsLoginTypeSupportedForPlatform(loginType);

    public IReadOnlyList<string> GetAvailableAuthenticatorIds() =>
        TryGetProviderManager()?.GetAvailableAuthenticatorIds()
        ?? _authenticators.PlatformAuthenticatorIds;

    public INakamaApiClient GetApiClient() => _apiClient.Get();

    public INakamaAuthenticator? GetAuthenticator(NakamaLoginType loginType) => TryGetProviderManager()?.GetAuthenticator(loginType);

    public INakamaAuthenticator? GetAuthenticator(string authenticatorId) => TryGetProviderManager()?.GetAuthenticator(authenticatorId);

    public INakamaAuthenticator? GetPlatformAuthenticator() => TryGetProviderManager()?.GetPlatformAuthenticator();

    /// <summary>A login with a credential the caller obtained; the session is returned, not installed.</summary>
    public Task<Session?> AuthenticateWithPlatformAsync(NakamaLoginType loginType, string platformToken, CancellationToken cancellationToken = default) =>
        AuthenticateWithAsync(loginType, new NakamaAuthenticatorInfo { Token = platformToken }, cancellationToken);

    public Task<Session?> AuthenticateWithPlatformAsync(string platformToken, CancellationToken cancellationToken = default) =>
        AuthenticateWithPlatformAsync(PlatformLoginType, platformToken, cancellationToken);

    public Task<Session?> AuthenticateWithPlatformAsyncFromAuthInfo(NakamaAuthenticatorInfo authInfo, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(authInfo);
        return AuthenticateWithAsync(authInfo.LoginType, authInfo, cancellationToken);
    }

    Task<Session?> AuthenticateWithAsync(NakamaLoginType loginType, NakamaAuthenticatorInfo info, CancellationToken cancellationToken)
    {
        INakamaAuthenticator authenticator = GetAuthenticator(loginType)
            ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Authenticator for {0} is not available.", loginType));
        return authenticator.AuthenticateAsync(GetApiClient(), info, cancellationToken);
    }
}
