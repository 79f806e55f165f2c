using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.App.Tests;

/// <summary>
/// The game killed outright again and again while it buys gem packs from the local store on one
/// data folder, then started once more to settle: every charged store transaction is granted
/// exactly once, and nothing is granted without one.
/// </summary>
public sealed class PurchaseKillTests : IDisposable
{
    const string Product = "bastionfray.gems.tiny";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

#if DEBUG
    const string ScriptVariable = ScriptedPurchases.Variable;
#else
    const string ScriptVariable = "";
#endif

    Dictionary<string, string?> Environment(bool buying) => new()
    {
        ["BASTIONFRAY_NETWORK"] = "online",
        [ScriptVariable] = buying ? Product : null,
    };

    AppProcess.Running Start(bool buying) =>
        new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", _dir], Environment(buying));

    List<StoreTransaction> Journal => TransactionJournal.Read(Path.Combine(_dir, TransactionJournal.FileName));

    [SkippableFact]
    public void KilledAtRandomPointsOfPurchases_EveryChargeIsGrantedOnce_AndNothingWithoutOne()
    {
        Skip.If(ScriptVariable.Length == 0, "a release build has no scripted purchases to buy with.");
        var random = new Random(20261227);
        for (int kill = 0; kill < 5; kill++)
        {
            using AppProcess.Running game = Start(buying: true);
            Assert.True(game.WaitUntil(() => game.Output.Contains("Loading complete.", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                $"run {kill} did not finish loading\n{game.Output}");
            int charged = Journal.Count(t => t.IsCharged);
            // Wait for this run's first charge, then a random moment of the purchases that follow.
            Assert.True(game.WaitUntil(() => Journal.Count(t => t.IsCharged) > charged, TimeSpan.FromSeconds(30)), $"run {kill} bought nothing\n{game.Output}");
            game.WaitUntil(() => false, TimeSpan.FromSeconds(random.NextDouble() * 2.5));
            Assert.False(game.HasExited, $"run {kill} ended by itself\n{game.Output}");
            game.Kill();
        }
        Assert.Contains(Journal, t => t.State == StoreTransactionState.Charged || t.State == StoreTransactionState.Finished);

        using (AppProcess.Running settle = Start(buying: false))
        {
            Assert.True(settle.WaitUntil(() => Journal.All(t => t.State != StoreTransactionState.Charged), TimeSpan.FromSeconds(90)),
                $"charged transactions were not delivered and booked\n{settle.Output}");
            settle.Kill();
        }

        List<string> charges = Journal.Where(t => t.IsCharged).Select(t => t.Id).ToList();
        InventoryData inventory = AppProcess.SavedSection<InventoryData>(_dir, InventoryData.SAVE_KEY);
        ProgressSave progress = AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY);

        Assert.Equal(charges.Order(StringComparer.Ordinal), inventory.ProcessedIapTransactionIds!.Order(StringComparer.Ordinal));
        Assert.Equal(charges.Count, progress.PurchasedIAPHistory.Count);
        Assert.Equal(charges.Count * IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, Product), inventory.SavedInventoryItems!.GetValueOrDefault((int)InventoryItemType.Gems));
    }
}
