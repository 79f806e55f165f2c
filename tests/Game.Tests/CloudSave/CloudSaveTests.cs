using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.CloudSave;

public sealed class CloudSaveStampTests
{
    static JsonObject Progress(long seconds, long matches, string? owner = null) =>
        new() { ["TAT"] = seconds, ["APM"] = matches, ["SGUID"] = owner };

    [Theory]
    // Within 60 s of play the match count decides; beyond it the play time does.
    [InlineData(1000, 10, 1060, 9, false, false)]
    [InlineData(1000, 10, 1061, 9, false, true)]
    [InlineData(1000, 9, 1040, 10, true, true)]
    // Equal saves: the cloud's at start, the local one after a synchronisation.
    [InlineData(500, 3, 500, 3, false, true)]
    [InlineData(500, 3, 500, 3, true, false)]
    [InlineData(-20, 0, 0, 0, true, false)]
    public void ShouldUseRemote_FollowsPlayTimeAndMatches(long localSeconds, long localMatches, long remoteSeconds, long remoteMatches, bool preferLocal, bool remoteWins)
    {
        Assert.Equal(remoteWins, CloudSaveStamp.ShouldUseRemote(Progress(localSeconds, localMatches, "me"), Progress(remoteSeconds, remoteMatches), "me", true, preferLocal));
    }

    static JsonNode Save(long seconds, int coins, float matchClock = 0f) => JsonNode.Parse(SaveModelJson.ToJson(StartupFixture.ModelWith(
        (ProgressSave.SAVE_KEY, new JsonObject { ["TAT"] = seconds, ["APM"] = 4, ["LTDS"] = new JsonObject { ["TRV"] = 1, ["ST"] = matchClock } }.ToJsonString()),
        (InventoryData.SAVE_KEY, new JsonObject { ["SI"] = new JsonObject { ["0"] = coins } }.ToJsonString()))))!;

    [Fact]
    public void TwoSaves_AreTheSameApartFromClocks_OnlyWhenNothingButThePlayTimeAndTheMatchClockDiffer()
    {
        Assert.True(CloudSaveStamp.SameApartFromClocks(Save(100, 5), Save(100, 5)));
        Assert.True(CloudSaveStamp.SameApartFromClocks(Save(100, 5, 3f), Save(160, 5, 63f)));
        Assert.False(CloudSaveStamp.SameApartFromClocks(Save(100, 5), Save(100, 6)));
        Assert.False(CloudSaveStamp.SameApartFromClocks(Save(100, 5, 3f), Save(160, 6, 63f)));
        Assert.False(CloudSaveStamp.SameApartFromClocks(Save(100, 5), null));
        Assert.True(CloudSaveStamp.SameApartFromClocks(null, null));
    }

    [Fact]
    public void TheOwnerAndTheMissingCloudSave_DecideBeforeThePlayTime()
    {
        Assert.True(CloudSaveStamp.ShouldUseRemote(Progress(9000, 90, "someone-else"), null, "me", false, false));
        Assert.False(CloudSaveStamp.ShouldUseRemote(Progress(0, 0), null, "me", false, false));
        Assert.Throws<ArgumentException>(() => CloudSaveStamp.ShouldUseRemote(null, null, "", true, false));
        Assert.True(CloudSaveStamp.MustPreserveLocalSave("someone-else", "me", null));
        Assert.False(CloudSaveStamp.MustPreserveLocalSave("someone-else", "me", "someone-else"));
        Assert.False(CloudSaveStamp.MustPreserveLocalSave(null, "me", null));
    }
}

/// <summary>The cloud save controller and the play lease over stand-ins, on the game's real-time clock.</summary>
public sealed class CloudSaveTests
{
    static int s_changes;

    /// <summary>A change of the save's content, written as the game writes one.</summary>
    static void Change()
    {
        FileBasedPrefs.AddDataToSaveFile("TestChange", ++s_changes);
        FileBasedPrefs.ManualySave(false);
    }

