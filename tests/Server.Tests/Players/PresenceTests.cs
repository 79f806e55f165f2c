/*
 * Checks how presence pings hand one account's installation lease around, and which status the
 * profile shows meanwhile. Every ping goes through the function that Pinger builds, which takes an
 * installation name and a status and answers the server's response. Tests play two installations,
 * "phone" and "tablet", on one session token and move the server's clock to reach or pass the
 * lease's deadline. Each ping may change who holds the lease, so the order of the calls is part of
 * what is tested.
 */
using Bastionfray.Server.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Players;

public sealed class PresenceTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    private const PresenceInstallationMutexStatus Ok = PresenceInstallationMutexStatus.InstallationMutexStatusOk;
    private const PresenceInstallationMutexStatus Conflict = PresenceInstallationMutexStatus.InstallationMutexStatusConflict;

    /// <summary>
    /// With a lease of L seconds, the phone pings at 0 and renews at L-1, which moves the deadline
    /// to 2L-1. The tablet is refused at 2L-2 and accepted at 2L. Its refused pings neither take
    /// the lease nor extend it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task PresencePing_AnswersConflict_WhileAnotherInstallationHoldsTheLease_AndOkOnceItExpires(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var session = await server.LogInDeviceAsync();
        var lease = server.Options.PresenceLease;
        var ping = Pinger(server, session.Token);

        var first = await ping("phone", PresenceStatus.Online);
        Assert.Equal(Ok, first.InstallationMutexStatus);
        // The answer tells the client when to ping again, in whole seconds taken from the
        // configured interval.
        Assert.Equal((long)server.Options.PresencePingInterval.TotalSeconds, first.NextPingInSecs);
        Assert.Equal(Conflict, (await ping("tablet", PresenceStatus.Online)).InstallationMutexStatus);

        // The holder's ping renews the lease, so the first deadline passing frees nothing.
        server.Clock.Advance(lease - TimeSpan.FromSeconds(1));
        Assert.Equal(Ok, (await ping("phone", PresenceStatus.InGame)).InstallationMutexStatus);
        server.Clock.Advance(lease - TimeSpan.FromSeconds(1));
        Assert.Equal(Conflict, (await ping("tablet", PresenceStatus.Online)).InstallationMutexStatus);

        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(Ok, (await ping("tablet", PresenceStatus.Online)).InstallationMutexStatus);
        // The roles are now swapped: the former holder gets the conflict, without any special
        // claim to its old lease.
        Assert.Equal(Conflict, (await ping("phone", PresenceStatus.Online)).InstallationMutexStatus);
    }

    /// <summary>
    /// The shown status and the lease are separate: the latest ping sets the status even when it
    /// answers a conflict, while the lease stays with the phone.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task PresencePing_FromAnInstallationWithoutTheLease_StillShowsItsStatus_AndLeavesTheLeaseWithTheHolder(TestDatabase database)
    {
        await using var server = await TestServer.StartAsync(postgres.For(database));
        var session = await server.LogInDeviceAsync();
        var ping = Pinger(server, session.Token);
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        // Reads the status from the player's own profile, afresh on each call.
        async Task<PresenceStatus> ShownAsync() =>
            (await profiles.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(session.Token))).PlayerProfile.Presence.Status;

        Assert.Equal(Ok, (await ping("phone", PresenceStatus.Online)).InstallationMutexStatus);
        Assert.Equal(Conflict, (await ping("tablet", PresenceStatus.InGame)).InstallationMutexStatus);
        Assert.Equal(PresenceStatus.InGame, await ShownAsync());

        Assert.Equal(Ok, (await ping("phone", PresenceStatus.InLobby)).InstallationMutexStatus);
        Assert.Equal(PresenceStatus.InLobby, await ShownAsync());
        // The tablet still conflicts after its status was shown, so the earlier ping gave it no
        // share in the lease.
        Assert.Equal(Conflict, (await ping("tablet", PresenceStatus.Online)).InstallationMutexStatus);
    }

    [Fact]
    public async Task PresencePing_FreesTheLease_WhenTheHolderGoesOffline_AndNeverConflicts_WithoutAnInstallation()
    {
        // An interval of 7 seconds lets the assertion below prove that the answer follows the
        // option.
        await using var server = await TestServer.StartAsync(adjust: o => o with { PresencePingInterval = TimeSpan.FromSeconds(7) });
        var session = await server.LogInDeviceAsync();
        var ping = Pinger(server, session.Token);

        Assert.Equal(Ok, (await ping("phone", PresenceStatus.Online)).InstallationMutexStatus);
        // A ping that names no installation is accepted although the phone holds the lease at this
        // point.
        Assert.Equal(Ok, (await ping(null, PresenceStatus.InLobby)).InstallationMutexStatus);
        // The clock does not move in this test, so the tablet's success on the next line can only
        // come from this Offline ping and not from an expired lease.
        Assert.Equal(Ok, (await ping("phone", PresenceStatus.Offline)).InstallationMutexStatus);
        var taken = await ping("tablet", PresenceStatus.Online);

        Assert.Equal(Ok, taken.InstallationMutexStatus);
        Assert.Equal(7, taken.NextPingInSecs);
        Assert.Equal(Conflict, (await ping("phone", PresenceStatus.Online)).InstallationMutexStatus);
    }

    /// <summary>
    /// Binds a client and a token once, so tests pass only what varies. PlayerProfileTests uses it
    /// too and relies on the "scene" value set here.
    /// </summary>
    internal static Func<string?, PresenceStatus, Task<PresencePingResp>> Pinger(TestServer server, string token)
    {
        var presence = new Presence.PresenceClient(server.Invoker);
        return async (installation, status) =>
        {
            var request = new PresencePingReq { Status = status };
            // With null the field stays unset, which is how a test sends a ping outside the lease.
            if (installation is not null) request.InstallationIdMutex = installation;
            request.Metadata["scene"] = "menu";
            return await presence.PresencePingAsync(request, TestServer.Bearer(token));
        };
    }
}
