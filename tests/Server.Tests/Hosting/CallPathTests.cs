using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Hosting;

/// <summary>What every call goes through before and after its service: its time limit, its credential check and its log line.</summary>
public sealed class CallPathTests
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task ACallPastItsTimeLimit_IsEnded_AndTheNextCallIsServed()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { CallTimeLimit = TimeSpan.FromSeconds(1) });
        var held = server.Faults.Hold("/nakama.api.Nakama/Echo");

        // The client would wait 20 s; the server ends the call after about one.
        var call = server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders, DateTime.UtcNow.Add(TestServer.CallDeadline)).ResponseAsync;
        await held.Arrived.WaitAsync(s_bound);

        Assert.True(await held.Ended.WaitAsync(s_bound));
        var refused = await Assert.ThrowsAsync<RpcException>(() => call.WaitAsync(s_bound));
        Assert.NotEqual(StatusCode.DeadlineExceeded, refused.StatusCode);
        await server.Nakama.EchoAsync(new Empty(), TestServer.ServerKeyHeaders, DateTime.UtcNow.Add(TestServer.CallDeadline));
    }

    /// <summary>Without a fault script the call log's step runs the credential check itself.</summary>
    [Fact]
    public async Task WithoutAFaultScript_CredentialsAreStillChecked_AndEveryCallLogged()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { Faults = null });
        var session = await server.LogInDeviceAsync();

        await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token));
        var forged = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer("forged")));
        var keyless = await Assert.ThrowsAsync<RpcException>(async () => await server.Nakama.AuthenticateDeviceAsync(
            new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "no-server-key" } }, TestServer.Bearer(session.Token)));

        Assert.Equal((StatusCode.Unauthenticated, StatusCode.Unauthenticated), (forged.StatusCode, keyless.StatusCode));
        var calls = server.Log.Lines.Where(l => l.Contains(": call ", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, calls.Count);
        Assert.Contains("/nakama.api.AccountService/GetAccount OK", calls[1]);
        Assert.Contains("/nakama.api.AccountService/GetAccount Unauthenticated", calls[2]);
        Assert.Contains("/nakama.api.Nakama/AuthenticateDevice Unauthenticated", calls[3]);
    }
}