    /// <summary>What the play-time counter does every second the game runs: the progress section moves and the save is written.</summary>
    static void PlayFor(CloudSaveFixture f, int seconds)
    {
        GameDataManager root = GameDataManager.Instance!;
        for (int i = 0; i < seconds; i++)
        {
            root.ProgressSave!.TotalAppTime++;
            root.SaveData(true);
            f.Game.Host.RunSeconds(1f);
        }
    }

    static long UploadedPlayTime(CloudSaveManager.FileBasedPrefsSaveRemote uploaded) =>
        CloudSaveStamp.PlayedSeconds(CloudSaveStamp.ReadProgress(uploaded.fileBasedPrefsSaveFile));

    [Fact]
    public void APlayTimeThatAloneMoves_IsNotUploadedInAMatch_AndGoesUpOnceAfterFiveMinutesOfMainMenu()
    {
        using var f = new CloudSaveFixture();
        f.StartCloud();
        Assert.True(f.Game.RunUntil(() => f.Flushes.Count == 1, 11 * 60), "the local save was not uploaded after the start");

        f.Director.InitUI(true);
        PlayFor(f, 400);
        f.Cloud.SaveAndSyncNow();
        f.Game.Frame(5);
        Assert.Single(f.Flushes);

        f.Director.InitUI(false);
        double menu = f.Now;
        for (int second = 0; second < 310 && f.Flushes.Count < 2; second++) PlayFor(f, 1);
        Assert.True(f.Flushes.Count == 2, "nothing went up after five minutes in the main menu");
        Assert.InRange(f.Flushes[1].At - menu, 299, 311);
        int played = GameDataManager.Instance!.ProgressSave!.TotalAppTime;
        Assert.InRange(UploadedPlayTime(f.Flushes[1].Object), played - 1, played);
        PlayFor(f, 200);
        Assert.Equal(2, f.Flushes.Count);

        // A real change goes up ten seconds later, in a match as in the menu.
        f.Director.InitUI(true);
        Change();
        PlayFor(f, 12);
        Assert.Equal(3, f.Flushes.Count);
    }

    [Fact]
    public void TwoChangesThreeSecondsApart_AreOneUpload_TenSecondsAfterTheFirst_AndARefusedUploadIsRetriedAfterAMinute()
    {
        using var f = new CloudSaveFixture();
        f.StartCloud();
        // The start's own upload of the local save, ten seconds after the choice.
        Assert.True(f.Game.RunUntil(() => f.Flushes.Count == 1, 11 * 60), "the local save was not uploaded after the start");
        f.Game.Host.RunSeconds(15f);

        double first = f.Now;
        Change();
        f.Game.Host.RunSeconds(3f);
        Change();
        Assert.True(f.Game.RunUntil(() => f.Flushes.Count == 2, 20 * 60), "did not happen: f.Flushes.Count == 2");
        Assert.InRange(f.Flushes[1].At - first, 9.9, 10.2);
        f.Game.Host.RunSeconds(15f);
        Assert.Equal(2, f.Flushes.Count);

        f.FlushAnswers.Enqueue(new FlushResult { Status = FlushStatus.SequenceOutOfOrder, ErrorMessage = "the server holds sequence 7" });
        Change();
        Assert.True(f.Game.RunUntil(() => f.Flushes.Count == 3, 11 * 60), "did not happen: f.Flushes.Count == 3");
        double refused = f.Flushes[2].At;
        Assert.True(f.Game.RunUntil(() => f.Flushes.Count == 4, 70 * 60), "did not happen: f.Flushes.Count == 4");
        Assert.InRange(f.Flushes[3].At - refused, 59.9, 60.2);
        Assert.Contains("Cloud upload pending (SequenceOutOfOrder): the server holds sequence 7", f.Game.Warnings);
        Assert.NotNull(f.Flushes[3].Object.fileBasedPrefsSaveFile);
    }

