/*
 * Tests CastleSlotSaveData, the record of one owned castle block, as a unit without a
 * ProgressionFixture, together with the copying of CastleData. Timers are stored as a start tick
 * and a duration in seconds, and the methods under test derive end, remaining time and completion
 * from those two and a given current tick. Timed construction is a switch in the shared
 * TestRemoteConfig values: the constructor turns it on, Dispose puts a default config back, and
 * TimersOn hands its current state to the record. Serialised text is used to compare records,
 * which also fixes the key names used in saves.
 */
using System.Text.Json.Nodes;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The owned castle block record with its timer arithmetic, and the castle layout copy.</summary>
public sealed class CastleRecordTests : IDisposable
{
    const long Second = TimeSpan.TicksPerSecond;

    public CastleRecordTests() => TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };

    public void Dispose() => TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();

    /// <summary>
    /// Start is in ticks and duration in seconds. A start of 0 gives a record without a timer, so
    /// tests that need a running one begin at a later tick.
    /// </summary>
    static CastleSlotSaveData Timer(long start, int seconds)
    {
        var cell = new CastleSlotSaveData { SlotPosition = CastleSlotPosition.LeftFront, SlotLayer = 0 };
        cell.StartUpgrade(start, seconds);
        return cell;
    }

    /// <summary>
    /// Fields still at their defaults are left out of the JSON, so the seven listed are those
    /// written regardless of value. EnsureSlotId returns true only when it creates an ID, hence
    /// false on the second call.
    /// </summary>
    [Fact]
    public void FreshlyPlacedBlock_IsWrittenWithTheSevenAlwaysPresentKeysOnly()
    {
        var cell = new CastleSlotSaveData();
        cell.EnsureSlotId();
        cell.Place(CastleSlotPosition.MiddleMiddle, 1);

        var json = JsonNode.Parse(System.Text.Json.JsonSerializer.Serialize(cell, SaveSectionJson.Options))!.AsObject();
        Assert.Equal(["ID", "SP", "SL", "L", "ST", "UST", "UPT"], json.Select(p => p.Key));
        Assert.Matches("^[0-9a-f]{32}$", (string)json["ID"]!);
        Assert.False(cell.EnsureSlotId());
    }

    /// <summary>
    /// Five ticks below the largest long, ten more seconds would wrap to a negative end and make
    /// the upgrade look long finished. The last row shows that the longest duration is multiplied
    /// as long, not int.
    /// </summary>
    [Theory]
    [InlineData(1000L, 30, 1000L + 30 * Second)]
    [InlineData(long.MaxValue - 5, 10, long.MaxValue)]
    [InlineData(1000L, int.MaxValue, 1000L + int.MaxValue * Second)]
    public void EndTick_IsStartPlusDuration_SaturatingAtTheLargestTick(long start, int seconds, long end) =>
        Assert.Equal(end, Timer(start, seconds).GetUpgradeEndTick(TestRemoteConfig.TimersOn));

    /// <summary>
    /// A started second counts in full, so 0.2 gives 1 and the display reaches 0 only when the
    /// upgrade is complete. At exactly 60 seconds the skip is refused, at 60.5 it is allowed, and a
    /// passed end reads 0 instead of -3.
    /// </summary>
    [Theory]
    [InlineData(60.5, 61, true)]
    [InlineData(60.0, 60, false)]
    [InlineData(0.2, 1, false)]
    [InlineData(-3.0, 0, false)]
    public void RemainingTime_RoundsUpToWholeSeconds_AndTheRewardedSkipNeedsMoreThanTheMinimum(double remaining, int seconds, bool skip)
    {
        CastleSlotSaveData cell = Timer(10 * Second, 100);
        long now = cell.GetUpgradeEndTick(TestRemoteConfig.TimersOn) - (long)(remaining * Second);

        Assert.Equal(seconds, cell.GetUpgradeRemainingSeconds(now, TestRemoteConfig.TimersOn));
        Assert.Equal(skip, cell.CanUseRewardedTimeSkip(now, 60, TestRemoteConfig.TimersOn));
        Assert.Equal(remaining <= 0, cell.IsUpgradeComplete(now, TestRemoteConfig.TimersOn));
    }

    /// <summary>
    /// A start tick of 0 means no timer, even with a duration of 100. Such a record is not complete
    /// even at the largest tick, so callers cannot take it for a finished upgrade.
    /// </summary>
    [Fact]
    public void RecordWithoutATimer_ReportsNoProgress_NoRemainingTime_AndNoSkip()
    {
        CastleSlotSaveData cell = Timer(0, 100);
        Assert.False(cell.HasPendingUpgrade);
        Assert.Equal((0f, 0, false, false), (cell.GetUpgradeNormalizedProgress(5, 100, TestRemoteConfig.TimersOn), cell.GetUpgradeRemainingSeconds(5, TestRemoteConfig.TimersOn),
            cell.IsUpgradeComplete(long.MaxValue, TestRemoteConfig.TimersOn), cell.CanUseRewardedTimeSkip(5, 0, TestRemoteConfig.TimersOn)));
    }

    /// <summary>
    /// One second into a 3600 second upgrade, switching the feature off ends the wait. TimersOn is
    /// read again on each call, so replacing the config takes effect at once.
    /// </summary>
    [Fact]
    public void WithTimedConstructionOff_EveryRecordedTimerIsComplete()
    {
        CastleSlotSaveData cell = Timer(10 * Second, 3600);
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        Assert.True(cell.IsUpgradeComplete(11 * Second, TestRemoteConfig.TimersOn));
        Assert.Equal(0, cell.GetUpgradeRemainingSeconds(11 * Second, TestRemoteConfig.TimersOn));
    }

    [Fact]
    public void LegacyTimer_KeepsItsEnd_WithTheGivenDurationOrTheTruncatedDifference_Once()
    {
        // Only the end is known, so the start is worked back from it: 500 - 120 = 380 seconds. The
        // second call returns false because the older end tick has been consumed.
        var noStart = new CastleSlotSaveData { legacyUpgradeEndTick = 500 * Second };
        Assert.True(noStart.MigrateLegacyUpgradeTimer(120));
        Assert.Equal((380 * Second, 120, 500 * Second), (noStart.UpgradeStartTick, noStart.UpgradeProcessTimeSeconds, noStart.GetUpgradeEndTick(TestRemoteConfig.TimersOn)));
        Assert.False(noStart.MigrateLegacyUpgradeTimer(120));

        // With a start present the given 999 is ignored: 150.5 - 100 = 50.5 is cut to 50, and the
        // older tick is cleared to 0.
        var withStart = new CastleSlotSaveData { UpgradeStartTick = 100 * Second, legacyUpgradeEndTick = 150 * Second + Second / 2 };
        Assert.True(withStart.MigrateLegacyUpgradeTimer(999));
        Assert.Equal((50, 0L), (withStart.UpgradeProcessTimeSeconds, withStart.legacyUpgradeEndTick));
    }

    [Fact]
    public void BlockCopies_WriteTheSameRecords_AndChangingThemLeavesTheSourcesAlone()
    {
        // The values differ from the defaults, so a field the copy forgets shows up as a
        // difference in the written JSON.
        var source = new CastleSlotSaveData
        {
            SlotId = "a1", SlotPosition = CastleSlotPosition.RightBack, SlotLayer = 2, Level = 4, SpecialType = CastleSpecialType.TutorialFlying,
            UpgradeStartTick = 77 * Second, UpgradeProcessTimeSeconds = 30, IsPendingInitialBuild = true, HasUsedRewardedTimeSkip = true,
            TimerCompletionMethod = CastleSlotSaveData.CompletionWaited, ForgePassStarPending = true,
            PendingCompletionPresentation = CastleConstructionCompletionType.Upgrade, legacyUpgradeEndTick = 9,
        };
        static string Json(CastleSlotSaveData cell) => System.Text.Json.JsonSerializer.Serialize(cell, SaveSectionJson.Options);
        string written = Json(source);

        // The null entry is dropped, leaving a single copy.
        CastleSlotSaveData copy = Assert.Single(ProgressSave.CloneCastleSlots([source, null!])!);
        Assert.NotSame(source, copy);
        Assert.Equal(written, Json(copy));
        copy.ClearUpgrade();
        copy.MoveToInventory();
        copy.Level = 1;
        Assert.Equal(written, Json(source));
        // A copy shares nothing only while the record holds values and strings alone.
        Assert.All(typeof(CastleSlotSaveData).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic),
            f => Assert.True(f.FieldType.IsValueType || f.FieldType == typeof(string), f.Name));
    }

    /// <summary>
    /// Unlike the block record, this layout holds nested arrays, so a shallow copy would let the
    /// level 7 written below reach the source. Text with the older column key is still read, but
    /// the copy is written without it.
    /// </summary>
    [Fact]
    public void CastleDataCopy_SharesNoColumnOrLayer_AndReadsTheOlderColumnKey()
    {
        var source = SaveSectionJson.Deserialize<ProgressSave>("""{"CD":{"castleSlotDatas":[{"SP":1,"CSDL":[{"Level":2,"SpecialType":3}]}]}}""").CastleData!;
        var copy = new CastleData(source);
        copy.castleSlotDatas![0].CastleSlotDataLayer![0].Level = 7;

        Assert.Equal((2, CastleSpecialType.TutorialGate), (source.castleSlotDatas![0].CastleSlotDataLayer![0].Level, source.castleSlotDatas[0].CastleSlotDataLayer![0].SpecialType));
        Assert.NotSame(source.castleSlotDatas[0], copy.castleSlotDatas[0]);
        Assert.DoesNotContain("castleSlotDatas", System.Text.Json.JsonSerializer.Serialize(copy, SaveSectionJson.Options));
    }
}
