using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class UserClientTests
{
    [Fact]
    public async Task UserClient_ReadsItsOwnAttributes_AndAnswersTheSessionsUserId()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcUserClient());
        await using var _ = server;

        UserClientAttributes attributes = await client.GetUserClientAttributesAsync(server.UserId, CancellationToken.None).WaitAsync(ClientServer.Bound);
        UserLastActiveTime active = await client.GetUserLastActiveTimeAsync(server.UserId, CancellationToken.None).WaitAsync(ClientServer.Bound);

        Assert.Equal(server.UserId, client.UserId);
        Assert.Equal(server.UserId, attributes.UserId);
        Assert.NotNull(attributes.Attributes);
        Assert.Equal(server.UserId, active.UserId);
    }

    [Fact]
    public async Task UserClient_RefusesAnEmptyId_WithoutACall_AndPassesServerRefusalsOn()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcUserClient());
        await using var _ = server;
        var other = await server.Server.LogInDeviceAsync().WaitAsync(ClientServer.Bound);

        var empty = await Assert.ThrowsAsync<ArgumentException>(() => client.GetUserClientAttributesAsync("", CancellationToken.None));
        var refused = await Assert.ThrowsAsync<RpcException>(() => client.GetUserLastActiveTimeAsync(other.UserId, CancellationToken.None).WaitAsync(ClientServer.Bound));

        Assert.Equal(("userId", "User ID cannot be null or empty (Parameter 'userId')"), (empty.ParamName, empty.Message));
        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        Assert.Empty(server.Server.Faults.CallsTo("/nakama.api.UserService/GetUserClientAttributes"));
    }

    [Fact]
    public async Task UserClient_MapsAReplyWithoutAttributes_ToNull()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcUserClient());
        await using var _ = server;
        server.Server.Faults.On("/nakama.api.UserService/GetUserClientAttributes", Fault.WithoutField(2));

        UserClientAttributes attributes = await client.GetUserClientAttributesAsync(server.UserId, CancellationToken.None).WaitAsync(ClientServer.Bound);

        Assert.Null(attributes.Attributes);
    }
}
