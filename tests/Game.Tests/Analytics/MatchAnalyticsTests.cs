/*
 * Tests how MatchAnalytics saves the running match to a checkpoint and passes custom events to a
 * sink. Most tests build it over a game fixture with a recording sink and a changeable profile
 * value, save a tracking record, flush, and read the JSON back from the data folder. The last one
 * plays a real match between computers and lets a pause cause the save.
 */
using System.Text.Json;
using Bastionfray.Engine;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Sdk.Analytics;

namespace Bastionfray.Game.Tests.Analytics;

/// <summary>The match checkpoint: the running match's record in its own file, rewritten when it changes.</summary>
public sealed class MatchAnalyticsTests : IDisposable
{
    readonly GameFixture m_Game = new("MatchAnalyticsTests");
    readonly RecordingAnalyticsSink m_Sink = new();
    /// <summary>
    /// Read through a lambda when needed, so a test can change it after building the analytics.
    /// Null stands for a time when nothing may be written.
    /// </summary>
    long? m_Profile = 638_000_000_000_000_000;

    public void Dispose() => m_Game.Dispose();

    MatchAnalytics Analytics() => new(m_Sink, m_Game.Services, () => m_Profile);

    string CheckpointPath => Path.Combine(m_Game.DataDir, MatchAnalytics.CheckpointFileName);

    static LevelTracking Tracking() => new() { Match = new MatchAnalyticsData { Id = "m-1", Level = 7, Turns = 3 } };

    [Fact]
    public void The_checkpoint_holds_the_profile_the_match_and_its_record_and_follows_the_finish()
    {
        MatchAnalytics analytics = Analytics();
        LevelTracking tracking = Tracking();

        analytics.SaveMatchTracking(tracking);
        // Flush before reading the file: it waits up to the given time for pending work and
        // returns whether that was finished.
        Assert.True(analytics.FlushMatchCheckpoint(TimeSpan.FromSeconds(10)));
        using (JsonDocument started = JsonDocument.Parse(File.ReadAllText(CheckpointPath)))
        {
            Assert.Equal(m_Profile, started.RootElement.GetProperty("ProfileStartedAt").GetInt64());
            Assert.Equal("m-1", started.RootElement.GetProperty("Match").GetProperty("Id").GetString());
            // FinishSent is left out of the JSON while false, so the test looks for a missing
            // property and not for a false value.
            Assert.False(started.RootElement.GetProperty("Match").TryGetProperty("FinishSent", out _));
            Assert.True(started.RootElement.TryGetProperty("Tracking", out JsonElement record) && record.TryGetProperty("player_deck", out _));
        }

        // Changes the same object that was saved before. The second save must notice the new
        // content even though the reference is the same.
        tracking.Match!.FinishSent = true;
        analytics.SaveMatchTracking(tracking);
        Assert.True(analytics.FlushMatchCheckpoint(TimeSpan.FromSeconds(10)));
        using JsonDocument finished = JsonDocument.Parse(File.ReadAllText(CheckpointPath));
        Assert.True(finished.RootElement.GetProperty("Match").GetProperty("FinishSent").GetBoolean());
    }

    [Fact]
    public void Nothing_is_written_while_the_save_may_not_be_written_and_an_unchanged_record_is_not_written_again()
    {
        m_Profile = null;
        MatchAnalytics analytics = Analytics();
        LevelTracking tracking = Tracking();
        analytics.SaveMatchTracking(tracking);
        // With nothing to write the flush still succeeds, so true does not mean that a file
        // exists.
        Assert.True(analytics.FlushMatchCheckpoint(TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(CheckpointPath));

        // The same analytics object and the same record now produce a file, so the save skipped
        // earlier must not have been remembered as written.
        m_Profile = 1;
        analytics.SaveMatchTracking(tracking);
        Assert.True(analytics.FlushMatchCheckpoint(TimeSpan.FromSeconds(10)));
        // Deleting the file makes a second write visible: if the unchanged record were written
        // again, the file would be back.
        File.Delete(CheckpointPath);
        analytics.SaveMatchTracking(tracking);
        Assert.True(analytics.FlushMatchCheckpoint(TimeSpan.FromSeconds(10)));
        Assert.False(File.Exists(CheckpointPath));
    }

    [Fact]
    public void A_custom_match_event_reaches_the_sink_with_the_match_id_and_credentials_never_in_the_clear()
    {
        MatchAnalytics analytics = Analytics();
        analytics.SendCustomEvent("turn_ended", new Dictionary<string, object?> { ["turn"] = 2, ["device_id"] = "abcdef-123456" }, new MatchAnalyticsData { Id = "m-2" });

        AnalyticsEvent sent = Assert.Single(m_Sink.Events);
        Assert.Equal("turn_ended", sent.Name);
        // The match id comes from the match data argument, not from the event's own values.
        Assert.Equal("m-2", sent["match_id"]);
        Assert.Equal(2, sent["turn"]);
        // Looks for the first six characters only, so a value that was merely shortened at its end
        // would fail too. The log is held to the same rule.
        Assert.DoesNotContain("abcdef", (string)sent["device_id"]!, StringComparison.Ordinal);
        Assert.DoesNotContain(m_Game.Logged, l => l.Message.Contains("abcdef", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pause_mid_match_checkpoints_the_turns_played_so_far()
    {
        // Uses its own fixture because the balancing data and analytics services have to be
        // registered before the match scene is built.
        using var game = new GameFixture("MatchAnalyticsPause", world =>
        {
            var balancing = new BalancingDataHandler(Content.LoadText);
            Assert.True(balancing.LoadData("A", 0).Succeeded);
            world.Services.Set(balancing);
            world.Services.Set<IMatchAnalytics>(new MatchAnalytics(new RecordingAnalyticsSink(), world.Services, () => 5));
            MatchScene.Build(computerAgainstComputer: true);
        });
        // Waits for the aiming phase of turn 3 or later, so the match is under way and the count
        // is above its starting value.
        Assert.True(game.Host.RunUntil(() => TurnManager.Instance is { CurrentTurnNumber: >= 3, CurrentPhase: TurnManager.Phase.Aiming }, 60000));
        int turn = TurnManager.Instance!.CurrentTurnNumber;

        // The test never calls SaveMatchTracking itself; the checkpoint has to come from the
        // pause. The turn number was read beforehand for comparison.
        game.Host.SetPaused(true);
        game.Frame();

        Assert.True(((MatchAnalytics)game.Services.Get<IMatchAnalytics>()!).FlushMatchCheckpoint(TimeSpan.FromSeconds(10)));
        using JsonDocument checkpoint = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, MatchAnalytics.CheckpointFileName)));
        JsonElement match = checkpoint.RootElement.GetProperty("Match");
        Assert.Equal(turn, match.GetProperty("Turns").GetInt32());
        // A match still in progress writes EndReason as an explicit null, so the property is
        // present, unlike FinishSent.
        Assert.Equal(JsonValueKind.Null, match.GetProperty("EndReason").ValueKind);
    }
}
