using System.Text.Json.Nodes;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Gifts;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.CloudSave;

/// <summary>
/// Settings › Restore earlier save in the whole game with its cloud save: it asks first, saying what the current
/// save has that the kept one lacks; a gift claimed since comes along; the save it replaced is offered, and
/// restoring that undoes it; and the restored save stands against the account's cloud copy after a quit.
/// </summary>
public sealed class SaveRestoreTests
{
    const string Gift = "gift-4-wild";
    const string Kept = PreCloudSaveBackup.LatestFileName;

    static GameDataManager Root => GameDataManager.Instance!;

    static (int Matches, int Coins, int WildCards) Held() =>
        (Root.ProgressSave!.PlayedMatches, PlayerInventory.GetItem(Root.InventoryData, InventoryItemType.Coins), PlayerInventory.GetItem(Root.InventoryData, InventoryItemType.WildCards));

    /// <param name="cloud">The account's cloud copy at the start.</param>
    static CloudSaveFixture Started(Action<string>? seed = null, FileBasedPrefsSaveFileModel? cloud = null) =>
        CloudSaveFixture.ReturningPlayer(seed, cloud);

    /// <summary>A copy is kept of a save of a match and 1,805 coins; then a second battle pays 35 coins (its checkpoint says it is
    /// booked) and a gift of 4 wild cards is claimed. (Early matches, so that no match count unlocks a hero when a save is loaded.)</summary>
    static void KeepACopyThenPlayAndClaimAGift(CloudSaveFixture f)
    {
        Root.ProgressSave!.PlayedMatches = 1;
        PlayerInventory.SetItem(Root.InventoryData, InventoryItemType.Coins, 1805);
        Root.SaveData(true);
        PreCloudSaveBackup.Create(f.Game.DataDir, FileBasedPrefs.LatestData);
        Root.ProgressSave.PlayedMatches = 2;
        PlayerInventory.AddItem(Root.InventoryData, InventoryItemType.Coins, 35, false);
        OWKAnalyticsManager analytics = OWKAnalyticsManager.Instance!;
        analytics.SaveMatchTracking(new LevelTracking
        {
            Match = new MatchAnalyticsData { Id = "second", Level = 1, Turns = 3, Result = "win", EndReason = MatchEndReason.castle_destroyed, FinishSent = true },
        });
        Assert.True(analytics.FlushMatchCheckpoint(), "the match checkpoint was not written");
        GiftsManager gifts = GiftsManager.Instance!;
        gifts.LeaseHeld = () => true;
        Assert.True(gifts.GrantGiftRewards(Gift, new Dictionary<string, int> { ["wildcards"] = 4 }, Root.ProgressSave));
        Assert.Equal((2, 1840, 4), Held());
    }

    static SettingsUI OpenSettings(CloudSaveFixture f)
    {
        f.Game.Frame();
        OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
        var settings = Assert.IsType<SettingsUI>(UIDirector.Instance!.GetCurrentActivePanel());
        // The card takes its taps once it has grown in.
        f.Game.Host.RunSeconds(0.3f);
        return settings;
    }

    /// <summary>The restore card's one row, opened from the settings.</summary>
    static SceneObject OnlyRow(CloudSaveFixture f, out SettingsUI settings)
    {
        settings = OpenSettings(f);
        Assert.True(settings.RestoreSaveButton!.ActiveSelf, "the settings offer no earlier save");
        Press(settings.SceneObject, "BTN_RestoreSave");
        Assert.True(settings.RestorePanel!.SceneObject.ActiveSelf, "the restore card did not open");
        return Assert.Single(settings.RestorePanel.ShownRows);
    }

    static void Press(SceneObject root, string button) => UIPanel.FindDescendant(root, button)!.GetComponent<Button>()!.Press();

    static string Text(SceneObject row, string label) => UIPanel.FindDescendant(row, label)!.GetComponent<Label>()!.Text;

