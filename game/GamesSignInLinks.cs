using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Game.CloudSave;

namespace Bastionfray.Game;

/// <summary>The games sign-in's identity on the account, through the backend's linking: the server says whether it is linked.</summary>
/// <param name="identity">The backend's identity service, which signs in on the platform.</param>
/// <param name="server">The backend's connection to the server, for the account's own client.</param>
internal sealed class GamesSignInLinks(bool offered, Func<IIdentityService?> identity, Func<INakamaServer?> server) : IPlatformAccountLinks
{
    public bool IsOffered => offered;

    public Task<bool> IsLinkedAsync(INakamaApiService api, CancellationToken cancellationToken) => api.IsLinkedAsync(NakamaLoginType.GooglePlayGames, cancellationToken);

    /// <summary>A fresh credential for the sign-in that verifies an account already linked.</summary>
    public async Task<string?> PlatformTokenAsync(CancellationToken cancellationToken)
    {
        if (identity() is not { } platform) return null;
        UserAuthInfoResult result = await platform.GetUserAuthInfoAsync(AuthProviderType.Google, cancellationToken);
        return result.Success && result.UserAuthInfo?.Token is { Length: > 0 } token ? token : null;
    }

    public Task<LinkResult> LinkAsync(INakamaApiService api, CancellationToken cancellationToken) => api.LinkAccountAsync(NakamaLoginType.GooglePlayGames, cancellationToken);

    public async Task JoinLeftAccountAsync(string leftSessionToken, CancellationToken cancellationToken)
    {
        if (server() is not { } connection || !connection.TryGetClient(out IAccountClient? accounts) || accounts is null)
            throw new InvalidOperationException("The account service is not running.");
        await accounts.MergeAccountAsync(leftSessionToken, null, cancellationToken);
    }
}
