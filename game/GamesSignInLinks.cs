using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Engine;
using Bastionfray.Game.CloudSave;
using Grpc.Core;

namespace Bastionfray.Game;

/// <summary>
/// Links the games sign-in's identity to the account. The account does not say which identities it
/// has, so every start asks to link: linking an identity the account already has succeeds, and one
/// that another account has answers AnotherAccountAlreadyExists.
/// </summary>
internal sealed class GamesSignInLinks : IPlatformAccountLinks
{
    public Task<bool> IsLinkedAsync(INakamaApiService api, CancellationToken cancellationToken) => Task.FromResult(false);

    public async Task<string?> PlatformTokenAsync(CancellationToken cancellationToken)
    {
        if (!DevozoVezarServices.TryGet(out IIdentityService? identity) || identity is null) return null;
        UserAuthInfoResult result = await identity.GetUserAuthInfoAsync(AuthProviderType.Google, cancellationToken);
        return result.Success && result.UserAuthInfo?.Token is { Length: > 0 } token ? token : null;
    }

    public async Task<LinkResult> LinkAsync(INakamaApiService api, CancellationToken cancellationToken)
    {
        if (!DevozoVezarServices.TryGet(out INakamaServer? server) || server is null || !server.TryGetClient(out IAccountClient? accounts) || accounts is null)
            return LinkResult.Fail;
        if (await PlatformTokenAsync(cancellationToken) is not { } token) return LinkResult.Fail;
        try
        {
            await accounts.LinkGoogleWithCodeAsync(token, cancellationToken);
            return LinkResult.Success;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.AlreadyExists)
        {
            return LinkResult.AnotherAccountAlreadyExists;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
            return LinkResult.Cancel;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.FailedPrecondition)
        {
            Log.Info("The server takes no games sign-in; this device keeps its own account.");
            return LinkResult.Cancel;
        }
        catch (RpcException e)
        {
            Log.Warning("The games sign-in could not be linked (" + e.StatusCode + ").");
            return LinkResult.Fail;
        }
    }
}
