/*
 * Sends known secrets to a running server through its own calls, then opens its SQLite file
 * directly and searches the cells for them. AllTextAsync reads the tables from the database's own
 * catalogue, so a table added later is searched without a change here.
 */
using Bastionfray.Tests.ServerHarness;
using Microsoft.Data.Sqlite;
using Nakama.Api;

namespace Bastionfray.Server.Tests.Hosting;

public sealed class SecretsAtRestTests
{
    [Fact]
    public async Task Database_HoldsNoDeviceIdPushTokenOrInstallationId_InTheClear()
    {
        // Distinctive values, so that a match in a cell can hardly be chance.
        const string device = "device-4b1d-secret", pushToken = "push-token-9f2e-secret", installation = "installation-77aa-secret";
        await using var server = await TestServer.StartAsync();
        var session = await server.LogInDeviceAsync(device);
        var bearer = TestServer.Bearer(session.Token);
        await new Fcm.FcmClient(server.Invoker).FcmTokenUpdateAsync(new FcmTokenUpdateReq { Token = pushToken }, bearer);
        await new Presence.PresenceClient(server.Invoker).PresencePingAsync(new PresencePingReq { InstallationIdMutex = installation }, bearer);
        await new Nakama.Api.Inventory.InventoryClient(server.Invoker).SyncAsync(new InventorySyncReq { InstallationId = installation }, bearer);

        // The option has the form "sqlite:" followed by the path, and only the path is wanted.
        var cells = await AllTextAsync(server.Options.Database!["sqlite:".Length..]);

        // Without this an empty read would pass the search below.
        Assert.NotEmpty(cells);
        Assert.DoesNotContain(cells, c => c.Contains(device, StringComparison.Ordinal) || c.Contains(pushToken, StringComparison.Ordinal) || c.Contains(installation, StringComparison.Ordinal));
        // The token must still come back whole, so it has to be stored in a form the server can
        // reverse; a one-way hash would fail here.
        var read = await new Fcm.FcmClient(server.Invoker).FcmTokenGetAsync(new FcmTokenGetReq(), bearer);
        Assert.Equal(pushToken, read.Data.Token.Token);
    }

    private static async Task<List<string>> AllTextAsync(string path)
    {
        // Read-only leaves the running server's data alone, and without pooling the file is
        // released on dispose.
        await using var connection = new SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=false");
        await connection.OpenAsync();
        var tables = new List<string>();
        await using (var list = new SqliteCommand("SELECT name FROM sqlite_master WHERE type = 'table'", connection))
        await using (var reader = await list.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync()) tables.Add(reader.GetString(0));
        }
        var cells = new List<string>();
        foreach (string table in tables)
        {
            await using var select = new SqliteCommand($"SELECT * FROM \"{table}\"", connection);
            await using var reader = await select.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                for (int i = 0; i < reader.FieldCount; i++)
                {
                    // The invariant culture keeps numbers and dates the same on every machine.
                    if (!reader.IsDBNull(i)) cells.Add(Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "");
                }
            }
        }
        return cells;
    }
}
