using System.Globalization;
using Bastionfray.Tests.ServerHarness;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Data;

public sealed class LogCheckpointTests
{
    private const int Players = 40;
    private const int UpdatesEach = 150;
    private const long MaxLogBytes = 32L << 20;

    /// <summary>
    /// Players rewrite large profiles without a pause, some fifty megabytes of pages in all:
    /// the log is copied back into the database and begun again as the writes go on, so it stays a
    /// fraction of what was written.
    /// </summary>
    [Fact]
    public async Task TheLog_StaysSmall_WhileWritesGoOn()
    {
        await using var server = await TestServer.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, Players).Select(_ => server.LogInDeviceAsync()));
        var profiles = new PlayerProfile.PlayerProfileClient(server.Invoker);
        string avatar = "https://example.com/" + new string('a', PlayerProfileLimits.AvatarUrl - 20);

        await Task.WhenAll(players.Select(async (player, p) =>
        {
            for (int update = 0; update < UpdatesEach; update++)
            {
                var request = new UpdatePlayerProfileReq { AvatarUrl = avatar, DisplayName = string.Create(CultureInfo.InvariantCulture, $"P{p} U{update}") };
                request.BadgeIds.AddRange(Enumerable.Range(0, PlayerProfileLimits.Badges).Select(b => string.Create(CultureInfo.InvariantCulture, $"{update}-{b}-") + new string('b', 100)));
                await profiles.UpdatePlayerProfileAsync(request, TestServer.Bearer(player.Token));
            }
        }));

        long log = new FileInfo(server.Options.Database!["sqlite:".Length..] + "-wal").Length;
        Assert.True(log < MaxLogBytes, $"the log holds {log} bytes after the writes");
    }

    private static class PlayerProfileLimits
    {
        public const int AvatarUrl = 2048;
        public const int Badges = 32;
    }
}
