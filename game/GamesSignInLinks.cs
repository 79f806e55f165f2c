using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Game.CloudSave;

namespace Bastionfray.Game;

/// <summary>The games sign-in's identity on the account, through the backend's linking: the server says whether it is linked.</summary>
internal sealed class GamesSignInLinks(bool offered) : IPlatformAccountLinks
{
    public bool IsOffered => offered;

    public Task<bool> IsLinkedAsync(INakamaApiService api, CancellationToken cancellationToken) => api.IsLinkedAsync(NakamaLoginType.GooglePlayGames, cancellationToken);

    /// <summary>A fresh credential for the sign-in that verifies an account already linked.</summary>
    public async Task<string?> PlatformTokenAsync(CancellationToken cancellationToken)
    {
        if (!DevozoVezarServices.TryGet(out IIdentityService? identity) || identity is null) return null;
        UserAuthInfoResult result = await identity.GetUserAuthInfoAsync(AuthProviderType.Google, cancellationToken);
        return result.Success && result.UserAuthInfo?.Token is { Length: > 0 } token ? token : null;
    }

    public Task<LinkResult> LinkAsync(INakamaApiService api, CancellationToken cancellationToken) => api.LinkAccountAsync(NakamaLoginType.GooglePlayGames, cancellationToken);

    public async Task JoinLeftAccountAsync(string leftSessionToken, CancellationToken cancellationToken)
    {
        if (!DevozoVezarServices.TryGet(out INakamaServer? server) || server is null || !server.TryGetClient(out IAccountClient? accounts) || accounts is null)
            throw new InvalidOperationException("The account service is not running.");
        await accounts.MergeAccountAsync(leftSessionToken, null, cancellationToken);
    }
}