    /// <summary>A quit uploads the save, taking the cloud step first when it had not run, or says in one line why it did not.</summary>
    [Theory]
    [InlineData("started", "Cloud save uploaded before quitting.")]
    [InlineData("not started", "Cloud save uploaded before quitting.")]
    [InlineData("copy deleted", "Cloud save not uploaded before quitting: the account's cloud copy was deleted.")]
    public void AQuit_UploadsTheSave_OrSaysWhyNot(string cloud, string line)
    {
        using var f = new CloudSaveFixture();
        if (cloud == "not started") f.AddCloud();
        else f.StartCloud();
        if (cloud == "copy deleted") ((IStorageObject)f.Remote).SetAsDeleted();
        int flushes = f.Flushes.Count;

        f.Cloud.FlushBeforeQuit();

        Assert.Contains(line, f.Game.Logged.Select(l => l.Message));
        Assert.Equal(cloud == "copy deleted" ? flushes : flushes + 1, f.Flushes.Count);
        Assert.True(f.Cloud.IsReady);
    }

    /// <summary>With the renewal unanswered, the lease's token ends a quarter second before the lease.</summary>
    [Theory]
    [InlineData(0, 20f, 18f)]
    [InlineData(120, 60f, 58f)]
    [InlineData(1, 1f, 1f)]
    public void TheServersHint_SetsTheLeaseAndItsRenewal(long hint, float lease, float renewal)
    {
        using var f = new CloudSaveFixture();
        f.Presence = () => new PresencePingResult { InstallationMutexStatus = PresenceInstallationMutexStatus.Ok, NextPingInSeconds = hint };
        f.TakeLease();
        CancellationToken token = f.Lease.LeaseToken;
        double taken = f.Pings[0];
        f.Unanswered = true;

        Assert.True(f.Game.RunUntil(() => token.IsCancellationRequested, (int)(lease * 60) + 10), "did not happen: token.IsCancellationRequested");
        Assert.InRange(f.Now - taken, lease - 0.25 - 0.05, lease - 0.25 + 0.05);
        Assert.True(f.Game.RunUntil(() => f.Pings.Count > 1, (int)(renewal * 60) + 10), "did not happen: f.Pings.Count > 1");
        Assert.InRange(f.Pings[1] - taken, renewal - 0.05, renewal + 0.05);
    }

    /// <summary>
    /// A start whose stored session had ended (its account was joined into another): the ping on that session comes back
    /// refused only once the start has won a session of the account kept. The lease is asked for that account, with its
    /// session, and held before play goes on, instead of the start playing on without it.
    /// </summary>
    [Fact]
    public void APingRefusedOnTheEndedSession_OnceTheStartWonItsSessionBack_AsksForTheAccountSignedInNow()
    {
        using var f = new CloudSaveFixture();
        f.NextPing = () =>
        {
            f.SignedIn = "the-account-kept";
            return new Error<PresenceError>(PresenceError.RequestFailed, "Status(StatusCode=\"Unauthenticated\", Detail=\"the session has ended\")");
        };

        f.TakeLease();

        Assert.Equal(2, f.Pings.Count);
        Assert.True(f.Lease.HasLease);
        Assert.Contains(f.Game.Logged, l => l.Message.StartsWith("The session was won back for another account", StringComparison.Ordinal));
    }

    /// <summary>A headless run that races its frames: the lease is renewed by the machine's clock, which the server's lease runs on.</summary>
    [Fact]
    public void TheLeasesRenewal_KeepsToTheMachinesClock_WhileTheFramesRaceAhead()
    {
        var wall = new ManualTimeSource();
        using var f = new CloudSaveFixture(wallClock: wall);
        f.TakeLease();
        int pings = f.Pings.Count;

        f.Game.Host.RunSeconds(60f);
        Assert.Equal(pings, f.Pings.Count);
        Assert.True(f.Lease.HasLease);
        // The server's hint is 30 s: the renewal goes 2 s before the lease ends.
        wall.Advance(28);
        f.Game.Frame(2);
        Assert.Equal(pings + 1, f.Pings.Count);
    }

