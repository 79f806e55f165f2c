/*
 * Covers the file that keeps the running match on disk and what the next start makes of it.
 * SaveMatchTracking stores the match, GetLocalMatchCheckpoint reads it back if it fits the
 * player's progress, and CheckAndSendStartupEvent closes it: it sends a missing end event and
 * books what the save lacks. The tests imitate a crashed run by saving a tracking record and then
 * calling the start-up check in the same game. Flush has to come before a test looks at the file
 * itself.
 */
using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Startup;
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

    /// <summary>
    /// Waits for the outstanding write and fails the test if it does not finish, so a later look at
    /// the file sees its final state.
    /// </summary>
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
            // FinishSent is left out of the file while the end has not been sent.
            Assert.False(written.RootElement.GetProperty("Match").TryGetProperty("FinishSent", out _));
            // The match is stored once, next to the tracking record, and not a second time inside
            // it.
            Assert.False(written.RootElement.GetProperty("Tracking").TryGetProperty("Match", out _));
        }

        // With the file deleted, a repeated write would bring it back, so its absence shows that
        // the unchanged record was skipped.
        File.Delete(_f.CheckpointPath);
        Manager.SaveMatchTracking(tracking);
        Flush();
        Assert.False(File.Exists(_f.CheckpointPath));
    }

    /// <summary>
    /// For level 7 the count of played matches may be 7, the match still running, or 8, the match
    /// just booked. At 6 or 9 the checkpoint belongs to neither.
    /// </summary>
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
        // The JSON breaks off after the first key, like a write that was cut short.
        File.WriteAllText(_f.CheckpointPath, "{\"ProfileStartedAt\": ");
        Assert.Null(Manager.GetLocalMatchCheckpoint());
        Assert.Single(_f.Run.Warnings, w => w.StartsWith("Could not load match analytics: ", StringComparison.Ordinal));
        // The broken file is kept under a name with the corrupt suffix, so the normal path is free
        // for the next checkpoint.
        Assert.Single(Directory.GetFiles(_f.Run.DataDir, OWKAnalyticsManager.CheckpointFileName + CorruptFile.Suffix + "*"));
        Assert.False(File.Exists(_f.CheckpointPath));
    }

    [Theory]
    // Left without an outcome: a loss after its first turn, from the fifth match on.
    [InlineData(4, 4, null, null, false, 0, true, false, null)]
    [InlineData(4, 4, null, null, false, 3, true, false, LastRunMatchOutcome.LeftAndLost)]
    [InlineData(2, 2, null, null, false, 3, true, false, LastRunMatchOutcome.LeftUncounted)]
    // Decided, its booking not on disk: booked with its outcome; its end is sent unless it was.
    [InlineData(4, 4, "win", MatchEndReason.castle_destroyed, false, 3, true, true, LastRunMatchOutcome.DecidedWon)]
    [InlineData(6, 6, "lose", MatchEndReason.units_destroyed, true, 3, false, false, LastRunMatchOutcome.DecidedLost)]
    [InlineData(0, 0, "win", MatchEndReason.castle_destroyed, true, 3, false, false, LastRunMatchOutcome.DecidedWon)]
    // Decided and booked on disk: only an end not sent yet is sent.
    [InlineData(5, 4, "win", MatchEndReason.castle_destroyed, false, 3, true, true, null)]
    [InlineData(7, 6, "lose", MatchEndReason.castle_destroyed, true, 3, false, false, null)]
    // Left by the player in play: its end went, and it is not booked.
    [InlineData(6, 6, "exit", MatchEndReason.game_abandoned, true, 3, false, false, null)]
    public void AMatchTheLastRunLeft_IsEndedAtTheNextStart_AndWhatTheSaveDoesNotHoldOfItIsBookedOnce(int played, int level, string? result,
        MatchEndReason? reason, bool finishSent, int turns, bool sendsEnd, bool won, LastRunMatchOutcome? booked)
    {
        Progress.SetPlayedMatches(played);
        // Read before the start-up check so that the trophy change can be compared with the one
        // the outcome reports.
        int trophies = Progress.GetVictoryPoints();
        LevelTracking tracking = Progress.GetLevelTracking();
        tracking.Match = new MatchAnalyticsData { Id = "m-9", Level = level, Turns = turns, Result = result, EndReason = reason, FinishSent = finishSent };
        Manager.SaveMatchTracking(tracking);

        LastRunMatch? outcome = Manager.CheckAndSendStartupEvent();

        AnalyticsEvent[] ends = [.. _f.Sink.Events.Where(e => e.Name == "gameplay_end")];
        Assert.Equal(sendsEnd ? 1 : 0, ends.Length);
        if (sendsEnd)
        {
            // A match left without a result is sent as exit, and one without a reason as
            // game_abandoned.
            Assert.Equal(result ?? "exit", ends[0]["pvpresult"]);
            Assert.Equal(won, ends[0]["status"]);
            Assert.Equal((reason ?? MatchEndReason.game_abandoned).ToString(), ends[0]["game_end_reason"]);
        }
        Assert.Equal(booked, outcome?.Outcome);
        // LeftUncounted is reported to the caller but does not raise the number of played matches.
        // With played 4, LeftAndLost gives 5, while LeftUncounted at 2 stays at 2.
        bool counted = booked is LastRunMatchOutcome.LeftAndLost or LastRunMatchOutcome.DecidedWon or LastRunMatchOutcome.DecidedLost;
        Assert.Equal(played + (counted ? 1 : 0), Progress.GetPlayedMatches());
        Assert.Equal(Progress.GetVictoryPoints() - trophies, outcome?.Trophies ?? 0);
        // A loss adds the trophies configured for losing, and the total is never taken below zero.
        if (booked == LastRunMatchOutcome.LeftAndLost)
            Assert.Equal(Math.Max(0, trophies + (BalancingDataHandler.Instance.GetGameRewardInfoData(false)?.Trophies ?? 0)), Progress.GetVictoryPoints());
        // The live turn tracking is reset as well, so the closed match no longer counts as
        // running.
        Assert.Equal(-1, Progress.GetTrackingData().CurrentTurnNumber);
        // The tutorial's match is booked with its tutorial done, so the next start does not open the tutorial again.
        if (level == 0) Assert.Contains(Bastionfray.Game.Core.Types.TutorialID.INTRO, GameDataManager.Instance!.TutorialSave!.CompletedTutorialList);

        // Closed once: the next start books and sends nothing more.
        Flush();
        // Rows whose end was already sent and that book nothing are left out, as nothing there
        // requires the checkpoint to be rewritten.
        if (!finishSent || booked is not null)
        {
            using JsonDocument written = JsonDocument.Parse(File.ReadAllText(_f.CheckpointPath));
            Assert.True(written.RootElement.GetProperty("Match").GetProperty("FinishSent").GetBoolean());
        }
        // Runs the check again on the same state: it must return null, send no second end and
        // leave the played count alone.
        Assert.Null(Manager.CheckAndSendStartupEvent());
        Assert.Equal(sendsEnd ? 1 : 0, _f.Sink.Events.Count(e => e.Name == "gameplay_end"));
        Assert.Equal(played + (counted ? 1 : 0), Progress.GetPlayedMatches());
    }
}
