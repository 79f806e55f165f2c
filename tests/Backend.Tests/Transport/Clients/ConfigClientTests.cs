using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Config;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class ConfigClientTests
{
    const string Check = "/nakama.api.UpdateCheck/UpdateCheck";

    [Fact]
    public async Task UpdateCheck_GoesWithTheServerKey_AndGuardsTheRanges()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcUpdateCheckClient());
        await using var _ = server;

        UpdateCheckResponse answer = await client.UpdateCheck(MobilePlatform.Android, "1.4.2", default).WaitAsync(ClientServer.Bound);
        var platform = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => client.UpdateCheck((MobilePlatform)2, "1.4.2", default));
        server.Server.Faults.On(Check, Fault.EnumValue(3, 2));
        var action = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => client.UpdateCheck(MobilePlatform.Ios, "1.4.2", default).WaitAsync(ClientServer.Bound));
        server.Server.Faults.On(Check, Fault.WithoutField(1));
        UpdateCheckResponse noUrl = await client.UpdateCheck(MobilePlatform.Ios, "1.4.2", default).WaitAsync(ClientServer.Bound);

        Assert.Equal(UpdateCheckAction.None, answer.Action);
        Assert.Equal("platform", platform.ParamName);
        Assert.Equal("action", action.ParamName);
        Assert.Equal("", noUrl.UpdateUrl);
        var calls = server.Server.Faults.CallsTo(Check);
        Assert.Equal(3, calls.Count);
        Assert.StartsWith("Basic ", calls[0].Header("authorization"), StringComparison.Ordinal);
    }

#if DEBUG
    [Fact]
    public async Task UpdateCheckRules_AreForAdminsOnly_AndDecideTheAnswer()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcUpdateCheckClient());
        await using var _ = server;

        var refused = await Assert.ThrowsAsync<RpcException>(() => client.ClearAllUpdateCheckRules(default).WaitAsync(ClientServer.Bound));
        await server.ActAsAdminAsync();
        bool added = await client.AddUpdateCheckRule(MobilePlatform.Android, "1.0.0", "1.9.9", UpdateCheckAction.Force, default).WaitAsync(ClientServer.Bound);
        UpdateCheckResponse forced = await client.UpdateCheck(MobilePlatform.Android, "1.4.2", default).WaitAsync(ClientServer.Bound);
        bool cleared = await client.ClearAllUpdateCheckRules(default).WaitAsync(ClientServer.Bound);
        var badAction = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => client.RemoveUpdateCheckRule(MobilePlatform.Android, "1", "2", (UpdateCheckAction)7, default));

        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        Assert.True(added);
        Assert.Equal(UpdateCheckAction.Force, forced.Action);
        Assert.True(cleared);
        Assert.Equal("action", badAction.ParamName);
    }
#endif

    [Fact]
    public async Task RemoteConfig_ChecksTheIdFirst_AndFallsBackWhereTheServerHasNone()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcDravelleClient());
        await using var _ = server;

        var both = await Assert.ThrowsAsync<ArgumentException>(() => client.GetDravelleConfig("", "", default));
        var feature = await Assert.ThrowsAsync<ArgumentException>(() => client.GetDravelleConfigWithFallback("balancing", null!, default));
        var missing = await Assert.ThrowsAsync<RpcException>(() => client.GetDravelleConfig("balancing", "arena", default).WaitAsync(ClientServer.Bound));
        ConfigResponse fallback = await client.GetDravelleConfigWithFallback("balancing", "arena", default).WaitAsync(ClientServer.Bound);

        Assert.Equal(("id", "Id cannot be null or empty (Parameter 'id')"), (both.ParamName, both.Message));
        Assert.Equal("featureId", feature.ParamName);
        Assert.Equal(StatusCode.NotFound, missing.StatusCode);
        Assert.Equal("balancing", fallback.Id);
        Assert.Equal(2, server.Server.Faults.Calls.Count);
    }

#if DEBUG
    [Fact]
    public async Task RemoteConfig_WrittenByAnAdmin_IsReadBack()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcDravelleClient());
        await using var _ = server;
        var emptyJson = await Assert.ThrowsAsync<ArgumentException>(() => client.SetDravelleConfigDebug("balancing", "", default));
        await server.ActAsAdminAsync();

        ConfigResponse written = await client.SetDravelleConfigDebug("balancing", """{"gold":3}""", default).WaitAsync(ClientServer.Bound);
        ConfigResponse read = await client.GetDravelleConfig("balancing", "arena", default).WaitAsync(ClientServer.Bound);

        Assert.Equal("json", emptyJson.ParamName);
        Assert.Equal(("balancing", written.Json), (read.Id, read.Json));
        Assert.Contains("gold", read.Json, StringComparison.Ordinal);
    }
#endif
}
