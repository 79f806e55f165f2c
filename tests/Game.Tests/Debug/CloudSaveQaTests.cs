using System.Text.Json.Nodes;
using Bastionfray.Game.Debug.CloudSaveQa;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Tests.Meta.Shop;

namespace Bastionfray.Game.Tests.Debug;

/// <summary>The cloud-save QA recorder: its run folder, automatic checks and manual cases.</summary>
public sealed class CloudSaveQaTests : IDisposable
{
    static readonly DateTime s_start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly string _root = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "qa-" + Guid.NewGuid().ToString("N"));
    DateTime _now = s_start;
    readonly List<string> _warnings = [];

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    CloudSaveTestRun NewRun(bool fresh = true)
    {
        var run = new CloudSaveTestRun(_root, fresh, () => _now, _warnings.Add);
        run.BeginSession(new JsonObject { ["gameDevBuild"] = false });
        return run;
    }

    const string Model = """{"StringData":[{"Key":"PSK","Value":"{\"TAT\":120,\"APM\":3,\"PI\":{\"PlayerLevel\":2,\"VictoryPoints\":150}}"}],"IntData":[],"FloatData":[],"BoolData":[]}""";

#if DEBUG
    [Fact]
    public void ARecordingGame_PassesEveryRule_ChecksItsOwnDiskWrites_AndItsSummaryHoldsTheRunId()
    {
        using var game = new ShopFixture();
        string qaRoot = Path.Combine(game.Run.DataDir, CloudSaveTestRun.RootFolderName);
        GameDataManager.Instance!.SaveData(true);
        Assert.False(Directory.Exists(qaRoot));

        CloudSaveTestPanel panel = CloudSaveTestPanel.Bootstrap(GameDataManager.Instance.Transform, new CloudSaveTestSettings { CloudSaveTestEnabled = true })!;
        CloudSaveTestRun run = panel.Run!;
        PlayerInventory.AddItem(GameDataManager.Instance.InventoryData, Game.Core.Types.InventoryItemType.Coins, 5, false);
        GameDataManager.Instance.SaveData(true);
        panel.Observe("PurchaseCallback", new { transaction = "txn-4711", account = "user-1" }, null);
        panel.Flush();

        var checks = run.State.AutomaticResults;
        Assert.Equal(46, checks.Count);
        Assert.All(checks.Where(c => c.Id.StartsWith("RULE", StringComparison.Ordinal)), c => Assert.Equal(CloudSaveTestState.Pass, c.Status));
        Assert.Equal(25, checks.Count(c => c.Kind == CloudSaveAutomaticTests.DetachedRule));
        Assert.Equal(CloudSaveTestState.Pass, run.Automatic!.Result("LIVE16").Status);
        Assert.Equal(CloudSaveTestState.Pass, run.Automatic.Result("LIVE12").Status);
        Assert.Equal(CloudSaveTestState.Pass, run.Automatic.Result("LIVE15").Status);
        // The recorder is not a development build of the game, so its configuration check fails, as it should.
        Assert.Equal(CloudSaveTestState.Fail, run.Automatic.Result("LIVE17").Status);
        string summary = File.ReadAllText(run.SummaryPath);
        Assert.Contains("Run: " + run.State.RunId, summary, StringComparison.Ordinal);
        Assert.Contains("Result: FAIL", summary, StringComparison.Ordinal);
        Assert.Equal(run.State.RunId, File.ReadAllText(Path.Combine(qaRoot, CloudSaveTestRun.PointerFile)));
        string report = File.ReadAllText(Path.Combine(run.DirectoryPath, "report.jsonl"));
        Assert.Contains("\"event\":\"DiskCheckpoint\"", report, StringComparison.Ordinal);
        Assert.DoesNotContain("txn-4711", report, StringComparison.Ordinal);
        Assert.DoesNotContain("user-1", report, StringComparison.Ordinal);
        Assert.Contains(CloudSaveQaFiles.HashBytes("txn-4711"u8), report, StringComparison.Ordinal);
    }

