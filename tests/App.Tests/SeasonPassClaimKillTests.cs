using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;
using Microsoft.Data.Sqlite;

namespace Bastionfray.App.Tests;

/// <summary>One game server for every case of the claim kill tests, each case with a device (and account) of its own.</summary>
public sealed class ClaimKillServer : IAsyncLifetime
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));
    public GameServer? Server { get; private set; }

    /// <summary>What the server received; a test may hold a reply with it.</summary>
    public FaultScript Faults { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Dir);
        Server = await GameServer.StartAsync(new GameServerOptions
        {
            DataFolder = Path.Combine(Dir, "server"),
            Listen = "127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture),
            // The scripted pass counts all its matches at once, faster than any could be played.
            ShortestMatch = TimeSpan.FromMilliseconds(1),
            Faults = Faults,
        }, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        if (Server is { } server)
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await server.StopAsync(bound.Token);
            await server.DisposeAsync();
        }
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>The repeatable reward claims the server holds for the account.</summary>
    public int ServerInfiniteClaims(string userId)
    {
        string database = Path.Combine(Dir, "server", "server.db");
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT state FROM battle_pass_states WHERE user_id = $user";
        command.Parameters.AddWithValue("$user", userId);
        return command.ExecuteScalar() is string state ? Nakama.Api.BattlePassData.Parser.ParseFrom(Convert.FromBase64String(state)).InfiniteClaimCount : 0;
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>
/// A season pass reward claim killed outright after each of its steps, then the game started again:
/// what the journal and the save file hold at the kill, and that the next start settles the claim
/// on its own, paying the reward exactly once. A first free milestone is claimed from the pass's
/// snapshot (no container step); the repeatable reward goes through the container.
/// </summary>
public sealed class SeasonPassClaimKillTests(ClaimKillServer server) : IClassFixture<ClaimKillServer>
{
    readonly string _dir = server.Dir;

#if DEBUG
    const string TokensVariable = ScriptedBattlePass.TokensVariable, HoldVariable = ScriptedBattlePass.HoldVariable;
    const string ClaimVariable = ScriptedBattlePass.ClaimVariable, HoldingLine = ScriptedBattlePass.ClaimHoldingLine;
    const string InfiniteVariable = ScriptedBattlePass.ClaimInfiniteVariable;
#else
    const string TokensVariable = "", HoldVariable = "", ClaimVariable = "", HoldingLine = "", InfiniteVariable = "";
#endif

    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    // Every start asks it before its login, so holding it keeps the next start from its account.
    const string UpdateCheck = "/nakama.api.UpdateCheck/UpdateCheck";
    const string LocalSaveFirst = "The server has not answered yet; the game starts on the local save";

    /// <summary>What the files hold after the kill: the receipt (none, or its Applied and Applying flags) and whether the save holds its key.</summary>
    public sealed record AtKill(string Step, (bool Applied, bool Applying)? Receipt, bool SaveHasKey, bool PaidAtRestart);

    static readonly AtKill[] s_cases =
    [
        // Nothing written yet: the claim can simply be made again.
        new("Validated", null, false, true),
        // Recorded in the journal only, or also claimed in the container: the next start pays it.
        new("Recorded", (false, false), false, true),
        new("ContainerClaimed", (false, false), false, true),
        // "Applying" written, the save not: settled from the save, which lacks the key, so paid then.
        new("Applying", (false, true), false, true),
        // The save written with the key, the journal not yet: settled from the save, nothing paid again.
        new("SaveWritten", (false, true), true, false),
        new("Settled", (true, false), true, false),
    ];

    AppProcess.Running Start(string device, string? claim, bool hold, bool infinite) =>
        new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", device, "--config-dir", device + "-config", "--server", server.Server!.Address],
            new Dictionary<string, string?>
            {
                ["BASTIONFRAY_NETWORK"] = "online",
                // One match's worth each: 100 tokens reach the first milestone, 200 the repeatable reward.
                [TokensVariable] = hold ? infinite ? "20" : "10" : null,
                [ClaimVariable] = claim,
                [InfiniteVariable] = infinite ? "1" : null,
                [HoldVariable] = hold ? "1" : null,
            });

    static List<BattlePassRewardReceipt> Receipts(string device) =>
        Directory.GetFiles(device, "battle-pass-rewards-*.json") is [var file]
            ? [.. JsonSerializer.Deserialize<BattlePassRewardJournal.Document>(File.ReadAllText(file), s_json)!.Receipts!.Values.Select(r => r!)]
            : [];

    /// <summary>The receipt keys in the save, and what the claim pays: the gold of a milestone, the chests of the repeatable reward.</summary>
    static (HashSet<string> Keys, int Paid) Save(string device, bool infinite)
    {
        InventoryData inventory = AppProcess.SavedSection<InventoryData>(device, InventoryData.SAVE_KEY);
        int paid = infinite
            ? AppProcess.SavedSection<ProgressSave>(device, ProgressSave.SAVE_KEY).OverallCollectedChest
            : inventory.SavedInventoryItems?.GetValueOrDefault((int)InventoryItemType.Coins) ?? 0;
        return (inventory.ProcessedSeasonPassReceipts ?? [], paid);
    }

    static bool Settled(string device) => Receipts(device) is [{ Applied: true, Applying: false }] && Save(device, false).Keys.Count == 1;

    /// <param name="serverLate">The next start's server answers only once the game plays on its local save.</param>
    async Task RunCase(AtKill expected, bool infinite, bool serverLate = false)
    {
        string device = Path.Combine(_dir, (serverLate ? "late-" : "") + (infinite ? "infinite-" : "free-") + expected.Step);
        await Task.Yield();
        using (AppProcess.Running first = Start(device, expected.Step, hold: true, infinite))
        {
            Assert.True(first.WaitUntil(() => first.Output.Contains(HoldingLine + expected.Step + ".", StringComparison.Ordinal), TimeSpan.FromSeconds(150)),
                $"{expected.Step}: the claim did not reach its step\n{first.Output}");
            first.Kill();
        }
        List<BattlePassRewardReceipt> atKill = Receipts(device);
        var (keys, before) = Save(device, infinite);
        Assert.True(expected.Receipt is { } flags ? atKill is [var r] && (r.Applied, r.Applying) == flags : atKill.Count == 0,
            $"{expected.Step}: the journal holds {JsonSerializer.Serialize(atKill, s_json)}");
        Assert.True(expected.SaveHasKey == (keys.Count == 1), $"{expected.Step}: the save holds {keys.Count} receipt keys");

        // A claim that left nothing behind is made again by the player; any other is settled by the start alone.
        HeldReply? check = serverLate ? server.Faults.Hold(UpdateCheck) : null;
        using (AppProcess.Running next = Start(device, expected.Receipt is null ? expected.Step : null, hold: false, infinite))
        {
            if (check is not null)
            {
                Assert.True(next.WaitUntil(() => next.Output.Contains(LocalSaveFirst, StringComparison.Ordinal), TimeSpan.FromSeconds(150)),
                    $"{expected.Step}: the next start did not play on its local save before the server answered (the held check {(check.Arrived.IsCompleted ? "came" : "never came")})\n{next.Output}");
                check.Release();
            }
            // The repeatable claim also reaches the server with the next sync.
            Assert.True(next.WaitUntil(() => Settled(device) && (!infinite || server.ServerInfiniteClaims(Receipts(device)[0].UserId) > 0), TimeSpan.FromSeconds(150)),
                $"{expected.Step}: the claim was not settled\n{next.Output}");
            next.Kill();
        }
        BattlePassRewardReceipt settled = Assert.Single(Receipts(device));
        int reward = infinite ? settled.ChestCount : settled.Rewards.items.Where(i => i.Type == InventoryItemType.Coins).Sum(i => i.Amount);
        Assert.True(reward > 0, $"{expected.Step}: the claim pays nothing");
        Assert.Equal((expected.Step, before + (expected.PaidAtRestart ? reward : 0)), (expected.Step, Save(device, infinite).Paid));
        if (infinite) Assert.Equal((expected.Step, 1), (expected.Step, server.ServerInfiniteClaims(settled.UserId)));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AClaimKilledAfterEachOfItsSteps_LeavesTheJournalAndSaveAsExpected_AndTheNextStartPaysItOnce(bool infinite)
    {
        Skip.If(ClaimVariable.Length == 0, "a release build has no scripted season pass claim.");
        await Task.WhenAll(s_cases.Select(c => Task.Run(() => RunCase(c, infinite))));
    }

    /// <summary>The next start plays on its local save first and meets the server later: the claim is still settled in that run.</summary>
    [SkippableFact]
    public async Task AClaimRecordedBeforeTheKill_IsPaidOnce_WhenTheNextStartMeetsTheServerOnlyAfterItPlaysOnItsLocalSave()
    {
        Skip.If(ClaimVariable.Length == 0, "a release build has no scripted season pass claim.");
        await RunCase(s_cases.Single(c => c.Step == "Recorded"), infinite: false, serverLate: true);
    }
}
