using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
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
    /// <summary>A save with <paramref name="matches"/> played and these marks ("stretch:matches", newest first).</summary>
    static FileBasedPrefsSaveFileModel Save(long matches, params string[] marks)
    {
        var model = new FileBasedPrefsSaveFileModel();
        model.UpdateOrAddData(ProgressSave.SAVE_KEY, new JsonObject { ["APM"] = matches }.ToJsonString());
        if (marks.Length > 0)
            model.UpdateOrAddData(SaveLineage.Key, new JsonArray([.. marks.Select(m => (JsonNode)new JsonObject { ["s"] = m.Split(':')[0], ["m"] = long.Parse(m.Split(':')[1]) })]).ToJsonString());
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
        // The other device went on from an older upload of the same stretch: the battles past it are this save's alone.
        { "the other went on from an older upload", Save(4, "c:4"), Save(3, "d:3", "c:2"), 2 },
        // Apart, with no battle of its own: something else (a purchase, an upgrade) is set aside.
        { "apart without a battle", Save(5, "d:5", "c:5"), Save(7, "c:7"), 0 },
        // A save that never went up with marks (a new player's, an older version's) tells nothing.
        { "no marks", Save(4), Save(9, "c:9"), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatOnlyIn_CountsTheBattlesPastThePlayBothHold(string what, FileBasedPrefsSaveFileModel replaced, FileBasedPrefsSaveFileModel winner, long? battles)
    {
        Assert.NotNull(what);
        Assert.Equal(battles, SaveLineage.WhatOnlyIn(replaced, winner)?.Battles);
    }

    public static TheoryData<string, FileBasedPrefsSaveFileModel, FileBasedPrefsSaveFileModel?[], bool> KeptCases => new()
    {
        // The battle offline after the merge, then two bring-backs: neither save played after holds it.
        { "a battle neither later save holds", Save(15, "a:15", "c:14"), [Save(14, "c:14"), Save(20, "b:20")], true },
        { "held by the save that runs next", Save(6, "d:6", "c:5"), [Save(5, "c:5"), Save(7, "c:7", "d:6", "c:5")], false },
        { "held by the save it is written over with", Save(6, "d:6"), [Save(8, "d:8"), null], false },
        // An older version's copy, without marks: held when a save has at least as much of everything.
        { "no marks, a save holds as much", Save(4), [Save(9, "c:9")], false },
        { "no marks, each save has fewer battles", Save(4), [Save(3), Save(2, "c:2")], true },
    };

    [Theory]
    [MemberData(nameof(KeptCases))]
    public void HoldsProgressNotIn_TellsACopyWhoseProgressNoOtherSaveHolds(string what, FileBasedPrefsSaveFileModel kept, FileBasedPrefsSaveFileModel?[] holders, bool only)
    {
        Assert.NotNull(what);
        Assert.Equal(only, SaveLineage.HoldsProgressNotIn(kept, holders));
    }

    static FileBasedPrefsSaveFileModel Stamp(FileBasedPrefsSaveFileModel save, string device, long matches)
    {
        save.UpdateOrAddData(ProgressSave.SAVE_KEY, new JsonObject { ["APM"] = matches }.ToJsonString());
        save.UpdateOrAddData(SaveLineage.Key, SaveLineage.Stamped(save, device));
        return save;
    }

    [Fact]
    public void Stamped_KeepsOneMarkPerStretchAtTheSavesMatches_AndAnInstallationPlayingOnAnothersSaveAgainBeginsANewStretch()
    {
        // d plays on c's save and uploads twice: one stretch, at its latest matches.
        FileBasedPrefsSaveFileModel onD = Stamp(Stamp(Save(5, "c:5"), "d", 6), "d", 8);
        IReadOnlyList<SaveLineage.Mark> marks = SaveLineage.Read(onD);
        Assert.Equal((2, 8L, new SaveLineage.Mark("c", 5)), (marks.Count, marks[0].Matches, marks[1]));
        // c plays on what d uploaded: a stretch of its own in front.
        IReadOnlyList<SaveLineage.Mark> onC = SaveLineage.Read(Stamp(SaveFileValidation.Clone(onD), "c", 9));
        Assert.Equal((3, 9L, marks[0]), (onC.Count, onC[0].Matches, onC[1]));
        Assert.NotEqual(marks[0].Stretch, onC[0].Stretch);

        // d's own save, set aside for c's, and the save d plays on after: two stretches, so the first is not held by the second.
        FileBasedPrefsSaveFileModel kept = Stamp(Save(2, "c:2"), "d", 3), next = Stamp(Save(4, "c:4"), "d", 4);
        Assert.NotEqual(SaveLineage.Read(kept)[0].Stretch, SaveLineage.Read(next)[0].Stretch);
        Assert.Equal(1, SaveLineage.WhatOnlyIn(kept, next)?.Battles);
        Assert.True(SaveLineage.KeepsOlderCopy(kept, next, next));

        FileBasedPrefsSaveFileModel full = Stamp(Save(0, [.. Enumerable.Range(0, SaveLineage.MaxMarks).Select(i => "m" + i + ":" + (99 - i))]), "e", 100);
        IReadOnlyList<SaveLineage.Mark> capped = SaveLineage.Read(full);
        Assert.Equal((SaveLineage.MaxMarks, 100L, new SaveLineage.Mark("m30", 69)), (capped.Count, capped[0].Matches, capped[^1]));
        Assert.DoesNotContain("installation", SaveLineage.DeviceMark("installation"));
    }

    public static TheoryData<string, FileBasedPrefsSaveFileModel?, FileBasedPrefsSaveFileModel, FileBasedPrefsSaveFileModel, bool> Copies => new()
    {
        // The copy with this device's battle stays while the save it would be replaced by is the account's own.
        { "the set-aside battle stays", Save(6, "d:6", "c:5"), Save(7, "c:7"), Save(7, "c:7"), true },
        { "no copy yet", null, Save(7, "c:7"), Save(7, "c:7"), false },
        // A save replaced with battles of its own needs its copy more than an older one.
        { "the replaced save loses a battle", Save(6, "d:6", "c:5"), Save(8, "c:8"), Save(7, "c:7"), false },
        { "the replaced save holds the kept one", Save(6, "d:6", "c:5"), Save(9, "c:9", "d:6", "c:5"), Save(9, "c:9", "d:6", "c:5"), false },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void KeepsOlderCopy_OnlyWhenANewCopyWouldHoldNothingTheNextSaveLacks_AndTheKeptOneHoldsMore(string what,
        FileBasedPrefsSaveFileModel? kept, FileBasedPrefsSaveFileModel replaced, FileBasedPrefsSaveFileModel next, bool keeps)
    {
        Assert.NotNull(what);
        Assert.Equal(keeps, SaveLineage.KeepsOlderCopy(kept, replaced, next));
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

    static List<string> Announced()
    {
        var announced = new List<string>();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args =>
        {
            if (args[0].valueBool) announced.Add(args[0].valueString);
        });
        return announced;
    }

    /// <summary>The notice names what the save stamp's rule went by: the time played, the battles when the times lie within a
    /// minute, or a tie; never that the other save was further along, which need not be so.</summary>
    [Theory]
    [InlineData(548, 6, 650, 7, "The save from another device has more time played: 10m\u00A050s against 9m\u00A08s.")]
    // This device's save holds more battles, but the times lie more than a minute apart.
    [InlineData(3650, 9, 3720, 7, "The save from another device has more time played: 1h\u00A02m against 1h\u00A050s.")]
    [InlineData(600, 6, 630, 7, "The save from another device has more battles, with about as much time played: 7 against 6.")]
    [InlineData(600, 6, 600, 6, "Both have as much time played (10m), so this account's save from another device goes first.")]
    public void TheNoticeOfProgressSetAside_NamesWhatTheChoiceWentBy(long seconds, long matches, long otherSeconds, long otherMatches, string decided)
    {
        using var f = new CloudSaveFixture();
        Play(matches, seconds, """[{"s":"d","m":6},{"s":"c","m":5}]""");
        f.Remote.fileBasedPrefsSaveFile = OtherDevicesUpload(otherMatches, otherSeconds, $$"""[{"s":"c","m":{{otherMatches}}}]""");
        List<string> announced = Announced();
        f.StartCloud();

        Assert.Equal(otherMatches, Played());
        string notice = Assert.Single(announced);
        // The battles past those this device took from the other (five).
        Assert.Contains($" was kept aside, with battles this account's save lacks: {matches - 5}. {decided} To bring it back: ", notice, StringComparison.Ordinal);
        Assert.DoesNotContain("further along", notice, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACloudCopyThatLacksThisDevicesBattles_SetsThemAside_AndSaysWhatFromWhenAndWhere_AndTheSaveBroughtBackStands(bool apart)
    {
        using var f = new CloudSaveFixture();
        DeviceClock.Source = new ManualDeviceClock(new DateTime(2026, 12, 31, 9, 59, 0, DateTimeKind.Utc), TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1"));
        Play(6, 600, """[{"s":"d","m":6},{"s":"c","m":5}]""");
        f.Remote.fileBasedPrefsSaveFile = OtherDevicesUpload(7, 2000, apart ? """[{"s":"c","m":7}]""" : """[{"s":"c","m":7},{"s":"d","m":6},{"s":"c","m":5}]""");
        List<string> announced = Announced();
        f.StartCloud();

        // The rule still takes the cloud copy; the local save is kept aside either way.
        Assert.Equal(7, Played());
        Assert.Equal(6, CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(PreCloudSaveBackup.Load(f.Game.DataDir, PreCloudSaveBackup.LatestFileName))));
        if (!apart)
        {
            Assert.Empty(announced);
            return;
        }
        Assert.Equal(["Your progress on this device, last played 2026-12-31 10:59, was kept aside, with battles this account's save lacks: 1. "
            + "The save from another device has more time played: 33m\u00A020s against 10m. To bring it back: Settings › Restore earlier save."], announced);
        Assert.Equal("Restore earlier save", LocaHelper.GetPhrase("RestoreEarlierSave"));
        Assert.Contains(f.Game.Logged, l => l.Message == $"The local save, last played 2026-12-31 10:59, held progress the cloud save lacks (1 battle); it is kept as {PreCloudSaveBackup.LatestFileName}, and the player is told where.");

        // A later cloud copy that holds all of the save it replaces sets nothing aside and leaves the battle where the notice says it is.
        f.Director.InitUI(false);
        f.Remote.fileBasedPrefsSaveFile = OtherDevicesUpload(8, 2100, """[{"s":"c","m":8}]""");
        f.Cloud.StartRoutine(f.Cloud.InitManager(true));
        Assert.True(f.Game.RunUntil(() => f.Game.Logged.Any(l => l.Message.EndsWith($"the older {PreCloudSaveBackup.LatestFileName}, which holds more, stays.", StringComparison.Ordinal)), 30 * 60),
            "a later choice put the copy with the battle out of reach");
        Assert.True(f.Game.RunUntil(() => f.Cloud is { IsReady: true, HasPendingSync: false } && GameDataManager.Instance is { IsReplacingSave: false } && Played() == 8, 30 * 60),
            "the later cloud copy did not replace the save");
        Assert.Single(announced);

        // Brought back, it stands against the cloud copy at the next choice and goes up in its place; nothing replaced it there,
        // so no copy is kept of it, and the card offers nothing the save being played holds.
        Assert.True(f.Cloud.RestoreSaveBackup(PreCloudSaveBackup.LatestFileName));
        Assert.True(f.Game.RunUntil(() => GameDataManager.Instance is { IsReplacingSave: false } && LoadingManager.Instance?.IsLoadingComplete == true, 20 * 60), "the restore did not finish");
        Assert.Equal(6, Played());
        f.Cloud.StartRoutine(f.Cloud.InitManager(true));
        Assert.True(f.Game.RunUntil(() => f.Cloud is { IsReady: true, HasPendingSync: false }
            && f.Flushes.Any(u => CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(u.Object.fileBasedPrefsSaveFile)) == 6), 30 * 60),
            "the save brought back did not go up");
        Assert.Equal(6, Played());
        Assert.Single(announced);
        Assert.Equal(8, CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(StartupFixture.ReadModel(Path.Combine(f.Game.DataDir, CloudSaveManager.ReplacedCloudSaveFileName)))));
        Assert.DoesNotContain(PreCloudSaveBackup.LatestFileName, f.Cloud.ListSaveBackups());
        // A copy of the save being played, however it came to be kept, is no earlier save.
        PreCloudSaveBackup.Create(f.Game.DataDir, FileBasedPrefs.LatestData);
        Assert.DoesNotContain(f.Cloud.DescribeSaveBackups(), e => e.Copy.FileName == PreCloudSaveBackup.LatestFileName);
    }

    /// <summary>Of the battles past the local save's newest mark, which this installation played, an upload of its own since
    /// (a copy of the save kept from before that upload, say, and brought back) holds all: neither the cloud copy the local save
    /// replaces nor the local save the cloud copy replaces holds them alone.</summary>
    [Theory]
    // The cloud copy is this installation's upload of those battles.
    [InlineData(false, false, null)]
    // Device a took that upload and played two more.
    [InlineData(true, false, "The cloud copy the local save replaces held progress of another device that the local save lacks (2 battles); it stays on that device.")]
    // ... and played longer: the cloud copy runs, and it holds all of the local save's battles.
    [InlineData(true, true, null)]
    public void BattlesThisInstallationUploadedSince_AreNeverSaidToBeAnotherDevicesOrSetAside(bool playedOnThere, bool playedLongerThere, string? told)
    {
        using var f = new CloudSaveFixture();
        const string installation = "installation-b";
        DevozoVezarServices.Current.Add(InterfaceFake<IIdentityService>.Create().Fake.On("GetInstallationId", _ => installation).Proxy());
        // Five battles taken from c's save, then three of this installation's, written before the upload that marked them.
        Play(8, 3000, """[{"s":"c","m":5}]""");
        string uploaded = SaveLineage.Stamped(FileBasedPrefs.LatestData!, SaveLineage.DeviceMark(installation));
        FileBasedPrefsSaveFileModel cloud = OtherDevicesUpload(playedOnThere ? 10 : 8, playedLongerThere ? 4000 : 2000, uploaded);
        if (playedOnThere) cloud.UpdateOrAddData(SaveLineage.Key, SaveLineage.Stamped(cloud, "a"));
        f.Remote.fileBasedPrefsSaveFile = cloud;
        List<string> announced = Announced();
        f.StartCloud();

        Assert.Equal(playedLongerThere ? 10 : 8, Played());
        Assert.Equal(told is null ? [] : [told], f.Game.Logged.Select(l => l.Message)
            .Where(m => m.StartsWith("The cloud copy the local save replaces held progress", StringComparison.Ordinal) || m.Contains("held progress the cloud save lacks", StringComparison.Ordinal)));
        Assert.Empty(announced);
    }
}
