using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Server.Hosting.Composition;
using Microsoft.Data.Sqlite;

namespace Bastionfray.App.Tests;

/// <summary>
/// Gifts the operator sent, against a standalone server: one claimed by a game that is killed after the
/// grant is saved and before the server hears the acknowledgement (the next start grants nothing twice and
/// acknowledges then), and one waiting for a save that only the shop scene made.
/// </summary>
public sealed class GiftKillTests : IAsyncLifetime
{
    const string Variable = "BASTIONFRAY_SCRIPTED_GIFT_CLAIM";

    // The server's gift states.
    const int Claimed = 1, Acked = 2;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));
    GameServerOptions? _options;
    GameServer? _server;

    string Database => Path.Combine(_dir, "server", "server.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _options = new GameServerOptions
        {
            DataFolder = Path.Combine(_dir, "server"),
            Listen = "127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture),
        };
        _server = await GameServer.StartAsync(_options, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        if (_server is { } server)
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await server.StopAsync(bound.Token);
            await server.DisposeAsync();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string[] Args(string device, params string[] extra) =>
        ["--headless", "--realtime", "--data-dir", device, "--config-dir", device + "-config", .. extra];

    static Dictionary<string, string?> Env(string? claim) => new() { ["BASTIONFRAY_NETWORK"] = "online", [Variable] = claim };

    /// <summary>A run until its loading is complete, then quit as a player quits.</summary>
    void Run(string device, params string[] extra)
    {
        var (code, output) = AppProcess.PlayUntil(Args(device, extra), Env(null), "Loading complete.");
        Assert.True(code == 0, output);
    }

    AppProcess.Running Start(string device, string claim) =>
        new("dotnet", [AppProcess.AppDll, .. Args(device, "--server", _server!.Address)], Env(claim));

    static int Gems(string device) =>
        AppProcess.SavedSection<InventoryData>(device, InventoryData.SAVE_KEY).SavedInventoryItems!.GetValueOrDefault((int)InventoryItemType.Gems);

    static HashSet<string> Processed(string device) =>
        AppProcess.SavedSection<InventoryData>(device, InventoryData.SAVE_KEY).ProcessedGiftIds ?? [];

    T Query<T>(string sql, Func<SqliteDataReader, T> read, string? id = null)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        if (id is not null) command.Parameters.AddWithValue("$id", id);
        using SqliteDataReader reader = command.ExecuteReader();
        return read(reader);
    }

    List<string> Users() => Query("SELECT id FROM users", r =>
    {
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    });

    /// <summary>A save made offline by <paramref name="scenes"/>, then one online start that makes its account; the account's id.</summary>
    string MakeAccount(string device, params string[] scenes)
    {
        foreach (string scene in scenes) Run(device, "--offline", "--scene", scene);
        using (AppProcess.Running first = Start(device, "claim"))
        {
            Assert.True(first.WaitUntil(() => first.Output.Contains("Loading complete.", StringComparison.Ordinal) && Users().Count == 1, TimeSpan.FromSeconds(90)),
                first.Output);
            first.Signal(AppProcess.SIGTERM);
            Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(60)));
        }
        return Assert.Single(Users());
    }

    int? GiftState(string id) => Query("SELECT state FROM gifts WHERE gift_id = $id", r => r.Read() ? r.GetInt32(0) : (int?)null, id);

    [SkippableFact]
    public async Task AGiftGrantedAndSaved_ButKilledBeforeItsAcknowledgement_IsGrantedOnce_AndAcknowledgedAtTheNextStart()
    {
#if !DEBUG
        Skip.If(true, "a release build has no scripted gift claim to press the claim button with.");
#endif
        string device = Path.Combine(_dir, "device");
        // A save past the tutorial, in the main menu, then one online start that makes the account.
        string user = MakeAccount(device, "shop", "menu-pages");
        int before = Gems(device);
        string gift = await ServerAdmin.SendGiftAsync(_options!, user, new Dictionary<string, int> { ["gems"] = 50 }, "Sorry for the outage", CancellationToken.None);

        using (AppProcess.Running claiming = Start(device, "hold"))
        {
            Assert.True(claiming.WaitUntil(() => claiming.Output.Contains("holding the acknowledgement of gift " + gift, StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                claiming.Output);
            Assert.Contains("Gift " + gift + " granted and saved.", claiming.Output, StringComparison.Ordinal);
            claiming.Kill();
        }
        Assert.Equal(before + 50, Gems(device));
        Assert.Contains(gift, Processed(device));
        Assert.Equal(Claimed, GiftState(gift));

        using (AppProcess.Running next = Start(device, "claim"))
        {
            Assert.True(next.WaitUntil(() => GiftState(gift) == Acked, TimeSpan.FromSeconds(90)), next.Output);
            next.Signal(AppProcess.SIGTERM);
            Assert.Equal(0, next.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Contains("Recovered unacknowledged claim for gift " + gift, next.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("granted and saved", next.Output, StringComparison.Ordinal);
            // The gift's reward screen, which the killed run never showed, showed at this start.
            Assert.Contains("Scripted gift claim: closing the gift's reward screen.", next.Output, StringComparison.Ordinal);
        }
        Assert.Equal(before + 50, Gems(device));
    }

    [SkippableFact]
    public async Task AGiftForASaveOnlyTheShopSceneMade_ShowsInTheMenu_AndIsGranted()
    {
#if !DEBUG
        Skip.If(true, "a release build has no scripted gift claim to press the claim button with.");
#endif
        // The shop scene's player has finished the guided first match but counts no match yet.
        string device = Path.Combine(_dir, "shop-only");
        string user = MakeAccount(device, "shop");
        int before = Gems(device);
        string gift = await ServerAdmin.SendGiftAsync(_options!, user, new Dictionary<string, int> { ["gems"] = 50 }, "Welcome", CancellationToken.None);

        using AppProcess.Running next = Start(device, "claim");
        Assert.True(next.WaitUntil(() => GiftState(gift) == Acked, TimeSpan.FromSeconds(90)), next.Output);
        Assert.Contains("Gift " + gift + " granted and saved.", next.Output, StringComparison.Ordinal);
        next.Signal(AppProcess.SIGTERM);
        Assert.Equal(0, next.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(before + 50, Gems(device));
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
