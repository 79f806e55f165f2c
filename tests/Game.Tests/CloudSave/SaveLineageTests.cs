using System.Text.Json.Nodes;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.CloudSave;

/// <summary>Which battles a save alone holds, told by the marks its devices left on it, and what the player hears when a cloud copy sets them aside.</summary>
public sealed class SaveLineageTests
{
    /// <summary>A save with <paramref name="matches"/> played and these marks ("device:matches", newest first).</summary>
    static FileBasedPrefsSaveFileModel Save(long matches, params string[] marks)
    {
        var model = new FileBasedPrefsSaveFileModel();
        model.UpdateOrAddData(ProgressSave.SAVE_KEY, new JsonObject { ["APM"] = matches }.ToJsonString());
        if (marks.Length > 0)
            model.UpdateOrAddData(SaveLineage.Key, new JsonArray([.. marks.Select(m => (JsonNode)new JsonObject { ["d"] = m.Split(':')[0], ["m"] = long.Parse(m.Split(':')[1]) })]).ToJsonString());
        return model;
    }

    public static TheoryData<string, FileBasedPrefsSaveFileModel, FileBasedPrefsSaveFileModel, long?> Cases => new()
    {
        // This device took the other's save at 5, played one and uploaded; meanwhile the other played two offline and won.
        { "two devices apart", Save(6, "d:6", "c:5"), Save(7, "c:7"), 1 },
        // The other took this device's upload and played on: nothing of this device is lost.
        { "handed over", Save(6, "d:6", "c:5"), Save(7, "c:7", "d:6", "c:5"), null },
        { "handed over, then the other came back", Save(6, "d:6", "c:5"), Save(9, "c:9", "d:6", "c:5"), null },
        // A battle after this device's last upload never reached the account.
        { "a battle after the last upload", Save(7, "d:6"), Save(8, "c:8", "d:6"), 1 },
        { "battles after taking the other's save", Save(7, "c:5"), Save(6, "d:6", "c:5"), 2 },
        { "nothing in common", Save(3, "d:3"), Save(9, "c:9"), 3 },
        // Apart, with no battle of its own: something else (a purchase, an upgrade) is set aside.
        { "apart without a battle", Save(5, "d:5", "c:5"), Save(7, "c:7"), 0 },
        // A save that never went up with marks (a new player's, an older version's) tells nothing.
        { "no marks", Save(4), Save(9, "c:9"), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatOnlyIn_CountsTheBattlesSinceTheNewestMarkBothShare(string what, FileBasedPrefsSaveFileModel replaced, FileBasedPrefsSaveFileModel winner, long? battles)
    {
        Assert.NotNull(what);
        Assert.Equal(battles, SaveLineage.WhatOnlyIn(replaced, winner)?.Battles);
    }

    [Fact]
    public void Stamped_LeadsWithTheUploadingDevice_AtTheSavesMatches_AndKeepsTheNewestMarks()
    {
        FileBasedPrefsSaveFileModel save = Save(8, "d:6", "c:5");
        save.UpdateOrAddData(SaveLineage.Key, SaveLineage.Stamped(save, "d"));
        Assert.Equal([new("d", 8), new("c", 5)], SaveLineage.Read(save));
        save.UpdateOrAddData(SaveLineage.Key, SaveLineage.Stamped(save, "c"));
        Assert.Equal([new("c", 8), new("d", 8), new("c", 5)], SaveLineage.Read(save));

        FileBasedPrefsSaveFileModel long_ = Save(100, [.. Enumerable.Range(0, SaveLineage.MaxMarks).Select(i => (i % 2 == 0 ? "c" : "d") + ":" + (99 - i))]);
        long_.UpdateOrAddData(SaveLineage.Key, SaveLineage.Stamped(long_, "e"));
        IReadOnlyList<SaveLineage.Mark> kept = SaveLineage.Read(long_);
        Assert.Equal(SaveLineage.MaxMarks, kept.Count);
        Assert.Equal((new SaveLineage.Mark("e", 100), new SaveLineage.Mark("c", 69)), (kept[0], kept[^1]));
        Assert.DoesNotContain("installation", SaveLineage.DeviceMark("installation"));
    }

    static void Play(long matches, long seconds, string marks)
    {
        GameDataManager.Instance!.ProgressSave!.PlayedMatches = (int)matches;
        GameDataManager.Instance.ProgressSave.TotalAppTime = (int)seconds;
        FileBasedPrefs.SetString(SaveLineage.Key, marks);
        GameDataManager.Instance.SaveData(true);
    }

    static int Played() => GameDataManager.Instance!.ProgressSave!.PlayedMatches;

    /// <summary>The running save as the other device's upload: more battles and more play, with its marks.</summary>
    static FileBasedPrefsSaveFileModel OtherDevicesUpload(long matches, long seconds, string marks)
    {
        FileBasedPrefsSaveFileModel model = SaveFileValidation.Clone(FileBasedPrefs.LatestData!);
        FileBasedPrefsSaveFileModel.StringItem progress = model.StringData.Single(i => i.Key == ProgressSave.SAVE_KEY);
        JsonObject json = JsonNode.Parse(progress.Value)!.AsObject();
        (json["APM"], json["TAT"]) = (matches, seconds);
        progress.Value = json.ToJsonString();
        model.UpdateOrAddData(SaveLineage.Key, marks);
        return model;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACloudCopyThatLacksThisDevicesBattles_SetsThemAside_AndSaysWhatFromWhenAndWhere_AndTheSaveBroughtBackStands(bool apart)
    {
        using var f = new CloudSaveFixture();
        DeviceClock.Source = new ManualDeviceClock(new DateTime(2026, 12, 31, 9, 59, 0, DateTimeKind.Utc), TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1"));
        Play(6, 600, """[{"d":"d","m":6},{"d":"c","m":5}]""");
        f.Remote.fileBasedPrefsSaveFile = OtherDevicesUpload(7, 2000, apart ? """[{"d":"c","m":7}]""" : """[{"d":"c","m":7},{"d":"d","m":6},{"d":"c","m":5}]""");
        var announced = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
        {
            if (args[0].valueBool) announced.Add(args[0].valueString);
        });
        f.StartCloud();

        // The rule still takes the cloud copy; the local save is kept aside either way.
        Assert.Equal(7, Played());
        Assert.Equal(6, CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(PreCloudSaveBackup.Load(f.Game.DataDir, PreCloudSaveBackup.LatestFileName))));
        if (!apart)
        {
            Assert.Empty(announced);
            return;
        }
        Assert.Equal(["Your progress on this device from 2026-12-31 10:59 was kept aside, with battles this account's save lacks: 1. The save from another device was further along. To bring it back: Settings › Restore earlier save."], announced);
        Assert.Equal("Restore earlier save", LocaHelper.GetPhrase("RestoreEarlierSave"));
        Assert.Contains(f.Game.Logged, l => l.Message == $"The local save of 2026-12-31 10:59 held progress the cloud save lacks (1 battles); it is kept as {PreCloudSaveBackup.LatestFileName}, and the player is told where.");

        // Brought back, it stands against the cloud copy at the next choice and goes up in its place.
        f.Director.InitUI(false);
        Assert.True(f.Cloud.RestoreSaveBackup(PreCloudSaveBackup.LatestFileName));
        Assert.True(f.Game.RunUntil(() => GameDataManager.Instance is { IsReplacingSave: false } && LoadingManager.Instance?.IsLoadingComplete == true, 20 * 60), "the restore did not finish");
        Assert.Equal(6, Played());
        f.Cloud.StartRoutine(f.Cloud.InitManager(true));
        Assert.True(f.Game.RunUntil(() => f.Cloud is { IsReady: true, HasPendingSync: false }
            && f.Flushes.Any(u => CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(u.Object.fileBasedPrefsSaveFile)) == 6), 30 * 60),
            "the save brought back did not go up");
        Assert.Equal(6, Played());
        Assert.Single(announced);
        Assert.Equal(7, CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(StartupFixture.ReadModel(Path.Combine(f.Game.DataDir, CloudSaveManager.ReplacedCloudSaveFileName)))));
    }
}
