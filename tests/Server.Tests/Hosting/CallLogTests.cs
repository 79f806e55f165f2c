/*
 * Makes three calls to a test server (a device login, an account read and the same read with a
 * forged token), then checks the log they leave.
 */
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;

namespace Bastionfray.Server.Tests.Hosting;

public sealed class CallLogTests
{
    [Fact]
    public async Task EveryCall_IsLoggedOnceWithItsMethodAndStatus_WithoutAnySecret()
    {
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync("secret-device-id-4711");
        await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token));
        await Assert.ThrowsAsync<Grpc.Core.RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer("forged")));

        var calls = await server.Log.WaitForAsync(l => l.Contains(": call ", StringComparison.Ordinal), 3, TimeSpan.FromSeconds(30));

        // Each call's line is written as its answer ends, so two calls close together may be logged in either order.
        Assert.Equal(3, calls.Count);
        // Fails on no match as well as on two, so the three distinct patterns below account for
        // all three lines whatever their order.
        string Only(string callAndStatus) => Assert.Single(calls, l => l.Contains(callAndStatus, StringComparison.Ordinal));
        Only("/nakama.api.Nakama/AuthenticateDevice OK");
        string read = Only("/nakama.api.AccountService/GetAccount OK");
        Only("/nakama.api.AccountService/GetAccount Unauthenticated");
        // The successful read must identify its user by a short hex tag, without the full id.
        Assert.DoesNotContain(session.UserId, read);
        Assert.Matches("user=[0-9a-f]{8}", read);
        // Searches the whole log so far, so a secret in a line other than a call's fails too.
        foreach (var secret in new[] { "secret-device-id-4711", session.Token, session.RefreshToken, TestServer.ServerKey })
            Assert.DoesNotContain(server.Log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }
}
