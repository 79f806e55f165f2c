#if DEBUG
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Caches;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Tests.CloudSave;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass.Debug;
#endif

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>
/// The season pass's part of the debug full reset: every bound pass reset on the server and checked
/// there, the device's pass files and pending unlocks cleared; a failure puts them back as they were.
/// </summary>
public sealed class SeasonPassDebugResetTests
{
    /// <summary>The debug calls on the active container: the server's copy is reset unless it cannot be reached or refuses.</summary>
    sealed class FakeDebugService(FakePassService service) : IBattlePassDebugService
    {
        public readonly HashSet<string> Unreachable = new(StringComparer.Ordinal), Refusing = new(StringComparer.Ordinal);
        public readonly List<string> Locked = [];
        public Action<string>? DuringReset;

        FakeContainer Active => (FakeContainer)service.Containers[service.ActiveContainerId!];

        public Task<Result<BattlePassData, BattlePassError>> ResetAsync(CancellationToken cancellationToken = default)
        {
            FakeContainer container = Active;
            DuringReset?.Invoke(container.ContainerId);
            if (Unreachable.Contains(container.ContainerId)) container.AnswerFromCache = true;
            else if (!Refusing.Contains(container.ContainerId))
            {
                container.Server.Balance["tokens"] = 0;
                foreach (BattlePassTrackData track in container.Server.Tracks.Values)
                    foreach (BattlePassMilestoneData milestone in track.Milestones.Values) milestone.Status = BattlePassMilestoneStatus.Unclaimed;
            }
            return Task.FromResult<Result<BattlePassData, BattlePassError>>(container.Server.Clone());
        }

        public Task<Result<BattlePassData, BattlePassError>> SetTrackLockedAsync(string? trackId, bool locked, CancellationToken cancellationToken = default)
        {
            FakeContainer container = Active;
            Locked.Add(container.ContainerId + "/" + trackId);
            if (!Unreachable.Contains(container.ContainerId)) container.Server.Tracks[trackId!].Locked = locked;
            return Task.FromResult<Result<BattlePassData, BattlePassError>>(container.Server.Clone());
        }

        public Task<Result<BattlePassError>> ClearLocalCacheAsync(CancellationToken cancellationToken = default) => throw new NotSupportedException();
        public Task<Result<BattlePassData, BattlePassError>> SetTokensAsync(IReadOnlyDictionary<string, int>? balance, CancellationToken cancellationToken = default) =>
            throw new NotSupportedException();
        public Task<Result<BattlePassData, BattlePassError>> SetMilestoneStatusAsync(string? trackId, int milestoneNum, BattlePassMilestoneStatus status,
            CancellationToken cancellationToken = default) => throw new NotSupportedException();
        public Task<Result<BattlePassData, BattlePassError>> SetInfiniteClaimCountAsync(int infiniteClaimCount, CancellationToken cancellationToken = default) =>
            throw new NotSupportedException();
        public Task<Result<BattlePassData, BattlePassError>> UnlockTrackAsync(string? trackId, CancellationToken cancellationToken = default) =>
            throw new NotSupportedException();
    }

    sealed class Setup : IDisposable
    {
        public readonly FakeContainer First = new("a", "a-1"), Second = new("b", "b-1");
        public readonly SeasonPassRig Rig;
        public readonly FakeDebugService Debug;
        public readonly BattlePassPendingUnlockCache Pending = new();
        public readonly List<(int Unlocks, int Discarded)> Flushes = [];
        public readonly Dictionary<string, byte[]> FilesBefore;
        public readonly List<string> Warnings = [];

