using Bastionfray.Tests.Postgres;
using Bastionfray.Tests.ServerHarness;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;

namespace Bastionfray.Server.Tests.Hosting;

public sealed class DatabaseFailureTests
{
    [SkippableFact]
    public async Task Calls_GetUnavailableAndALogLine_WhenPostgresGoesDown()
    {
        var cluster = LocalPostgres.Start();
        try
        {
            Skip.IfNot(cluster.IsAvailable, cluster.UnavailableReason);
            await using var server = await TestServer.StartAsync("postgres:" + cluster.CreateDatabase("down"));
            var session = await server.LogInDeviceAsync();

            cluster.Dispose();
            var down = await Assert.ThrowsAsync<RpcException>(async () => await server.Accounts.GetAccountAsync(new Empty(), TestServer.Bearer(session.Token)));
            var login = await Assert.ThrowsAsync<RpcException>(async () => await server.LogInDeviceAsync());

            Assert.Equal(StatusCode.Unavailable, down.StatusCode);
            Assert.Equal(StatusCode.Unavailable, login.StatusCode);
            Assert.Contains(server.Log.Lines, line => line.Contains("database failure in /nakama.api.AccountService/GetAccount", StringComparison.Ordinal));
        }
        finally
        {
            cluster.Dispose();
        }
    }
}
