using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Sdk.Analytics;
using static Bastionfray.Game.Tests.Meta.Analytics.AnalyticsFixture;

namespace Bastionfray.Game.Tests.Meta.Analytics;

/// <summary>The running match's checkpoint file and the start-up recovery of a match that never sent its end.</summary>
public sealed class MatchCheckpointTests : IDisposable
{
    readonly AnalyticsFixture _f = new();

    public void Dispose() => _f.Dispose();

    static LevelTracking Tracking(int level, int turns = 0) => new() { Match = new MatchAnalyticsData { Id = "m-1", Level = level, Turns = turns } };

    void Flush() => Assert.True(Manager.FlushMatchCheckpoint(), "the checkpoint write did not finish");

    [Fact]
    public void TheCheckpoint_HoldsProfileMatchAndRecord_AndAnUnchangedRecordIsNotWrittenAgain()
    {
        LevelTracking tracking = Tracking(Progress.GetPlayedMatches());
        Manager.SaveMatchTracking(tracking);
        Flush();
        using (JsonDocument written = JsonDocument.Parse(File.ReadAllText(_f.CheckpointPath)))
        {
            Assert.Equal(GameDataManager.Instance!.ProgressSave!.TickOnStartUpApp, written.RootElement.GetProperty("ProfileStartedAt").GetInt64());
            Assert.Equal("m-1", written.RootElement.GetProperty("Match").GetProperty("Id").GetString());
            Assert.False(written.RootElement.GetProperty("Match").TryGetProperty("FinishSent", out _));
            Assert.False(written.RootElement.GetProperty("Tracking").TryGetProperty("Match", out _));
        }

        File.Delete(_f.CheckpointPath);
        Manager.SaveMatchTracking(tracking);
        Flush();
        Assert.False(File.Exists(_f.CheckpointPath));
    }

    [Theory]
    [InlineData(7, 6, false)]
    [InlineData(7, 7, true)]
    [InlineData(7, 8, true)]
    [InlineData(7, 9, false)]
    public void ACheckpoint_IsTakenOnlyForTheCurrentOrThePreviousMatch(int level, int played, bool taken)
    {
        Progress.SetPlayedMatches(played);
        Manager.SaveMatchTracking(Tracking(level));
        LevelTracking? read = Manager.GetLocalMatchCheckpoint();
        Assert.Equal(taken, read is not null);
        if (taken) Assert.Equal(level, read!.Match!.Level);
    }

    [Fact]
    public void ABadCheckpointFile_IsSetAsideWithOneWarning_AndReadsAsNone()
    {
        File.WriteAllText(_f.CheckpointPath, "{\"ProfileStartedAt\": ");
        Assert.Null(Manager.GetLocalMatchCheckpoint());
        Assert.Single(_f.Run.Warnings, w => w.StartsWith("Could not load match analytics: ", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_f.Run.DataDir, OWKAnalyticsManager.CheckpointFileName + CorruptFile.Suffix + "*"));
        Assert.False(File.Exists(_f.CheckpointPath));
    }

    [Theory]
    [InlineData(4, "win", 3, true, false)]
    [InlineData(4, null, 0, false, false)]
    [InlineData(4, null, 3, false, true)]
    [InlineData(2, null, 3, false, false)]
    public void AMatchThatNeverSentItsEnd_IsEndedAtTheNextStart_AndAnAbandonedOneIsBookedAsALossFromTheFifthMatch(
        int played, string? result, int turns, bool won, bool booked)
    {
        Progress.SetPlayedMatches(played);
        int trophies = Progress.GetVictoryPoints();
        LevelTracking tracking = Progress.GetLevelTracking();
        tracking.Match = new MatchAnalyticsData { Id = "m-9", Level = played, Turns = turns, Result = result, EndReason = result is null ? null : MatchEndReason.castle_destroyed };
        Manager.SaveMatchTracking(tracking);

        (bool Lost, int Trophies)? outcome = Manager.CheckAndSendStartupEvent();

        AnalyticsEvent end = Assert.Single(_f.Sink.Events, e => e.Name == "gameplay_end");
        Assert.Equal(result ?? "exit", end["pvpresult"]);
        Assert.Equal(won, end["status"]);
        Assert.Equal(result is null ? nameof(MatchEndReason.game_abandoned) : nameof(MatchEndReason.castle_destroyed), end["game_end_reason"]);
        Assert.Equal(played + (booked ? 1 : 0), Progress.GetPlayedMatches());
        int lossTrophies = BalancingDataHandler.Instance.GetGameRewardInfoData(false)?.Trophies ?? 0;
        Assert.Equal(booked ? (true, Progress.GetVictoryPoints() - trophies) : turns >= 1 && result is null ? (false, 0) : null, outcome);
        if (booked) Assert.Equal(Math.Max(0, trophies + lossTrophies), Progress.GetVictoryPoints());
        Assert.Equal(-1, Progress.GetTrackingData().CurrentTurnNumber);

        Flush();
        using JsonDocument written = JsonDocument.Parse(File.ReadAllText(_f.CheckpointPath));
        Assert.True(written.RootElement.GetProperty("Match").GetProperty("FinishSent").GetBoolean());
        Assert.Null(Manager.CheckAndSendStartupEvent());
        Assert.Single(_f.Sink.Events, e => e.Name == "gameplay_end");
    }
}
