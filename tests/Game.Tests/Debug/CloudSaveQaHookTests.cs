#if DEBUG
using System.Text.Json.Nodes;
using Bastionfray.Game.Debug.CloudSaveQa;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Tests.CloudSave;
using Bastionfray.Game.Tests.Meta.Shop;

namespace Bastionfray.Game.Tests.Debug;

/// <summary>What the cloud save and the purchase flow tell a recording QA run.</summary>
public sealed class CloudSaveQaHookTests
{
    static List<(string Event, JsonObject Data)> Report(CloudSaveTestRun run) =>
        File.ReadLines(Path.Combine(run.DirectoryPath, "report.jsonl"))
            .Select(line => JsonNode.Parse(line)!.AsObject())
            .Select(o => (o["event"]!.GetValue<string>(), o["data"] as JsonObject ?? []))
            .ToList();

    [Fact]
    public void TheCloudSave_ReportsDirtyRevisions_ImmediateAndFocusCheckpoints_TheSyncedCache_AndAFailedLoad()
    {
        using var f = new CloudSaveFixture();
        f.StartCloud();
        Assert.True(f.Game.RunUntil(() => f.Flushes.Count == 1, 11 * 60), "the local save was not uploaded after the start");
        CloudSaveTestPanel panel = CloudSaveTestPanel.Bootstrap(GameDataManager.Instance!.Transform, new CloudSaveTestSettings { CloudSaveTestEnabled = true })!;

        FileBasedPrefs.ManualySave(false);
        f.Cloud.SaveAndSyncNow();
        f.Game.Host.SetFocused(false);
        f.Game.Frame(2);
        f.Game.Host.SetFocused(true);
        f.Synced!();
        f.Game.Frame(5);
        f.LoadFailure = new InvalidOperationException("the storage is gone");
        f.Cloud.StartRoutine(f.Cloud.InitManager(true));
        Assert.True(f.Game.RunUntil(() => f.Cloud.InitialLoadFailure is not null, 600), "the failed load was not noticed");
        panel.Flush();

        List<(string Event, JsonObject Data)> report = Report(panel.Run!);
        List<string> names = report.Select(r => r.Event).ToList();
        JsonObject dirty = report.First(r => r.Event == "DirtyQueued").Data;
        Assert.True(dirty["revision"]!.GetValue<long>() > 0);
        Assert.True(names.IndexOf("ImmediateCheckpointRequested") < names.LastIndexOf("DiskCheckpoint"));
        JsonObject focus = report.Single(r => r.Event == "FocusCheckpointRequested").Data;
        Assert.Equal((true, false, true), (focus["canSave"]!.GetValue<bool>(), focus["blocked"]!.GetValue<bool>(), focus["loadingComplete"]!.GetValue<bool>()));
        Assert.Contains("DiskCheckpoint", names.Skip(names.IndexOf("FocusCheckpointRequested")));
        JsonObject cache = report.Single(r => r.Event == "SyncCacheObserved").Data;
        Assert.NotNull(cache["snapshotSha256"]);
        Assert.NotEqual(CloudSaveFixture.UserId, cache["account"]!.GetValue<string>());
        Assert.True(File.Exists(Path.Combine(panel.Run!.DirectoryPath, "automatic", "last_sdk_cache.json")));
        JsonObject failed = report.Single(r => r.Event == "CloudLoadFailed").Data;
        Assert.Equal(("InvalidOperationException", true), (failed["errorType"]!.GetValue<string>(), failed["reconnecting"]!.GetValue<bool>()));
        Assert.NotNull(failed["durationSeconds"]);
    }

    [Fact]
    public void APurchase_IsReportedFromTheStoresCallbackToItsAcknowledgement_WithTheCheckpointBetween()
    {
        using var f = new ShopFixture();
        CloudSaveTestPanel panel = CloudSaveTestPanel.Bootstrap(GameDataManager.Instance!.Transform, new CloudSaveTestSettings { CloudSaveTestEnabled = true })!;
        List<bool> done = f.Buy(ProductIds.IAP_GEM_PACK_1);
        Assert.True(f.RunUntil(() => done.Count == 1), "the purchase did not finish");
        panel.Flush();

        List<string> names = Report(panel.Run!).Select(r => r.Event).ToList();
        int callback = names.IndexOf("PurchaseCallback"), confirm = names.IndexOf("PurchaseConfirmationRequested");
        Assert.InRange(callback, 0, confirm - 1);
        Assert.Contains("DiskCheckpoint", names.Skip(callback).Take(confirm - callback));
        Assert.Equal(CloudSaveTestState.Pass, panel.Run!.Automatic!.Result("LIVE14").Status);
        string transaction = Assert.Single(f.Store.Transactions).Id;
        Assert.DoesNotContain(transaction, File.ReadAllText(Path.Combine(panel.Run.DirectoryPath, "report.jsonl")), StringComparison.Ordinal);
    }
}
#endif
