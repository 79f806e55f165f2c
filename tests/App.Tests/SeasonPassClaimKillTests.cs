using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Server.Hosting;

namespace Bastionfray.App.Tests;

/// <summary>
/// A season pass reward claim killed outright after each of its steps, then the game started again:
/// what the journal and the save file hold at the kill, and that the next start settles the claim
/// on its own, paying the reward exactly once.
/// </summary>
public sealed class SeasonPassClaimKillTests : IAsyncLifetime
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));
    GameServer? m_Server;

#if DEBUG
    const string TokensVariable = ScriptedSeasonPass.TokensVariable, HoldVariable = ScriptedSeasonPass.HoldVariable;
    const string ClaimVariable = ScriptedSeasonPass.ClaimVariable, HoldingLine = ScriptedSeasonPass.ClaimHoldingLine;
#else
    const string TokensVariable = "", HoldVariable = "", ClaimVariable = "", HoldingLine = "";
#endif

    static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(m_Dir);
        m_Server = await GameServer.StartAsync(new GameServerOptions
        {
            DataFolder = Path.Combine(m_Dir, "server"),
            Listen = "127.0.0.1:" + FreePort().ToString(CultureInfo.InvariantCulture),
        }, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        if (m_Server is { } server)
        {
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await server.StopAsync(bound.Token);
            await server.DisposeAsync();
        }
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>What the files hold after the kill: the receipt (none, or its Applied and Applying flags) and whether the save holds its key.</summary>
    public sealed record AtKill(string Step, (bool Applied, bool Applying)? Receipt, bool SaveHasKey, bool PaidAtRestart);

    static readonly AtKill[] s_Cases =
    [
        // Nothing written yet: the claim can simply be made again.
        new("Validated", null, false, true),
        // Recorded in the journal only (a snapshot claim has no container step): the next start pays it.
        new("Recorded", (false, false), false, true),
        new("ContainerClaimed", (false, false), false, true),
        // "Applying" written, the save not: settled from the save, which lacks the key, so paid then.
        new("Applying", (false, true), false, true),
        // The save written with the key, the journal not yet: settled from the save, nothing paid again.
        new("SaveWritten", (false, true), true, false),
        new("Settled", (true, false), true, false),
    ];

    AppProcess.Running Start(string device, string? claim, bool hold) =>
        new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", device, "--config-dir", device + "-config", "--server", m_Server!.Address],
            new Dictionary<string, string?>
            {
                ["BASTIONFRAY_NETWORK"] = "online",
                [TokensVariable] = hold ? "10" : null,
                [ClaimVariable] = claim,
                [HoldVariable] = hold ? "1" : null,
            });

    static List<BattlePassRewardReceipt> Receipts(string device) =>
        Directory.GetFiles(device, "battle-pass-rewards-*.json") is [var file]
            ? [.. JsonSerializer.Deserialize<BattlePassRewardJournal.Document>(File.ReadAllText(file), s_Json)!.Receipts!.Values.Select(r => r!)]
            : [];

    static (HashSet<string> Keys, int Coins) Save(string device)
    {
        InventoryData inventory = AppProcess.SavedSection<InventoryData>(device, InventoryData.SAVE_KEY);
        return (inventory.ProcessedSeasonPassReceipts ?? [], inventory.SavedInventoryItems?.GetValueOrDefault((int)InventoryItemType.Coins) ?? 0);
    }

    static bool Settled(string device) => Receipts(device) is [{ Applied: true, Applying: false }] && Save(device).Keys.Count == 1;

    async Task RunCase(AtKill expected)
    {
        string device = Path.Combine(m_Dir, expected.Step);
        await Task.Yield();
        using (AppProcess.Running first = Start(device, expected.Step, hold: true))
        {
            Assert.True(first.WaitUntil(() => first.Output.Contains(HoldingLine + expected.Step + ".", StringComparison.Ordinal), TimeSpan.FromSeconds(150)),
                $"{expected.Step}: the claim did not reach its step\n{first.Output}");
            first.Kill();
        }
        List<BattlePassRewardReceipt> atKill = Receipts(device);
        var (keys, coins) = Save(device);
        Assert.True(expected.Receipt is { } flags ? atKill is [var r] && (r.Applied, r.Applying) == flags : atKill.Count == 0,
            $"{expected.Step}: the journal holds {JsonSerializer.Serialize(atKill, s_Json)}");
        Assert.True(expected.SaveHasKey == (keys.Count == 1), $"{expected.Step}: the save holds {keys.Count} receipt keys");

        // A claim that left nothing behind is made again by the player; any other is settled by the start alone.
        using (AppProcess.Running next = Start(device, expected.Receipt is null ? expected.Step : null, hold: false))
        {
            Assert.True(next.WaitUntil(() => Settled(device), TimeSpan.FromSeconds(150)), $"{expected.Step}: the claim was not settled\n{next.Output}");
            next.Kill();
        }
        BattlePassRewardReceipt settled = Assert.Single(Receipts(device));
        int reward = settled.Rewards.items.Where(i => i.Type == InventoryItemType.Coins).Sum(i => i.Amount);
        Assert.True(reward > 0, $"{expected.Step}: the first free milestone pays no gold");
        Assert.Equal((expected.Step, coins + (expected.PaidAtRestart ? reward : 0)), (expected.Step, Save(device).Coins));
    }

    [SkippableFact]
    public async Task AClaimKilledAfterEachOfItsSteps_LeavesTheJournalAndSaveAsExpected_AndTheNextStartPaysItOnce()
    {
        Skip.If(ClaimVariable.Length == 0, "a release build has no scripted season pass claim.");
        await Task.WhenAll(s_Cases.Select(c => Task.Run(() => RunCase(c))));
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
