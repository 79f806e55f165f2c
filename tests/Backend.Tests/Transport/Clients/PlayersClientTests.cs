using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Server.Hosting.Faults;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Tests.Transport.Clients;

public sealed class PlayersClientTests
{
    const string Ping = "/nakama.api.Presence/PresencePing";

    [Fact]
    public async Task Presence_HoldsTheLeaseForOneInstallation_AndSendsNoMutexForAnEmptyId()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcPresenceClient());
        await using var _ = server;
        var metadata = new Dictionary<string, string> { ["screen"] = "menu" };

        PresencePingResult? first = await client.PresencePingAsync(PresenceStatus.Online, metadata, "install-a", default).WaitAsync(ClientServer.Bound);
        PresencePingResult? second = await client.PresencePingAsync(PresenceStatus.InGame, null, "install-b", default).WaitAsync(ClientServer.Bound);
        await client.PresencePingAsync(PresenceStatus.InLobby, null, "", default).WaitAsync(ClientServer.Bound);

        Assert.Equal(PresenceInstallationMutexStatus.Ok, first!.InstallationMutexStatus);
        Assert.True(first.NextPingInSeconds > 0);
        Assert.Equal(PresenceInstallationMutexStatus.Conflict, second!.InstallationMutexStatus);
        var sent = server.Server.Faults.CallsTo(Ping).Select(c => Wire.PresencePingReq.Parser.ParseFrom(c.Request)).ToList();
        Assert.Equal(("install-a", Wire.PresenceStatus.Online, "menu"), (sent[0].InstallationIdMutex, sent[0].Status, sent[0].Metadata["screen"]));
        Assert.False(sent[2].HasInstallationIdMutex);
    }

    [Fact]
    public async Task Presence_ACancelledPing_FailsAsOperationCancelled_WithTheGrpcFailureInside()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcPresenceClient());
        await using var _ = server;
        HeldReply held = server.Server.Faults.Hold(Ping);
        using var cancel = new CancellationTokenSource();

        Task<PresencePingResult?> ping = client.PresencePingAsync(PresenceStatus.Online, null, "install-a", cancel.Token);
        await held.Arrived.WaitAsync(ClientServer.Bound);
        cancel.Cancel();
        var e = await Assert.ThrowsAsync<OperationCanceledException>(() => ping.WaitAsync(ClientServer.Bound));
        held.Release();

        Assert.Equal(cancel.Token, e.CancellationToken);
        var inner = Assert.IsType<RpcException>(e.InnerException);
        Assert.Equal(StatusCode.Cancelled, inner.StatusCode);
        Assert.Equal(inner.Message, e.Message);
    }

    [Fact]
    public async Task Presence_TakesAnUnknownMutexStatusAsOk_AndPassesOtherFailuresOn()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcPresenceClient());
        await using var _ = server;
        server.Server.Faults.On(Ping, Fault.EnumValue(5, 1));
        server.Server.Faults.On(Ping, Fault.Fail(StatusCode.Cancelled, "server gave up"));

        PresencePingResult? odd = await client.PresencePingAsync(PresenceStatus.Online, null, "install-a", default).WaitAsync(ClientServer.Bound);
        var cancelledByServer = await Assert.ThrowsAsync<RpcException>(() => client.PresencePingAsync(PresenceStatus.Online, null, "install-a", default).WaitAsync(ClientServer.Bound));

        Assert.Equal(PresenceInstallationMutexStatus.Ok, odd!.InstallationMutexStatus);
        Assert.Equal(StatusCode.Cancelled, cancelledByServer.StatusCode);
    }

    [Fact]
    public async Task Profile_UpdatesOnlyTheFieldsGiven_AndReportsAnInvalidName()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcPlayerProfileClient());
        await using var _ = server;

        UpdatePlayerProfileResponse renamed = await client.UpdatePlayerProfileAsync("Castellan", null, null, "DE", null, null, default).WaitAsync(ClientServer.Bound);
        UpdatePlayerProfileResponse untouched = await client.UpdatePlayerProfileAsync(null, null, null, null, null, null, default).WaitAsync(ClientServer.Bound);
        UpdatePlayerProfileResponse invalid = await client.UpdatePlayerProfileAsync("", null, null, null, null, null, default).WaitAsync(ClientServer.Bound);
        PlayerData? own = await client.GetPlayerProfileAsync(default).WaitAsync(ClientServer.Bound);

        Assert.Equal((UpdatePlayerProfileResult.Success, "Castellan", "DE"), (renamed.Result, renamed.PlayerProfile!.DisplayName, renamed.PlayerProfile.CountryCode));
        Assert.Equal("Castellan", untouched.PlayerProfile!.DisplayName);
        Assert.Equal(UpdatePlayerProfileResult.InvalidDisplayName, invalid.Result);
        Assert.Equal((server.UserId, "Castellan"), (own!.Id, own.DisplayName));
        var sent = server.Server.Faults.CallsTo("/nakama.api.PlayerProfile/UpdatePlayerProfile").Select(c => Wire.UpdatePlayerProfileReq.Parser.ParseFrom(c.Request)).ToList();
        Assert.Null(sent[1].DisplayName);
        Assert.Null(sent[1].AvatarId);
        Assert.Equal("", sent[2].DisplayName);
    }

    [Fact]
    public async Task Profiles_OfNoIds_AreAnEmptyMap_AndOfOthersKeyedAsTheServerKeysThem()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcPlayerProfileClient());
        await using var _ = server;

        Dictionary<string, PlayerData> none = await client.GetPlayerProfilesAsync(null, default).WaitAsync(ClientServer.Bound);
        Dictionary<string, PlayerData> own = await client.GetPlayerProfilesWithFallbackAsync([server.UserId], default).WaitAsync(ClientServer.Bound);

        Assert.Empty(none);
        Assert.Equal(server.UserId, Assert.Single(own).Value.Id);
    }

#if DEBUG
    [Fact]
    public async Task Profile_DebugBadge_IsRefusedToAPlayer_AndWorksForAnAdmin()
    {
        var (server, client) = await ClientServer.StartAsync(new GrpcPlayerProfileClient());
        await using var _ = server;

        var refused = await Assert.ThrowsAsync<RpcException>(() => client.DebugUpdateBadgeAsync(server.UserId, 3, "spring", 2, 5, default).WaitAsync(ClientServer.Bound));
        await server.ActAsAdminAsync();
        await client.DebugUpdateBadgeAsync(server.UserId, 3, "spring", 2, 5, default).WaitAsync(ClientServer.Bound);
        PlayerData? own = await client.GetPlayerProfileAsync(default).WaitAsync(ClientServer.Bound);

        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        Assert.Equal((3, "spring", 2, 5), (own!.Badge!.BestInPosition, own.Badge.CampaignId, own.Badge.Tier, own.Badge.Counter));
    }
#endif
}
