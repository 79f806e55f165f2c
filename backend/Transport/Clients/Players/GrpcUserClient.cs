using Bastionfray.Backend.Core.Model;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Transport.Clients.Players;

public sealed class GrpcUserClient : GrpcServiceClient<Wire.UserService.UserServiceClient>, IUserClient
{
    protected override Wire.UserService.UserServiceClient CreateStub(CallInvoker channel) => new(channel);

    public string? UserId => Server.UserId;

    public async Task<UserClientAttributes> GetUserClientAttributesAsync(string userId, CancellationToken token)
    {
        CheckUserId(userId);
        Wire.GetUserClientAttributesResp reply = await Stub.GetUserClientAttributesAsync(new Wire.GetUserClientAttributesReq { UserId = userId }, UserHeaders(), null, token).ConfigureAwait(false);
        return new UserClientAttributes { UserId = reply.UserId, Attributes = GrpcUserProtoMapper.MapClientAttributes(reply.ClientAttributes) };
    }

    public async Task<UserLastActiveTime> GetUserLastActiveTimeAsync(string userId, CancellationToken token)
    {
        CheckUserId(userId);
        Wire.GetUserLastActiveTimeResp reply = await Stub.GetUserLastActiveTimeAsync(new Wire.GetUserLastActiveTimeReq { UserId = userId }, UserHeaders(), null, token).ConfigureAwait(false);
        return new UserLastActiveTime { UserId = reply.UserId, LastActiveTimeUnix = reply.LastActiveTimeUnix };
    }

    static void CheckUserId(string userId)
    {
        if (string.IsNullOrEmpty(userId)) throw new ArgumentException("User ID cannot be null or empty", nameof(userId));
    }
}
