using System.Text.Json;
using Bastionfray.Game.SeasonPass;

namespace Bastionfray.App.Tests;

/// <summary>
/// The game killed outright after the store charged the season pass and before the store manager
/// booked it, then started again: the store delivers the transaction again, the waiting purchase
/// is paid with it, the featured hero is saved and the server unlocks the track, with one charge.
/// </summary>
public sealed class SeasonPassPurchaseKillTests : IDisposable
{
    const string Product = "bastionfray.pass.season";
    const string UnlockedLine = "Track 'battlepass_premium' unlocked via product 'bastionfray.pass.season'";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

#if DEBUG
    const string BuyVariable = ScriptedBattlePass.BuyVariable, ArenaVariable = ScriptedBattlePass.ArenaVariable;
    const string HoldVariable = ScriptedBattlePass.HoldVariable, HoldingLine = ScriptedBattlePass.ChargeHoldingLine;
#else
    const string BuyVariable = "", ArenaVariable = "", HoldVariable = "", HoldingLine = "";
#endif

    AppProcess.Running Start(bool buy) => new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", _dir], new Dictionary<string, string?>
    {
        ["BASTIONFRAY_NETWORK"] = "online",
        [BuyVariable] = buy ? "1" : null,
        [HoldVariable] = buy ? "1" : null,
        [ArenaVariable] = "4",
    });

    JsonElement Intent()
    {
        string file = Directory.GetFiles(_dir, "battle-pass-progress-*.json").Single();
        return JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("Purchases").EnumerateObject().Single().Value;
    }

    int Charges() => File.ReadAllText(Path.Combine(_dir, "store-transactions.json")).Split(Product).Length - 1;

    [SkippableFact]
    public void KilledBetweenTheStoresChargeAndItsBooking_TheNextStartPaysTheWaitingPurchaseAndUnlocksIt_WithOneCharge()
    {
        Skip.If(BuyVariable.Length == 0, "a release build has no scripted season pass purchase.");
        using (AppProcess.Running first = Start(buy: true))
        {
            Assert.True(first.WaitUntil(() => first.Output.Contains(HoldingLine, StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                $"the store did not charge\n{first.Output}");
            first.Kill();
        }
        JsonElement waiting = Intent();
        Assert.False(waiting.GetProperty("Paid").GetBoolean());
        Assert.Equal(1, Charges());

        using (AppProcess.Running second = Start(buy: false))
        {
            Assert.True(second.WaitUntil(() => second.Output.Contains(UnlockedLine, StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                $"the redelivered payment did not unlock the track\n{second.Output}");
            Assert.True(second.WaitUntil(() => Intent().GetProperty("Completed").GetBoolean(), TimeSpan.FromSeconds(30)), "the purchase was not completed");
            second.Kill();
        }
        JsonElement done = Intent();
        Assert.True(done.GetProperty("Paid").GetBoolean());
        Assert.True(done.GetProperty("HeroUnlockQueued").GetBoolean());
        Assert.False(string.IsNullOrEmpty(done.GetProperty("ReceiptSignature").GetString()));
        Assert.Equal(1, Charges());
    }
}