        public Setup()
        {
            foreach (FakeContainer container in new[] { First, Second })
            {
                container.Server.Balance["tokens"] = 250;
                container.Server.Tracks["battlepass_premium"].Locked = false;
                container.Server.Tracks["battlepass_free"].Milestones[1].Status = BattlePassMilestoneStatus.Claimed;
            }
            Rig = new SeasonPassRig(new FakeSchedule(("battle_pass", "a", "a-1", FeatureState.Running), ("battle_pass_b", "b", "b-1", FeatureState.Running)),
                First, Second);
            Debug = new FakeDebugService(Rig.Service);
            Rig.Backend.Add<IBattlePassDebugService>(Debug);
            Rig.Backend.Add(InterfaceFake<IStorageService>.Create().Fake
                .On("LoadAsync", _ => Task.FromResult(Pending))
                .On("Flush", _ =>
                {
                    Flushes.Add((Pending.Unlocks.Count, Pending.Discarded.Count));
                    return Task.FromResult(new FlushResult { Status = FlushStatus.Success });
                }).Proxy());
            Pending.Unlocks = [new PendingTrackUnlock { ContainerId = "a", TrackId = "battlepass_premium", InstanceId = "a-1" }];
            Pending.Discarded = [new BattlePassDiscardedUnlock { ContainerId = "old", TrackId = "battlepass_premium", InstanceId = "old-1" }];
            Assert.True(Rig.Initialize(), Rig.Pass.LastError);
            Rig.Game.Frame(5);
            Rig.Pass.DebugFullResetInProgress = () => true;
            Rig.Pass.LeaseLifetime = () => CancellationToken.None;
            // Something in each of the pass's files: a paid reward, tokens (of a pass no longer bound, so they stay), the cached features.
            BattlePassRewardPayout paid = Rig.Pass.ClaimReward("battlepass_free", 2);
            Assert.True(paid.Success, paid.Error);
            Rig.Pass.GetProgressStore()!.Award("old", "old-1", "match-1:base", 10);
            File.WriteAllText(Path.Combine(Rig.Pass.DataFolder, BattlePassRewardJournal.FileName(SeasonPassRig.User) + ".tmp"), "half a write");
            FilesBefore = PassFiles();
            Assert.Equal(4, FilesBefore.Count);
            Log.AddListener(OnLog);
        }

        void OnLog(LogLevel level, string message)
        {
            if (level == LogLevel.Warning) Warnings.Add(message);
        }

        public Dictionary<string, byte[]> PassFiles() =>
            Directory.GetFiles(Rig.Pass.DataFolder, "battle-pass-*").ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        public bool Reset() => Rig.Await(Rig.Pass.ResetActivePassForFullSaveAsync());

        public void Dispose()
        {
            Log.RemoveListener(OnLog);
            Rig.Dispose();
        }
    }

    [Fact]
    public void AResetOfTwoPasses_ClearsThemOnTheServer_AndTheDevicesFilesAndPendingUnlocks()
    {
        using var setup = new Setup();
        string logs = setup.Rig.Pass.GetAllActivFeatureLogs();
        Assert.StartsWith("Active battle pass features: 2\n\nFeatureId: battle_pass\nContainerId: a\nInstanceId: a-1\n", logs);
        Assert.Contains("Selected: True, Ready: True, Cache: True\nHeroType: 3, Tokens per match: 10, EffortDays: -1", logs);

        Assert.True(setup.Reset(), setup.Rig.Pass.LastFullSaveResetError);

        Assert.Null(setup.Rig.Pass.LastFullSaveResetError);
        foreach (FakeContainer container in new[] { setup.First, setup.Second })
        {
            Assert.Equal(0, container.Server.Balance["tokens"]);
            Assert.True(container.Server.Tracks["battlepass_premium"].Locked);
            Assert.DoesNotContain(container.Server.Tracks.Values.SelectMany(t => t.Milestones.Values), m => m.Status == BattlePassMilestoneStatus.Claimed);
        }
        Assert.Equal(["a/battlepass_premium", "b/battlepass_premium"], setup.Debug.Locked);
        Assert.Equal([(0, 0)], setup.Flushes);
        // Only the feature cache is written again, rebuilt from the fetch after the reset.
        Assert.Equal([BattlePassFeatureCache.FileName], setup.PassFiles().Keys);
        Assert.Equal("a", setup.Rig.Pass.ActiveContainerId);
        Assert.Empty(setup.Rig.Pass.RewardReceipts);
        Assert.Null(setup.Rig.Pass.GetProgressStore()!.FindTokens("old", "old-1"));
    }

