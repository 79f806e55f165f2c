using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The ids by which the backend and analytics know this device and player, and the platform sign-in.</summary>
public interface IIdentityService
{
    string? GetStickyId();

    /// <summary>The sticky id once its store is ready; an <see cref="OperationCanceledException"/> after <paramref name="timeout"/> seconds.</summary>
    Task<string> GetStickyIdAsync(int timeout, CancellationToken cancellationToken);

    bool IsStickyIdReady { get; }

    string? GetLegacyStickyId() => GetStickyId();

    string GetNonStickyId();

    /// <summary>The analytics user id, a lowercase GUID.</summary>
    string GetDevozoId();

    string GetInstallationId();

    void ClearInstallationId();

    void ResetLocalData()
    {
    }

    void ResetStickyId()
    {
    }

    string? GetCachedUserId();

    string? GetCachedToken();

    bool IsUserAuthenticated { get; }

    UserAuthInfo? GetCachedUserAuthInfo();

    Task<UserAuthInfoResult> GetUserAuthInfoAsync(CancellationToken cancellationToken);

    Task<UserAuthInfoResult> TryRestoreSessionAsync(CancellationToken cancellationToken) => GetUserAuthInfoAsync(cancellationToken);

    string? GetUserIdOrStickyId();

    Task<string> GetUserIdOrStickyIdAsync();

    Task<UserAuthInfoResult> GetUserAuthInfoAsync(string providerId, CancellationToken cancellationToken) => GetUserAuthInfoAsync(cancellationToken);

    Task<UserAuthInfoResult> TryRestoreSessionAsync(string providerId, CancellationToken cancellationToken) => TryRestoreSessionAsync(cancellationToken);

    IUserAuthProvider? GetUserAuthProvider(string providerId) => null;

    IReadOnlyList<string> GetAvailableProviderIds() => [];

    Task<UserAuthInfoResult> GetUserAuthInfoAsync(AuthProviderType providerType, CancellationToken cancellationToken) =>
        GetUserAuthInfoAsync(providerType.ToString(), cancellationToken);

    IUserAuthProvider? GetUserAuthProvider(AuthProviderType type) => GetUserAuthProvider(type.ToString());

    IReadOnlyList<AuthProviderType> GetAvailableProviderTypes() => [];
}