    static void RunUntilRestored(CloudSaveFixture f, string fileName) =>
        Assert.True(f.Game.RunUntil(() => f.Game.Logged.Any(l => l.Message.StartsWith("The kept save " + fileName + " was restored", StringComparison.Ordinal))
            && Root is { IsReplacingSave: false } && LoadingManager.Instance?.IsLoadingComplete == true, 60 * 60),
            $"{fileName} was not restored:\n" + string.Join("\n", f.Game.Logged.Select(l => l.Message).TakeLast(20)));

    [Fact]
    public void RestoringAsksFirst_KeepsTheGiftClaimedSince_AndOffersTheSaveItReplaced_WhoseRestoreUndoesIt()
    {
        using CloudSaveFixture f = Started();
        KeepACopyThenPlayAndClaimAGift(f);

        SceneObject row = OnlyRow(f, out SettingsUI settings);
        Assert.StartsWith("Kept before a cloud save, ", Text(row, "Name"));
        // Each count is kept whole on a line.
        Assert.Equal("Your current save has more: Battles\u00A01 · Coins\u00A035", Text(row, "Lacks"));
        // Asked, and cancelled: nothing changes.
        Press(settings.RestorePanel!.SceneObject, "BTN_RestoreCancel");
        f.Game.Frame(30);
        Assert.False(settings.RestorePanel.SceneObject.ActiveSelf);
        Assert.Equal((2, 1840, 4), Held());
        Assert.Equal([Kept], f.Cloud.ListSaveBackups());

        Press(OnlyRow(f, out _), "BTN_RestoreThis");
        RunUntilRestored(f, Kept);
        // The battle is given up as the card said; the gift the server will not send again stays.
        Assert.Equal((1, 1805, 4), Held());
        Assert.Contains(Gift, Root.InventoryData!.ProcessedGiftIds!);
        string replaced = Assert.Single(f.Cloud.ListSaveBackups());
        Assert.StartsWith(KeptSaves.ReplacedByRestorePrefix, replaced);

        row = OnlyRow(f, out _);
        Assert.StartsWith("Replaced by a restore, ", Text(row, "Name"));
        Assert.Equal("Your current save has no more battles, trophies, currencies or cards than this one.", Text(row, "Lacks"));
        Press(row, "BTN_RestoreThis");
        RunUntilRestored(f, replaced);
        Assert.Equal((2, 1840, 4), Held());
        Assert.StartsWith(KeptSaves.ReplacedByRestorePrefix, Assert.Single(f.Cloud.ListSaveBackups()));
    }

    /// <summary>The day's login reward is claimed after a copy was kept: the copy restored takes the claim in, its coins and its day, so
    /// the reward is neither lost nor due again; undoing the restore takes in nothing twice.</summary>
    [Fact]
    public void ARestoreAfterADailyLoginClaim_KeepsTheClaimsCoinsAndItsDay_Once()
    {
        using CloudSaveFixture f = Started();
        Root.ProgressSave!.PlayedMatches = ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 1;
        (Root.ProgressSave.DailyLoginDay, Root.ProgressSave.DailyLoginTick) = (0, 0);
        Root.SaveData(true);
        PreCloudSaveBackup.Create(f.Game.DataDir, FileBasedPrefs.LatestData);
        int Coins() => PlayerInventory.GetItem(Root.InventoryData, InventoryItemType.Coins);
        int before = Coins();
        Assert.NotNull(f.Game.Services.Get<DailyLoginClaims>()!.Claim(1));
        int claimed = Coins();
        Assert.True(claimed > before, "the day's reward paid no coins");

        Assert.True(f.Cloud.RestoreSaveBackup(Kept));
        RunUntilRestored(f, Kept);
        Assert.Equal((1, claimed, false), (Root.ProgressSave!.DailyLoginDay, Coins(), ProgressManager.Instance!.CheckDailyLoginReward()));

        string replaced = Assert.Single(f.Cloud.ListSaveBackups());
        f.Cloud.RestoreSaveBackupWhenIdle(replaced);
        RunUntilRestored(f, replaced);
        Assert.Equal((1, claimed), (Root.ProgressSave!.DailyLoginDay, Coins()));
    }