#endif

    [Fact]
    public void CS14_APassIsRefusedAt179SecondsAfterTheUnchangedSkipped_AcceptedAt180_AndUploadsInTheWindowTurnItToFail()
    {
        foreach (bool uploadInWindow in (bool[])[false, true])
        {
            CloudSaveTestRun run = NewRun();
            run.Begin("CS14", Model, Path.Combine(_root, "none.save"));
            run.Record("FlushCompleted", new JsonObject
            {
                ["status"] = "Skipped", ["remoteAdopted"] = false, ["currentRevision"] = 4, ["uploadedRevision"] = 4, ["dirty"] = false,
            }, null, null);
            if (uploadInWindow) run.Record("UploadStarted", [], Model, null);

            _now = _now.AddSeconds(179);
            var refused = Assert.Throws<InvalidOperationException>(() => run.Finish("PASS", "No retry.", "Log watched.", true, Model, null, "none"));
            Assert.Equal("CS14 needs an unchanged Skipped flush followed by at least 180 seconds of observation.", refused.Message);
            Assert.Equal("CS14", run.State.ActiveCase);

            _now = _now.AddSeconds(1);
            string status = run.Finish("PASS", "No retry.", "Log watched.", true, Model, null, "none");
            CloudSaveTestResult result = run.Result("CS14");
            if (uploadInWindow)
            {
                Assert.Equal(("FAIL", "No retry. Automatic observations contradicted PASS."), (status, result.Actual));
                Assert.Contains("Additional uploads occurred after an unchanged Skipped flush.", result.Violations);
            }
            else Assert.Equal(("PASS", "PASS"), (status, result.Status));
            Assert.Null(run.State.ActiveCase);
            Assert.DoesNotContain("Result: PASS", File.ReadAllText(run.SummaryPath), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void OverlappingUploadsInACase_AreOneViolation_AndAPassWithItIsStoredAsFail()
    {
        CloudSaveTestRun run = NewRun();
        run.Begin("CS12", Model, "none");
        run.Record("DirtyQueued", [], null, null);
        for (int i = 0; i < 3; i++) run.Record("UploadStarted", [], Model, null);

        Assert.Equal(["Overlapping application uploads observed."], run.Result("CS12").Violations);
        Assert.Equal(CloudSaveTestState.Fail, run.Automatic!.Result("LIVE03").Status);
        Assert.Equal("FAIL", run.Finish("PASS", "Uploads coalesced.", "Trace.", true, Model, null, "none"));
        Assert.EndsWith(" Automatic observations contradicted PASS.", run.Result("CS12").Actual, StringComparison.Ordinal);
        Assert.Equal(3, run.Result("CS12").Events["UploadStarted"]);
    }

    [Theory]
    [InlineData("../elsewhere")]
    [InlineData("run-1/../../x")]
    [InlineData("not-a-run")]
    [InlineData("run-missing")]
    public void ABadRunPointer_StartsAFreshRunWithAWarning_AndKeepsTheOldFolders(string pointer)
    {
        CloudSaveTestRun first = NewRun();
        File.WriteAllText(Path.Combine(_root, CloudSaveTestRun.PointerFile), pointer);

        CloudSaveTestRun second = NewRun(fresh: false);

        Assert.NotEqual(first.State.RunId, second.State.RunId);
        Assert.Equal([CloudSaveTestRun.ResumeFailedWarning], _warnings);
        Assert.True(File.Exists(Path.Combine(first.DirectoryPath, "state.json")));
        Assert.Equal(second.State.RunId, File.ReadAllText(Path.Combine(_root, CloudSaveTestRun.PointerFile)));
    }

    [Fact]
    public void AResumedRun_KeepsItsCases_AndArchivesTheEarlierSessionsChecks()
    {
        CloudSaveTestRun first = NewRun();
        first.Begin("CS02", Model, "none");
        first.Finish("BLOCKED", "No device.", "Lab closed.", false, Model, null, "none");

        CloudSaveTestRun second = NewRun(fresh: false);

        Assert.Equal(first.State.RunId, second.State.RunId);
        Assert.Equal("BLOCKED", second.Result("CS02").Status);
        Assert.Single(second.State.AutomaticHistory);
        Assert.Equal(2, second.State.Sessions.Count);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void TheCatalogue_HasFortyEightCases_AndRefusesAnUnknownId_AndAFinishWithoutACaseOrABadStatusChangesNothing()
    {
        Assert.Equal(48, CloudSaveTestCatalog.Cases.Count);
        Assert.Equal(13, CloudSaveTestCatalog.Cases.Count(c => c.IndependentReadback));
        Assert.Throws<KeyNotFoundException>(() => CloudSaveTestCatalog.Find("CS49"));

        CloudSaveTestRun run = NewRun();
        Assert.Equal("Start a case first.", Assert.Throws<InvalidOperationException>(() => run.Finish("PASS", "a", "b", true, Model, null, "none")).Message);
        run.Begin("CS24", Model, "none");
        Assert.Equal("Invalid case status.", Assert.Throws<InvalidOperationException>(() => run.Finish("DONE", "a", "b", true, Model, null, "none")).Message);
        Assert.Equal("This case requires an independent remote readback attachment.",
            Assert.Throws<InvalidOperationException>(() => run.Finish("PASS", "a", "b", true, Model, null, "none")).Message);
        Assert.Equal("Paste the inner save model with StringData, IntData, FloatData and BoolData arrays.",
            Assert.Throws<InvalidOperationException>(() => run.AttachRemote("""{"StringData":[]}""", "Device B")).Message);
        run.AttachRemote(Model, "Device B, account alias QA1");
        Assert.Equal("PASS", run.Finish("PASS", "Local won.", "Both devices show 120 s.", true, Model, null, "none"));
        Assert.Equal(2, run.Result("CS24").RemoteProgress!["playerLevel"]!.GetValue<int>());
    }

    [Fact]
    public void AReloadWithMissingStateAfterASafeOne_LeavesLIVE09NotRun_AndALaterUnsafeOneFailsIt()
    {
        CloudSaveTestRun run = NewRun();
        JsonObject Reload(bool inMainMenu, bool complete)
        {
            var data = new JsonObject { ["reason"] = "CloudReconciliation", ["inMainMenu"] = inMainMenu };
            foreach (string key in (string[])["saveLoaded", "loadingComplete", "canSave"]) data[key] = true;
            if (complete)
                foreach (string key in (string[])["transitionActive", "lootboxActive", "sequenceActive", "startupSequenceActive", "layoutEditing", "rewardPending", "blocked", "pauseDisabled", "replacingSave"])
                    data[key] = false;
            return data;
        }
        CloudSaveAutomaticResult live09() => run.Automatic!.Result("LIVE09");

        run.Record("SaveReloadRequested", Reload(true, true), null, null);
        Assert.Equal(CloudSaveTestState.Pass, live09().Status);
        run.Record("SaveReloadRequested", Reload(true, false), null, null);
        Assert.Equal((CloudSaveTestState.NotRun, "Cloud reload observed without complete state evidence."), (live09().Status, live09().Actual));
        run.Record("SaveReloadRequested", Reload(true, true), null, null);
        Assert.Equal(CloudSaveTestState.NotRun, live09().Status);
        run.Record("SaveReloadRequested", Reload(false, true), null, null);
        Assert.Equal(CloudSaveTestState.Fail, live09().Status);
    }
}