    /// <summary>The local save with its play time set to <paramref name="seconds"/>.</summary>
    static FileBasedPrefsSaveFileModel PlayedFor(long seconds)
    {
        FileBasedPrefsSaveFileModel model = SaveFileValidation.Clone(FileBasedPrefs.LatestData!);
        FileBasedPrefsSaveFileModel.StringItem progress = model.StringData.Single(i => i.Key == "PSK");
        JsonObject json = JsonNode.Parse(progress.Value)!.AsObject();
        json["TAT"] = seconds;
        progress.Value = json.ToJsonString();
        return model;
    }

    [Fact]
    public void ACloudCopyThatWinsAfterASync_WaitsOutsideTheMainMenu_WithUploadsHeld_AndReplacesTheSaveInTheIdleMenu()
    {
        using var f = new CloudSaveFixture();
        f.StartCloud();
        Assert.True(f.Game.RunUntil(() => f.Flushes.Count == 1, 11 * 60), "did not happen: f.Flushes.Count == 1");
        f.Director.InitUI(true);
        f.Remote.fileBasedPrefsSaveFile = PlayedFor(5000);
        f.Synced!();
        f.Game.Frame(5);
        Assert.True(f.Cloud.HasPendingSync);
        Change();
        f.Game.Host.RunSeconds(15f);
        Assert.Single(f.Flushes);
        Assert.NotEqual(5000, CloudSaveStamp.PlayedSeconds(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData)));

        f.Director.InitUI(false);
        Assert.True(f.Game.RunUntil(() => !f.Cloud.HasPendingSync && GameDataManager.Instance is { IsReplacingSave: false } && f.Cloud.IsReady, 20 * 60), "did not happen: !f.Cloud.HasPendingSync && GameDataManager.Instance is { IsReplacingSave: false } && f.Cloud.IsReady");