    /// <summary>A copy of <paramref name="save"/> whose progress section <paramref name="change"/> changed.</summary>
    static FileBasedPrefsSaveFileModel Changed(FileBasedPrefsSaveFileModel save, Action<JsonObject> change)
    {
        FileBasedPrefsSaveFileModel copy = SaveFileValidation.Clone(save);
        FileBasedPrefsSaveFileModel.StringItem progress = copy.StringData.Single(i => i.Key == ProgressSave.SAVE_KEY);
        JsonObject json = JsonNode.Parse(progress.Value)!.AsObject();
        change(json);
        progress.Value = json.ToJsonString();
        return copy;
    }

    /// <summary>The device's clock at 2026-12-31 <paramref name="hour"/>:<paramref name="minute"/> in its zone, an hour ahead of UTC.</summary>
    static ManualDeviceClock ClockAt(int hour, int minute)
    {
        var clock = new ManualDeviceClock(new DateTime(2026, 12, 31, hour - 1, minute, 0, DateTimeKind.Utc),
            TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1"));
        DeviceClock.Source = clock;
        return clock;
    }

    /// <summary>This device played a battle of its own (last at 10:21) after the one it took from the other device, whose save, the
    /// account's copy, has a battle this one lacks and more time played; the device plays nothing for 4 minutes. (Early matches: no
    /// tutorial holds the menu, which is idle for the account's copy to come in.)</summary>
    static ManualDeviceClock PlayedApart(CloudSaveFixture f, Action<JsonObject>? remote = null)
    {
        TutorialManager.Instance!.FinishCurrentTutorial();
        ManualDeviceClock clock = ClockAt(10, 21);
        Root.ProgressSave!.PlayedMatches = 2;
        Root.ProgressSave.TotalAppTime = 600;
        FileBasedPrefs.SetString(SaveLineage.Key, """[{"s":"d","m":2},{"s":"c","m":1}]""");
        Root.SaveData(true);
        clock.Advance(TimeSpan.FromMinutes(4));
        Root.SaveData(true);
        f.Remote.fileBasedPrefsSaveFile = Changed(FileBasedPrefs.LatestData!, p =>
        {
            (p["APM"], p["TAT"]) = (2, 2000);
            remote?.Invoke(p);
        });
        f.Remote.fileBasedPrefsSaveFile.UpdateOrAddData(SaveLineage.Key, """[{"s":"c","m":2}]""");
        return clock;
    }

    static void Reconnect(CloudSaveFixture f)
    {
        f.Cloud.StartRoutine(f.Cloud.InitManager(true));
        Assert.True(f.Game.RunUntil(() => f.Cloud is { IsReady: true, HasPendingSync: false } && Root is { IsReplacingSave: false }
            && LoadingManager.Instance?.IsLoadingComplete == true, 60 * 60),
            $"the choice against the account's copy did not end (ready {f.Cloud.IsReady}, pending {f.Cloud.HasPendingSync}, failure {f.Cloud.InitialLoadFailure}, tutorial {TutorialManager.Instance!.CurrentActiveTutorialIdx}, replace {Root.CanReplaceSaveNow}, on {UIDirector.Instance?.GetCurrentActivePanel()}):\n"
            + string.Join("\n", f.Game.Logged.Select(l => l.Message).Where(m => !m.StartsWith("DevozoVezar/ADS", StringComparison.Ordinal)).TakeLast(60)));
    }

    /// <summary>
    /// The progress set aside was last played at 10:21; the device starts again at 10:25, plays nothing, and the account's save
    /// from another device takes its place. The notice and the restore card tell the one time, when it was last played: not the
    /// start, nor when its copy was written.
    /// </summary>
    [Fact]
    public void TheNoticeAndTheRestoreCard_TellWhenTheProgressSetAsideWasLastPlayed_NotWhenItWasStartedOrCopied()
    {
        using CloudSaveFixture f = Started();
        PlayedApart(f, p => p["LPT"] = new DateTime(2026, 12, 31, 8, 50, 0, DateTimeKind.Utc).Ticks);
        var announced = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
        {
            if (args[0].valueBool) announced.Add(args[0].valueString);
        });
        Reconnect(f);

        Assert.InRange(Root.ProgressSave!.TotalAppTime, 2000, 2100);
        Assert.StartsWith("Your progress on this device, last played 2026-12-31 10:21, was kept aside, with battles this account's save lacks: 1.", Assert.Single(announced));
        SceneObject row = OnlyRow(f, out _);
        Assert.Equal("Kept before a cloud save, last played 2026-12-31 10:21", Text(row, "Name"));
        Assert.Contains(" · Battles\u00A02 · ", Text(row, "Holds"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The trophy road's notice of a coin step is up on the menu, not tapped yet, and a notice about the save waits behind it,
    /// when the account's save from another device takes this one's place: both tell of the save set aside, so neither they
    /// nor the hold on the step's coins come over the save brought in. The save set aside keeps them: restored, they show
    /// again, the coins reaching the counter with their notice.
    /// </summary>
    [Fact]
    public void ANoticeOfTheSaveSetAside_IsNotShownOverTheSaveBroughtIn_AndShowsAgainOnceItIsRestored()
    {
        const string RoadNotice = "Trophy road: +80 coins";
        const string BackupNotice = "Your save could not be read, so your progress was restored from the backup of 2026-12-31 10:00.";
        using CloudSaveFixture f = Started();
        TutorialManager.Instance!.FinishCurrentTutorial();
        UIDirector director = UIDirector.Instance!;
        ResourceContainer bar = ((MainMenueUI)director.MainMenuePanel!).resourceContainer!;
        FloatingTextPanel notices = director.Notices!;
        int Coins() => PlayerInventory.GetItem(Root.InventoryData, InventoryItemType.Coins);
        var announced = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
        {
            if (args[0].valueBool) announced.Add(args[0].valueString);
        });

        // Arena 1 with its first two steps paid: 35 trophies reach its third, 80 coins.
        ManualDeviceClock clock = ClockAt(10, 21);
        ProgressManager progress = ProgressManager.Instance!;
        progress.GetPlayerInfoData().VictoryPoints = 35;
        while (progress.GetCurrentArenaStep() < 2) progress.IncreaseArenaStep();
        Root.ProgressSave!.PlayedMatches = 2;
        Root.ProgressSave.TotalAppTime = 600;
        FileBasedPrefs.SetString(SaveLineage.Key, """[{"s":"d","m":2},{"s":"c","m":1}]""");
        NoticeGains gains = WorldState<NoticeGains>.Of(f.Game.Host.World).Value;
        KeptTelling step = Assert.Single(f.Game.Services.Get<TrophyRoad>()!.BookReached(1)).Receipt.Telling!;
        GrantNotice.Tell(gains, step, _ => (null, 0f));
        ProgressNotices kept = f.Game.Services.Get<ProgressNotices>()!;
        kept.Keep("SaveBackupRestoredX", "2026-12-31 10:00");
        kept.RaiseKept();
        Assert.True(f.Game.RunUntil(() => notices.ShownAnnouncement == RoadNotice, 600), "the road's notice did not show");
        Assert.Equal(1, notices.PendingAnnouncements);
        int withTheStep = Coins();

        clock.Advance(TimeSpan.FromMinutes(4));
        Root.SaveData(true);
        f.Remote.fileBasedPrefsSaveFile = Changed(FileBasedPrefs.LatestData!, p =>
        {
            (p["APM"], p["TAT"], p["LPT"]) = (2, 2000, new DateTime(2026, 12, 31, 8, 50, 0, DateTimeKind.Utc).Ticks);
            // Another device's save: neither notice is in it.
            (p["KT"], p["PN"]) = (new JsonArray(), new JsonArray());
        });
        f.Remote.fileBasedPrefsSaveFile.UpdateOrAddData(SaveLineage.Key, """[{"s":"c","m":2}]""");
        announced.Clear();
        Reconnect(f);
        Assert.InRange(Root.ProgressSave!.TotalAppTime, 2000, 2100);
        // The brought-in save's own word shows first and alone: that this device's progress was kept aside.
        var shownSince = new HashSet<string>();
        Assert.True(f.Game.RunUntil(() =>
        {
            if (notices.ShownAnnouncement is { } shown) shownSince.Add(shown);
            return notices.ShownAnnouncement?.StartsWith("Your progress on this device", StringComparison.Ordinal) == true;
        }, 1200), "the notice that the progress was kept aside did not show: " + string.Join(" | ", shownSince));
        Assert.Single(shownSince);
        Assert.Equal(0, notices.PendingAnnouncements);
        Assert.Empty(gains.Untold);
        // The save brought in tells its own coins, all of them.
        Assert.Equal(Coins(), bar.Displayed(InventoryItemType.Coins));

        Assert.True(f.Game.RunUntil(() => Root.CanReplaceSaveNow, 1200), "the menu did not come to rest");
        Assert.True(f.Cloud.RestoreSaveBackup(Kept));
        RunUntilRestored(f, Kept);
        Assert.Equal(withTheStep, Coins());
        Assert.True(f.Game.RunUntil(() =>
        {
            // Held until the notice shows.
            if (notices.ShownAnnouncement != RoadNotice) Assert.True(bar.Displayed(InventoryItemType.Coins) <= withTheStep - 80, $"the counter shows {bar.Displayed(InventoryItemType.Coins)} before the notice");
            return notices.ShownAnnouncement == RoadNotice;
        }, 1200), "the restored save's notice did not show: " + string.Join(" | ", announced));
        Assert.True(f.Game.RunUntil(() => bar.Displayed(InventoryItemType.Coins) == withTheStep, 600), "the coins did not reach the counter with the notice");
        Assert.True(f.Game.RunUntil(() => announced.Contains(BackupNotice), 1200), "the restored save's notice about itself was not raised");
    }

    /// <summary>
    /// A local save that won against its own last upload keeps only the cloud copy it replaced, which the card offers once the
    /// save being played holds more than it; a save kept twice is offered once. Each entry says when it was last played and
    /// what it holds, so the player tells them apart.
    /// </summary>
    [Fact]
    public void TheRestoreCard_NeverOffersTheSaveBeingPlayed_OffersASaveKeptTwiceOnce_AndEachEntrySaysWhenItWasPlayedAndWhatItHolds()
    {
        using CloudSaveFixture f = Started();
        ManualDeviceClock clock = ClockAt(9, 40);
        Root.ProgressSave!.PlayedMatches = 1;
        Root.SaveData(true);
        KeptSaves.KeepReplacedByRestore(f.Game.DataDir, FileBasedPrefs.LatestData!);
        clock.Set(new DateTime(2026, 12, 31, 9, 21, 0, DateTimeKind.Utc));
        Root.ProgressSave.PlayedMatches = 3;
        PlayerInventory.SetItem(Root.InventoryData, InventoryItemType.Coins, 1240);
        Root.ProgressSave.TotalAppTime += 300;
        Root.SaveData(true);

        clock.Advance(TimeSpan.FromMinutes(4));
        f.Remote.fileBasedPrefsSaveFile = Changed(FileBasedPrefs.LatestData!, p => p["TAT"] = (int)p["TAT"]! - 100);
        Reconnect(f);
        // Nothing replaced the local save: no copy of it is kept before the cloud's.
        Assert.Equal([KeptSaves.ReplacedCloudFileName, KeptSaves.ReplacedByRestorePrefix + ".save"], f.Cloud.ListSaveBackups().Order(StringComparer.Ordinal));
        // The cloud copy it replaced holds what the save being played holds, last played as it was: no earlier save.
        Assert.Equal(["Replaced by a restore, last played 2026-12-31 09:40"], Rows(f).Select(r => r.Name));

        // Once the player plays on, it is one; kept twice, it is offered once.
        clock.Advance(TimeSpan.FromMinutes(4));
        Root.ProgressSave.PlayedMatches = 4;
        Root.SaveData(true);
        PreCloudSaveBackup.Create(f.Game.DataDir, KeptSaves.Load(f.Game.DataDir, KeptSaves.ReplacedCloudFileName));
        (string Name, string Holds)[] rows = Rows(f);
        Assert.Equal(2, rows.Length);
        Assert.EndsWith(", last played 2026-12-31 10:21", rows[0].Name, StringComparison.Ordinal);
        Assert.Matches("^It holds: Arena\u00A01 · Trophies\u00A0\\d+ · Battles\u00A03 · Coins\u00A01,240 · Gems\u00A0\\d+ · Wild cards\u00A0\\d+ · Heroes\u00A0\\d+$", rows[0].Holds);
        Assert.Equal("Replaced by a restore, last played 2026-12-31 09:40", rows[1].Name);
        Assert.Contains(" · Battles\u00A01 · ", rows[1].Holds, StringComparison.Ordinal);
    }

    /// <summary>
    /// A battle played apart is kept aside when the account's save comes in; then another save with play of its own comes in
    /// (brought back by an operator, say) and sets the save of the first aside too. Neither copy is written over: the card offers
    /// both, one the player dismisses (after a second press) is gone, and the other is restored.
    /// </summary>
    [Fact]
    public void ProgressKeptAside_ThatNoOtherSaveHolds_IsNeverWrittenOver_AndStaysOnTheCardUntilDismissedOrRestored()
    {
        using CloudSaveFixture f = Started();
        ManualDeviceClock clock = PlayedApart(f);
        Reconnect(f);
        Assert.Equal([Kept], f.Cloud.ListSaveBackups());
        // The second fight's tutorial of the save that came in would hold the menu.
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.SEC_FIGHT);
        TutorialManager.Instance.FinishCurrentTutorial();
        Root.SaveData(true);

        // A save of three battles of play none of the others holds.
        clock.Advance(TimeSpan.FromMinutes(4));
        f.Remote.fileBasedPrefsSaveFile = Changed(FileBasedPrefs.LatestData!, p => (p["APM"], p["TAT"]) = (3, 4000));
        f.Remote.fileBasedPrefsSaveFile.UpdateOrAddData(SaveLineage.Key, """[{"s":"e","m":3}]""");
        Reconnect(f);

        const string Beside = "saveData_precloud_latest_2.save";
        Assert.Equal([Kept, Beside], f.Cloud.ListSaveBackups().Order(StringComparer.Ordinal));
        Assert.Equal(3, Root.ProgressSave!.PlayedMatches);
        Assert.Equal((2L, 2L), (Matches(Kept), Matches(Beside)));
        Assert.Equal(["d", "c"], Stretches(KeptSaves.Load(f.Game.DataDir, Beside)));
        SettingsUI settings = OpenSettings(f);
        Press(settings.SceneObject, "BTN_RestoreSave");
        Assert.Equal(2, settings.RestorePanel!.ShownRows.Count);
        SceneObject dismissed = settings.RestorePanel.ShownRows.Single(r => r.Name == "RestoreRow_" + Beside);
        Press(dismissed, "BTN_DismissThis");
        Assert.Equal([Kept, Beside], f.Cloud.ListSaveBackups().Order(StringComparer.Ordinal));
        Press(dismissed, "BTN_DismissThis");
        Assert.Equal([Kept], f.Cloud.ListSaveBackups());
        Press(Assert.Single(settings.RestorePanel.ShownRows), "BTN_RestoreThis");
        RunUntilRestored(f, Kept);
        Assert.Equal((2, true, false), (Root.ProgressSave!.PlayedMatches, Stretches(FileBasedPrefs.LatestData!).Contains("c"), Stretches(FileBasedPrefs.LatestData!).Contains("d")));

        long Matches(string kept) => CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(KeptSaves.Load(f.Game.DataDir, kept)));
        static string[] Stretches(FileBasedPrefsSaveFileModel save) => [.. SaveLineage.Read(save).Select(m => m.Stretch)];
    }

