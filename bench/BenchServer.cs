using Bastionfray.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace Bastionfray.Bench;

/// <summary>A game server for a benchmark, in this process on 127.0.0.1 with a free port, its log silenced.</summary>
public static class BenchServer
{
    public const string ServerKey = "bench-server-key";

    public static async Task<GameServer> StartAsync(string dataFolder, string? database)
    {
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        return await GameServer.StartAsync(new GameServerOptions
        {
            DataFolder = dataFolder,
            Database = database,
            ServerKey = ServerKey,
            LogTo = NullLoggerProvider.Instance,
        }, bounded.Token);
    }
}
