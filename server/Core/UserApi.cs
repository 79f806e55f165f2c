/*
 * Serves reads and deletion of the client attributes held by IAccountStore, plus a user's last
 * active time. A request's user id first goes through Caller.SelfOrAdmin, then the store is asked.
 * The single-user methods answer NotFound for an unknown user, while the batch method leaves out
 * ids that have nothing stored.
 */
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Core;

/// <summary>What the server last recorded of a player's client. Naming another user needs an admin session.</summary>
internal sealed class UserApi(IAccountStore accounts) : UserService.UserServiceBase
{
    /// <summary>
    /// Counts the ids as sent, before duplicates are dropped, so 101 copies of one id are refused.
    /// </summary>
    private const int MaxUserIds = 100;

    public override async Task<GetUserClientAttributesResp> GetUserClientAttributes(GetUserClientAttributesReq request, ServerCallContext context)
    {
        // SelfOrAdmin runs before the lookup, so a caller it refuses does not learn whether the
        // user exists.
        var userId = await ExistingAsync(Caller.From(context).SelfOrAdmin(request.UserId, "user_id"), context);
        var response = new GetUserClientAttributesResp { UserId = userId, ClientAttributes = new ClientAttributes() };
        // An existing user with nothing stored gets an empty ClientAttributes, not an error.
        if (await accounts.ClientAttributesAsync(userId, context.CancellationToken) is { } stored)
        {
            response.ClientAttributes.Platform = new ClientPlatform { Platform = stored.Platform, UpdatedUnix = (int)stored.PlatformUnix };
            response.ClientAttributes.Version = new ClientVersion { Version = stored.Version, UpdatedUnix = (int)stored.VersionUnix };
            response.ClientAttributes.InstallSource = new ClientInstallSource { InstallSource = stored.InstallSource, UpdatedUnix = (int)stored.InstallSourceUnix };
            foreach (var (source, unix) in stored.InstallHistory)
                response.ClientAttributes.InstallSource.InstallSourceHistory[source] = (int)unix;
            response.ClientAttributes.Ip = new ClientIP { Ip = stored.Ip, UpdatedUnix = (int)stored.IpUnix };
        }
        return response;
    }

    public override async Task<GetUserClientVersionsResp> GetUserClientVersions(GetUserClientVersionsReq request, ServerCallContext context)
    {
        var caller = Caller.From(context);
        if (request.UserIds.Count > MaxUserIds)
            throw Require.Invalid($"user_ids has more than {MaxUserIds} entries");
        var response = new GetUserClientVersionsResp();
        // The query is lazy: each id is checked as the loop reaches it, and a bad one fails the
        // call even after earlier lookups. Distinct makes A, B, A cost two lookups.
        foreach (var id in request.UserIds.Select(id => caller.SelfOrAdmin(Require.UserId(id, "user_ids"), "user_ids")).Distinct())
        {
            if (await accounts.ClientAttributesAsync(id, context.CancellationToken) is { } stored)
                response.Versions[id] = stored.Version;
        }
        return response;
    }

    public override async Task<DeleteUserClientAttributesResp> DeleteUserClientAttributes(DeleteUserClientAttributesReq request, ServerCallContext context)
    {
        var userId = await ExistingAsync(Caller.From(context).SelfOrAdmin(request.UserId, "user_id"), context);
        await accounts.DeleteClientAttributesAsync(userId, context.CancellationToken);
        return new DeleteUserClientAttributesResp();
    }

    public override async Task<GetUserLastActiveTimeResp> GetUserLastActiveTime(GetUserLastActiveTimeReq request, ServerCallContext context)
    {
        var userId = Caller.From(context).SelfOrAdmin(request.UserId, "user_id");
        // Reads the user directly instead of through ExistingAsync, because the row itself is
        // needed for LastActiveUnix.
        var user = await accounts.FindUserAsync(userId, context.CancellationToken)
            ?? throw new RpcException(new Status(StatusCode.NotFound, "the user does not exist"));
        return new GetUserLastActiveTimeResp { UserId = userId, LastActiveTimeUnix = (int)user.LastActiveUnix };
    }

    /// <summary>
    /// Passes the id through when the user exists, which lets callers tell an unknown user from one
    /// without attributes.
    /// </summary>
    private async Task<string> ExistingAsync(string userId, ServerCallContext context) =>
        await accounts.FindUserAsync(userId, context.CancellationToken) is null
            ? throw new RpcException(new Status(StatusCode.NotFound, "the user does not exist"))
            : userId;
}
