using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>Signs the player in with a platform account and hands back its id and a credential the game server can check.</summary>
public interface IUserAuthProvider
{
    string ProviderId { get; }

    bool IsAuthenticated { get; }

    /// <summary>Signs in, interactively when needed.</summary>
    Task<UserAuthInfoResult> AuthenticateAsync(CancellationToken cancellationToken = default);

    /// <summary>Only uses a sign-in that already exists.</summary>
    Task<UserAuthInfoResult> TryRestoreSessionAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(IsAuthenticated && GetCachedUserAuthInfo() is { } info
            ? UserAuthInfoResult.Succeeded(info)
            : UserAuthInfoResult.Failed("No session to restore."));

    UserAuthInfo? GetCachedUserAuthInfo();

    string? GetCachedUserId();

    string? GetCachedToken();

    void ClearCache()
    {
    }
}