    public static TheoryData<string, string, int> Failures() => new()
    {
        { "unreachable", BattlePassManager.ResetNotVerified, 250 },
        { "refusing", BattlePassManager.ProgressLeftOnServer, 250 },
        // The play lease ends while the second pass is reset on the server: that one stays reset.
        { "lease lost", new OperationCanceledException().Message, 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ASecondPassThatIsNotResetOnTheServer_FailsTheReset_AndPutsTheFilesAndPendingUnlocksBack(string second, string message, int secondTokens)
    {
        using var setup = new Setup();
        using var lease = new CancellationTokenSource();
        setup.Rig.Pass.LeaseLifetime = () => lease.Token;
        if (second == "lease lost") setup.Debug.DuringReset = id => { if (id == "b") lease.Cancel(); };
        else (second == "unreachable" ? setup.Debug.Unreachable : setup.Debug.Refusing).Add("b");
        setup.Rig.Pass.SetActiveContainerId("b");

        Assert.False(setup.Reset());

        Assert.Equal(message, setup.Rig.Pass.LastFullSaveResetError);
        Assert.Contains("Battle pass reset was not completed: " + message, setup.Warnings);
        Assert.Equal(0, setup.First.Server.Balance["tokens"]);
        Assert.Equal(secondTokens, setup.Second.Server.Balance["tokens"]);
        Dictionary<string, byte[]> after = setup.PassFiles();
        Assert.Equal(setup.FilesBefore.Keys.Order(), after.Keys.Order());
        Assert.All(setup.FilesBefore, file => Assert.Equal(file.Value, after[file.Key]));
        Assert.Equal([(0, 0), (1, 1)], setup.Flushes);
        Assert.Equal("b", setup.Rig.Pass.ActiveContainerId);
        Assert.Single(setup.Rig.Pass.RewardReceipts);
        Assert.Equal(10, setup.Rig.Pass.GetProgressStore()!.FindTokens("old", "old-1")!.Pending);
    }

    [Fact]
    public void ALogoutDuringTheReset_FailsIt_PutsTheAccountsFilesBack_ButNotTheSharedFeatureCache_AndSkipsTheUnlockFlush()
    {
        using var setup = new Setup();
        setup.Debug.DuringReset = id => { if (id == "b") setup.Rig.UserId = null; };

        Assert.False(setup.Reset());

        Assert.Equal("Account or season changed before resetting Battle Pass premium.", setup.Rig.Pass.LastFullSaveResetError);
        Dictionary<string, byte[]> after = setup.PassFiles();
        Assert.Equal(setup.FilesBefore.Keys.Where(name => name != BattlePassFeatureCache.FileName).Order(), after.Keys.Order());
        Assert.All(after, file => Assert.Equal(setup.FilesBefore[file.Key], file.Value));
        Assert.Equal([(0, 0)], setup.Flushes);
        Assert.Equal((1, 1), (setup.Pending.Unlocks.Count, setup.Pending.Discarded.Count));
    }

    [Fact]
    public void TheDebugToolsFullReset_AsksThePassFirst_AndKeepsTheGameSaveWhenThePassCannotBeReset()
    {
        using var setup = new Setup();
        setup.Debug.Unreachable.Add("a");
        setup.Rig.Pass.DebugFullResetInProgress = () => GameDataManager.Instance is { IsDebugFullResetInProgress: true };
        var dialog = new ScriptedNativeDialog();
        INativeDialog before = Devices.Dialog;
        Devices.Dialog = dialog;
        try
        {
            int gems = PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems);
            GameDataManager.Instance!.ResetFullSaveFromDebugUI();
            Assert.True(setup.Rig.Game.RunUntil(() => dialog.IsShowing, 600), "the reset did not end");
            Assert.Equal(("Debug reset failed", BattlePassManager.ResetNotVerified), (dialog.Title, dialog.Message));
            Assert.True(setup.Rig.Game.RunUntil(() => !GameDataManager.Instance.IsReplacingSave, 600), "did not happen: !GameDataManager.Instance.IsReplacingSave");
            Assert.Equal(gems, PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems));
            Assert.Single(setup.Rig.Pass.RewardReceipts);
        }
        finally
        {
            Devices.Dialog = before;
        }
    }