        Assert.InRange(CloudSaveStamp.PlayedSeconds(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData)), 5000, 5030);
        Assert.True(File.Exists(Path.Combine(f.Game.DataDir, PreCloudSaveBackup.LatestFileName)));
    }

    [Fact]
    public void TheSaveOfAnAccountThePlayerSwitchedTo_ReplacesTheLocalSaveTheRulesWouldKeep_OnceTheMenuIsIdle_AndTheLocalOneIsKept_AndWhatWaitsForTheCloudSaveHearsOfIt()
    {
        using var f = new CloudSaveFixture();
        f.StartCloud();
        Assert.True(f.Game.RunUntil(() => f.Flushes.Count == 1, 11 * 60), "did not happen: f.Flushes.Count == 1");
        f.Director.InitUI(true);
        File.Delete(Path.Combine(f.Game.DataDir, PreCloudSaveBackup.LatestFileName));
        // As long played as the local save, which the usual rules would keep.
        FileBasedPrefsSaveFileModel chosen = PlayedFor(CloudSaveStamp.PlayedSeconds(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData)));
        FileBasedPrefsSaveFileModel.StringItem inventory = chosen.StringData.Single(i => i.Key == InventoryData.SAVE_KEY);
        JsonObject json = JsonNode.Parse(inventory.Value)!.AsObject();
        json["SI"] = new JsonObject { ["0"] = 4321 };
        inventory.Value = json.ToJsonString();
        f.Remote.fileBasedPrefsSaveFile = chosen;
        Assert.NotEqual(4321, AccountProgress.Read(FileBasedPrefs.LatestData).Coins);

        Task adopted = f.Cloud.AdoptSwitchedAccountAsync("user-0", CancellationToken.None);
        Assert.True(f.Game.RunUntil(() => adopted.IsCompleted, 60), "did not happen: adopted.IsCompleted");
        f.Game.Host.RunSeconds(2f);
        Assert.True(f.Cloud.HasSwitchPending);

        // The season pass starts for an account once a change of the cloud save's availability finds it usable.
        int world = Environment.CurrentManagedThreadId;
        bool announcedUsable = false;
        void OnAvailability()
        {
            if (Environment.CurrentManagedThreadId == world && f.Cloud is { IsReady: true, HasPendingSync: false, UploadBlockedBySync: false }) announcedUsable = true;
        }
        f.Availability.Changed += OnAvailability;
        try
        {
            f.Director.InitUI(false);
            Assert.True(f.Game.RunUntil(() => !f.Cloud.HasSwitchPending && GameDataManager.Instance is { IsReplacingSave: false } && f.Cloud.IsReady, 20 * 60), "did not happen: !f.Cloud.HasSwitchPending && GameDataManager.Instance is { IsReplacingSave: false } && f.Cloud.IsReady");
            Assert.True(f.Game.RunUntil(() => announcedUsable, 60), "no availability change announced the switched account's cloud save once it was usable");
        }
        finally
        {
            f.Availability.Changed -= OnAvailability;
        }
        Assert.Equal(4321, AccountProgress.Read(FileBasedPrefs.LatestData).Coins);
        Assert.True(File.Exists(Path.Combine(f.Game.DataDir, PreCloudSaveBackup.LatestFileName)));
    }

    [Theory]
    [InlineData("a sync check that finds the copy it knows")]
    [InlineData("a start that met the server once play began, settled for the local save")]
    public void WhatWaitsForTheCloudSave_HearsItIsUsable_OnceAStepThatHeldItEnds(string step)
    {
        using var f = new CloudSaveFixture();
        int world = Environment.CurrentManagedThreadId;
        bool announcedUsable = false;
        void OnAvailability()
        {
            if (Environment.CurrentManagedThreadId == world && f.Cloud is { IsReady: true, HasPendingSync: false, UploadBlockedBySync: false }) announcedUsable = true;
        }
        if (step.StartsWith("a sync check", StringComparison.Ordinal))
        {
            f.StartCloud();
            Assert.True(f.Game.RunUntil(() => !f.Cloud.UploadBlockedBySync, 600), "the cloud save stayed held after its start");
            f.Availability.Changed += OnAvailability;
            f.Synced!();
        }
        else
        {
            f.AddCloud();
            f.Availability.Changed += OnAvailability;
            f.Cloud.StartRoutine(f.Cloud.InitManager(true));
        }
        try
        {
            Assert.True(f.Game.RunUntil(() => announcedUsable, 600), $"after {step}, no availability change announced the cloud save usable");
        }
        finally
        {
            f.Availability.Changed -= OnAvailability;
        }
        Assert.Equal(CloudSaveFixture.UserId, f.Cloud.NakamaUserId);
    }

    [Fact]
    public void WhatWaitsForTheCloudSave_HearsItsOwnWorlds_AndNeverOneOfAnotherWorldInTheProcess()
    {
        int heardThere = 0;
        using var other = new WorldOnItsThread<StartupFixture>(() => new StartupFixture(StartupFixture.EmptyScene));
        other.Run(run =>
        {
            run.Services.Get<IBattlePassHost>()!.CloudSaveAvailabilityChanged += () => Interlocked.Increment(ref heardThere);
            return true;
        });
        using var f = new CloudSaveFixture();
        int heardHere = 0;
        f.Game.Services.Get<IBattlePassHost>()!.CloudSaveAvailabilityChanged += () => heardHere++;

        f.StartCloud();
        Assert.True(f.Game.RunUntil(() => f.Cloud.ReadyUserId.Length > 0, 600), "the cloud save did not become usable");

        Assert.True(heardHere > 0, "the season pass of the cloud save's own world heard nothing");
        Assert.Equal(0, Volatile.Read(ref heardThere));
    }

    [Fact]
    public void ARestore_KeepsTheSaveItReplacesAsACopyOfItsOwn_WhoseRestoreUndoesIt_AndARestoreWaitsForTheIdleMenu()
    {
        using var f = new CloudSaveFixture();
        f.StartCloud();
        static long Played() => CloudSaveStamp.PlayedSeconds(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData));
        bool Idle() => GameDataManager.Instance is { IsReplacingSave: false } && LoadingManager.Instance?.IsLoadingComplete == true;
        FileBasedPrefsSaveFileModel kept = SaveFileValidation.Clone(FileBasedPrefs.LatestData!);
        kept.StringData.Single(i => i.Key == "PSK").Value = PlayedFor(700).StringData.Single(i => i.Key == "PSK").Value;
        PreCloudSaveBackup.Create(f.Game.DataDir, kept);
        f.Director.InitUI(true);
        Assert.False(f.Cloud.RestoreSaveBackup(PreCloudSaveBackup.LatestFileName));

        f.Director.InitUI(false);
        long before = Played();

        Assert.True(f.Cloud.RestoreSaveBackup(PreCloudSaveBackup.LatestFileName));
        Assert.True(f.Game.RunUntil(Idle, 20 * 60), "did not happen: Idle");
        Assert.InRange(Played(), 700, 720);
        // The copy brought back runs now; the save it replaced is the copy there is to bring back.
        Assert.Equal([KeptSaves.ReplacedByRestorePrefix + ".save"], f.Cloud.ListSaveBackups());
        Assert.True(f.Cloud.RestoreSaveBackup(KeptSaves.ReplacedByRestorePrefix + ".save"));
        Assert.True(f.Game.RunUntil(Idle, 20 * 60), "did not happen: Idle");
        Assert.InRange(Played(), before, before + 20);
        string undone = Assert.Single(f.Cloud.ListSaveBackups());
        Assert.InRange(CloudSaveStamp.PlayedSeconds(CloudSaveStamp.ReadProgress(KeptSaves.Load(f.Game.DataDir, undone))), 700, 720);
    }

    [Fact]
    public void AConflict_StopsTimeInputAndSaving_ShowsWhy_AndItsButtonQuits_WithTheSaveWritten()
    {
        using var f = new CloudSaveFixture();
        f.StartCloud();
        f.Presence = () => new PresencePingResult { InstallationMutexStatus = PresenceInstallationMutexStatus.Conflict };
        int writes = f.Game.SaveWrites.Count;

        Assert.True(f.Game.RunUntil(() => f.Lease.IsBlocked, 40 * 60), "did not happen: f.Lease.IsBlocked");
        f.Game.Frame(5);

        Assert.True(f.Game.SaveWrites.Count > writes, "the save was not written before the stop");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(GameDataManager.Instance!.BLOCK_STATE);
        Assert.False(f.Cloud.IsReady);
        Assert.True(f.Prompt.IsShowing);
        Assert.Equal(AccountPlayLock.Message, f.Prompt.Message);
        Assert.False(f.Game.Host.QuitRequested);
        f.Prompt.CloseButton!.OnClick.Invoke();
        Assert.True(f.Game.Host.QuitRequested);
    }

    [Fact]
    public void AConflictThatRunsOut_IsAskedAgainEveryFiveSeconds_AndPlayGoesOnOnceTheLeaseIsHad()
    {
        using var f = new CloudSaveFixture();
        f.StartCloud();
        f.Presence = () => new PresencePingResult { InstallationMutexStatus = PresenceInstallationMutexStatus.Conflict };
        Assert.True(f.Game.RunUntil(() => f.Lease.IsBlocked, 40 * 60));
        int pings = f.Pings.Count;
        f.Game.Host.RunSeconds(12f);
        Assert.Equal(pings + 2, f.Pings.Count);
        Assert.True(f.Prompt.IsShowing);
        Assert.Equal(0f, Time.TimeScale);

        f.Presence = () => new PresencePingResult { InstallationMutexStatus = PresenceInstallationMutexStatus.Ok, NextPingInSeconds = 30 };
        Assert.True(f.Game.RunUntil(() => !f.Lease.IsBlocked, 6 * 60), "the lease was not asked for again");
        f.Game.Frame();

        Assert.True(f.Lease.HasLease);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameDataManager.Instance!.BLOCK_STATE);
        Assert.False(f.Prompt.IsShowing);
        Assert.False(f.Game.Host.QuitRequested);
        Assert.Contains(f.Game.Logged, l => l.Message == "The account is free again; the game goes on.");
    }
}
