using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Identity;

/// <summary>The primary provider when the platform has none: every sign-in fails.</summary>
public sealed class NullUserAuthProvider : IUserAuthProvider
{
    public string ProviderId => AuthProviderIds.None;

    public bool IsAuthenticated => false;

    public Task<UserAuthInfoResult> AuthenticateAsync(CancellationToken cancellationToken = default) =>
        Task.FromResult(UserAuthInfoResult.Failed("User authentication is not available on this platform."));

    public UserAuthInfo? GetCachedUserAuthInfo() => null;

    public string? GetCachedUserId() => null;

    public string? GetCachedToken() => null;
}
