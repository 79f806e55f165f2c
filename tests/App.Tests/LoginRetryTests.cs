/*
 * Runs the game as a child process against a loopback port where nothing listens, and starts a
 * server on that port, inside the test process, only after the game logs that its login loop gave
 * up. Lines in the game's console output drive the order: one releases the server's start, the
 * next the shutdown. The save and the server's SQLite database are compared last, once the game
 * has exited and the server is disposed.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Server.Hosting.Composition;
using Microsoft.Data.Sqlite;

namespace Bastionfray.App.Tests;

/// <summary>The game keeps trying its server after the login loop gave up, and brings the player's name along.</summary>
public sealed class LoginRetryTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task AServerThatComesUpAfterTheLoginGaveUp_IsLoggedInTo_AndGetsTheNameTheSaveHolds()
    {
        // Chosen before the server exists, because the game takes the address on its command line;
        // the server must later listen on this same number.
        int port = FreePort();
        string data = Path.Combine(_dir, "data"), serverFolder = Path.Combine(_dir, "server");
        using var game = new AppProcess.Running("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", data,
            "--config-dir", Path.Combine(_dir, "config"), "--server", "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(game.WaitUntil(() => game.Output.Contains("the next login is tried in", StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
            "the login loop did not end\n" + game.Output);
        Assert.DoesNotContain("Logged in to the server", game.Output, StringComparison.Ordinal);

        GameServer server = await GameServer.StartAsync(
            new GameServerOptions { DataFolder = serverFolder, Listen = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) }, CancellationToken.None);
        try
        {
            Assert.True(game.WaitUntil(() => game.Output.Contains("The player's name reached the account.", StringComparison.Ordinal), TimeSpan.FromSeconds(120)),
                "the game did not log in and push the name\n" + game.Output);
            game.Signal(AppProcess.SIGTERM);
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            // Gives the stop at most five seconds before its token cancels, and runs after a
            // failed assertion too.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await server.StopAsync(bound.Token);
            await server.DisposeAsync();
        }

        string name = AppProcess.SavedSection<ProgressSave>(data, ProgressSave.SAVE_KEY).PlayerInfo!.PlayerName!;
        Assert.False(string.IsNullOrEmpty(name));
        // Comparing whole lists also pins the row count: a second account made by a repeated login
        // would fail here.
        Assert.Equal([name], DisplayNames(Path.Combine(serverFolder, "server.db")));
    }

    static List<string> DisplayNames(string database)
    {
        // Read-only mode makes a missing database an error instead of creating an empty one.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT display_name FROM users";
        using SqliteDataReader reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port; disposing the probe on return releases it for
        // the server.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