    /// <summary>
    /// The player restored an earlier save on another device, which went up to the account. This device has more time played and a
    /// battle of its own, and by the stamps its save would win: the restore stands all the same, this device's progress is kept aside
    /// and the player told so, and from then on the two saves are chosen between like any others.
    /// </summary>
    [Fact]
    public void ASaveRestoredOnAnotherDevice_StandsAgainstThisDevicesSaveWithMoreTimePlayed_WhichIsKeptAsideAndToldOf()
    {
        using CloudSaveFixture f = Started();
        TutorialManager.Instance!.FinishCurrentTutorial();
        ClockAt(10, 21);
        Root.ProgressSave!.PlayedMatches = 2;
        Root.ProgressSave.TotalAppTime = 5000;
        FileBasedPrefs.SetString(SaveLineage.Key, """[{"s":"a","m":2},{"s":"c","m":1}]""");
        Root.SaveData(true);
        FileBasedPrefsSaveFileModel restored = Changed(FileBasedPrefs.LatestData!, p => (p["APM"], p["TAT"]) = (1, 900));
        restored.UpdateOrAddData(SaveLineage.Key, """[{"s":"b","m":1},{"s":"c","m":1}]""");
        restored.UpdateOrAddData(RestoredSaves.Key, "restored-on-b");
        f.Remote.fileBasedPrefsSaveFile = restored;
        var announced = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
        {
            if (args[0].valueBool) announced.Add(args[0].valueString);
        });

