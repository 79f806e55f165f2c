using System.Globalization;
using Bastionfray.Server.Tests.Hosting;
using Bastionfray.Tests.ServerHarness;
using Grpc.Net.Client;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Data;

public sealed class KilledServerTests
{
    private const int Players = 20;
    private const int UpdatesEach = 60;

    /// <summary>
    /// Players change their names as fast as the server answers, in groups of writes, and the
    /// process is killed outright the moment the last answer is in, its log not copied back into
    /// the database file. The next start has every name the server answered for.
    /// </summary>
    [Fact]
    public async Task AnsweredWrites_AreKept_WhenTheServerIsKilledOutright()
    {
        var folder = Directory.CreateTempSubdirectory("bastionfray-killed-").FullName;
        var settings = new Dictionary<string, object> { ["ServerKey"] = TestServer.ServerKey };
        var tokens = new string[Players];
        var lastAnswered = new string[Players];
        try
        {
            await using (var server = await ServerProcess.StartAsync(folder, null, settings))
            {
                using var channel = GrpcChannel.ForAddress(server.Address);
                var nakama = new Nakama.Api.Nakama.NakamaClient(channel);
                var profiles = new PlayerProfile.PlayerProfileClient(channel);
                await Task.WhenAll(Enumerable.Range(0, Players).Select(async player =>
                {
                    var session = await nakama.AuthenticateDeviceAsync(new AuthenticateDeviceRequest { Account = new AccountDevice { Id = "killed-server-" + player } },
                        TestServer.ServerKeyHeaders, DateTime.UtcNow.AddSeconds(60));
                    tokens[player] = session.Token;
                    for (int update = 0; update < UpdatesEach; update++)
                    {
                        string name = string.Create(CultureInfo.InvariantCulture, $"P{player} U{update}");
                        await profiles.UpdatePlayerProfileAsync(new UpdatePlayerProfileReq { DisplayName = name }, TestServer.Bearer(session.Token), DateTime.UtcNow.AddSeconds(60));
                        lastAnswered[player] = name;
                    }
                }));
            }
            Assert.True(new FileInfo(Path.Combine(folder, "server.db-wal")).Length > 0, "the killed server left no log behind: it was not killed before closing its database");

            await using var again = await ServerProcess.StartAsync(folder, null, settings);
            using var channelAgain = GrpcChannel.ForAddress(again.Address);
            var profilesAgain = new PlayerProfile.PlayerProfileClient(channelAgain);
            for (int player = 0; player < Players; player++)
            {
                var kept = await profilesAgain.GetPlayerProfileAsync(new GetPlayerProfileReq(), TestServer.Bearer(tokens[player]), DateTime.UtcNow.AddSeconds(60));
                Assert.Equal(lastAnswered[player], kept.PlayerProfile.DisplayName);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