    [Fact]
    public void RefusedResets_TouchNothing_AndOnlyTheOnesInsideTheDebugResetWarn()
    {
        using var setup = new Setup();
        BattlePassManager pass = setup.Rig.Pass;
        (Action Break, Action Mend, string Message, bool Warns)[] cases =
        [
            (() => pass.DebugFullResetInProgress = () => false, () => pass.DebugFullResetInProgress = () => true, BattlePassManager.FullResetNeedsDebugButton, false),
            (() => pass.LeaseHeld = () => false, () => pass.LeaseHeld = () => true, BattlePassManager.NeedsConnectedAccount, true),
            (() => pass.IsOnline = () => false, () => pass.IsOnline = () => true, BattlePassManager.NeedsConnectedAccount, true),
            (() => setup.Rig.Backend.Remove<IBattlePassDebugService>(), () => setup.Rig.Backend.Add<IBattlePassDebugService>(setup.Debug),
                BattlePassManager.NeedsDebugService, true),
        ];
        foreach (var (breakIt, mend, message, warns) in cases)
        {
            breakIt();
            setup.Warnings.Clear();
            Assert.False(setup.Reset());
            Assert.Equal(message, pass.LastFullSaveResetError);
            Assert.Equal(warns ? [message] : [], setup.Warnings);
            mend();
        }
        Assert.Empty(setup.Flushes);
        Assert.Equal(250, setup.First.Server.Balance["tokens"]);
        Assert.Equal(setup.FilesBefore.Keys.Order(), setup.PassFiles().Keys.Order());
    }

    [Fact]
    public void TheBackup_RefusesABlankAccount_AndWritesEachFileBackByReplacingIt_NeverInPlace()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string progress = Path.Combine(dir, BattlePassProgressStore.FileName("u")), features = Path.Combine(dir, BattlePassFeatureCache.FileName);
            File.WriteAllText(progress, "old progress");
            File.WriteAllText(progress + ".tmp", "old temp");
            File.WriteAllText(features, "old features");
            File.WriteAllText(Path.Combine(dir, BattlePassProgressStore.FileName("someone-else")), "not this account");

            var blank = Assert.Throws<ArgumentException>(() => BattlePassDebugLocalFiles.DeleteForDebugReset(dir, " "));
            Assert.StartsWith(BattlePassDebugLocalFiles.NeedsAccount, blank.Message);
            Assert.Equal(4, Directory.GetFiles(dir).Length);

            BattlePassDebugLocalFiles backup = BattlePassDebugLocalFiles.DeleteForDebugReset(dir, "u");
            Assert.Equal([progress, progress + ".tmp", features], backup.Paths);
            Assert.Single(Directory.GetFiles(dir));

            // What the failed reset wrote meanwhile, held open as a reader would.
            File.WriteAllText(progress, "new progress");
            using var reader = new FileStream(progress, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            backup.Restore(includeFeatureCache: false);

            Assert.Equal("old progress", File.ReadAllText(progress));
            Assert.Equal("old temp", File.ReadAllText(progress + ".tmp"));
            Assert.False(File.Exists(features));
            // The old file was replaced by a complete new one in one step, not truncated and written over:
            // a kill at any moment leaves the old or the new content under the name, never a torn file.
            Assert.Equal("new progress", new StreamReader(reader).ReadToEnd());

            backup.Restore(includeFeatureCache: true);
            Assert.Equal("old features", File.ReadAllText(features));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
#endif