        Reconnect(f);

        Assert.Equal((1, 900L), (Root.ProgressSave!.PlayedMatches, Root.ProgressSave.TotalAppTime / 100 * 100));
        Assert.Contains(f.Game.Logged, l => l.Message.StartsWith("The account's save is one the player restored on another device", StringComparison.Ordinal));
        Assert.Equal("An earlier save was restored on another device, and this device plays it from now on. Your progress on this device, last played "
            + "2026-12-31 10:21, was kept aside, with battles the restored save lacks: 1. To bring it back: Settings › Restore earlier save.", Assert.Single(announced));
        Assert.Equal(2, CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(KeptSaves.Load(f.Game.DataDir, Kept))));

        // Met once, the restore is a save like any other: the next choice goes by the stamps and tells nothing.
        TutorialManager.Instance!.FinishCurrentTutorial();
        f.Remote.fileBasedPrefsSaveFile = Changed(FileBasedPrefs.LatestData!, p => p["TAT"] = 100);
        Reconnect(f);
        Assert.Single(announced);
        Assert.Equal(1, Root.ProgressSave!.PlayedMatches);
    }

    static (string Name, string Holds)[] Rows(CloudSaveFixture f)
    {
        SettingsUI settings = OpenSettings(f);
        Press(settings.SceneObject, "BTN_RestoreSave");
        (string Name, string Holds)[] rows = [.. settings.RestorePanel!.ShownRows.Select(r => (Text(r, "Name"), Text(r, "Holds")))];
        Press(settings.RestorePanel.SceneObject, "BTN_RestoreCancel");
        f.Game.Frame(30);
        return rows;
    }

    [Fact]
    public void ARestoredSave_StandsAgainstTheAccountsFurtherCloudCopy_AfterAQuitBeforeTheNextChoice()
    {
        string folder = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "restored-" + Guid.NewGuid().ToString("N"));
        try
        {
            FileBasedPrefsSaveFileModel further;
            using (CloudSaveFixture first = Started())
            {
                KeepACopyThenPlayAndClaimAGift(first);
                Assert.True(first.Cloud.RestoreSaveBackup(Kept));
                RunUntilRestored(first, Kept);
                // The quit comes before the next reconnect: the cloud save is offline, nothing was chosen.
                Assert.False(first.Cloud.IsReady);
                first.Game.KeepFilesIn(folder);
                // The account's copy is the save the restore replaced, and further along.
                further = KeptSaves.Load(folder, Assert.Single(first.Cloud.ListSaveBackups()));
                FileBasedPrefsSaveFileModel.StringItem progress = further.StringData.Single(i => i.Key == ProgressSave.SAVE_KEY);
                JsonObject json = JsonNode.Parse(progress.Value)!.AsObject();
                json["TAT"] = 5000;
                progress.Value = json.ToJsonString();
            }
            Assert.True(File.Exists(Path.Combine(folder, RestoredSaveMark.FileName)), "the restore left no mark on disk");

            using CloudSaveFixture next = Started(dir =>
            {
                foreach (string file in Directory.GetFiles(folder)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            }, further);
            Assert.True(next.Game.RunUntil(() => next.Flushes.Any(u => CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(u.Object.fileBasedPrefsSaveFile)) == 1), 60 * 60),
                "the restored save did not go up in the cloud copy's place");
            // It goes up as the save the player chose, which every other device plays at its next choice.
            Assert.Contains(next.Flushes, u => u.Object.fileBasedPrefsSaveFile!.StringData.Any(i => i.Key == RestoredSaves.Key && i.Value.Length > 0));
            Assert.Equal((1, 1805, 4), Held());
            Assert.Contains(next.Game.Logged, l => l.Message == "The save the player brought back stands against the account's cloud copy.");
            Assert.False(File.Exists(Path.Combine(next.Game.DataDir, RestoredSaveMark.FileName)));
            // The cloud copy it stood against is kept, and offered.
            Assert.Contains(KeptSaves.ReplacedCloudFileName, next.Cloud.ListSaveBackups());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A device whose account was joined into this one brings back its own save from before the join, which names that
    /// account: it is this account's save, so it takes the gift claimed since and, after a quit, goes up to the account
    /// in the cloud copy's place instead of pausing the cloud save.
    /// </summary>
    [Fact]
    public void ASaveFromBeforeItsAccountWasJoinedIntoThisOne_IsThisAccountsSave_AndTheCloudSaveGoesOnAfterAQuit()
    {
        const string JoinedAway = "joined-away";
        string folder = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "joined-" + Guid.NewGuid().ToString("N"));
        try
        {
            FileBasedPrefsSaveFileModel further;
            using (CloudSaveFixture first = Started())
            {
                KeepACopyThenPlayAndClaimAGift(first);
                string kept = Path.Combine(first.Game.DataDir, Kept);
                FileBasedPrefsSaveFileModel copy = KeptSaves.Load(first.Game.DataDir, Kept);
                FileBasedPrefsSaveFileModel.StringItem progress = copy.StringData.Single(i => i.Key == ProgressSave.SAVE_KEY);
                JsonObject json = JsonNode.Parse(progress.Value)!.AsObject();
                json["SGUID"] = JoinedAway;
                progress.Value = json.ToJsonString();
                PreCloudSaveBackup.Write(kept, copy);
                JoinedAccounts.Record(JoinedAway, CloudSaveFixture.UserId);

                Assert.True(first.Cloud.RestoreSaveBackup(Kept));
                RunUntilRestored(first, Kept);
                Assert.Equal((1, 1805, 4), Held());
                first.Game.KeepFilesIn(folder);
                further = KeptSaves.Load(folder, Assert.Single(first.Cloud.ListSaveBackups()));
            }

            using CloudSaveFixture next = Started(dir =>
            {
                foreach (string file in Directory.GetFiles(folder)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            }, further);
            Assert.True(next.Game.RunUntil(() => next.Flushes.Any(u => CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(u.Object.fileBasedPrefsSaveFile)) == 1), 60 * 60),
                "the save brought back did not go up to the account:\n" + string.Join("\n", next.Game.Logged.Select(l => l.Message).TakeLast(20)));
            Assert.DoesNotContain(next.Game.Logged, l => l.Message.StartsWith("Cloud save paused", StringComparison.Ordinal));
            Assert.Equal((1, 1805, 4), Held());
            Assert.NotEqual(JoinedAway, Root.ProgressSave!.SaveGameUserId);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
