/*
 * Plays short matches through TurnFixture and checks the starter, the time-out, several shots in
 * one turn and the camera that goes with each phase. Each test adjusts the fixture, attaches
 * handlers to the turn events, starts the match and runs frames until a phase is reached. Where
 * the starter is left to the match, startingTeam is -1, which turns off the fixture's own check.
 */
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>Who starts, the time-out with and without an automatic shot, and two shots in one turn.</summary>
public sealed class TurnFlowTests
{
    /// <summary>
    /// Only the level differs: at 2 the player's team 0 opens without a banner, at 5 team 1 opens
    /// and the banner names it.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(5, 1, true)]
    public void The_second_match_is_opened_by_the_opponent_unless_the_player_is_below_level_3(int level, int starter, bool banner)
    {
        using var match = new TurnFixture(playedMatches: 1, playerLevel: level);
        // So long a think time keeps the scripted side from acting before the assertions are done.
        match.Behavior.ThinkSeconds = 1000f;
        match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, startingTeam: -1);
        Assert.True(match.RunUntilPhase(Phase.Aiming));
        Assert.Equal(starter, match.Turns.CurrentTeamIndex);
        Assert.Equal(banner, match.Hud.Calls.Contains($"starts {starter}"));
    }

    [Fact]
    public void A_match_that_ends_under_the_who_starts_banner_takes_the_banner_down()
    {
        using var match = new TurnFixture(playedMatches: 1, playerLevel: 5);
        // With 1000 seconds the banner cannot run out by itself, so only FinishGame can account
        // for its removal.
        match.Turns.whoStartsBannerDuration = 1000f;
        match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, startingTeam: 1);
        Assert.True(match.RunUntil(() => match.Hud.Calls.Contains("starts 1")), "the who-starts banner never showed");

        match.Turns.FinishGame();

        // The prefix matches both the show and the hide entry, so this proves the hiding came
        // last.
        Assert.Equal("starts hidden", match.Hud.Calls.FindLast(c => c.StartsWith("starts", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_timed_out_turn_ends_without_a_shot_or_fires_when_asked_to(bool autoFire, int shots)
    {
        using var match = new TurnFixture();
        match.Behavior.ThinkSeconds = 1000f;
        match.Turns.autoFireOnTimeout = autoFire;
        var timedOut = new List<int>();
        var lost = new List<int>();
        // Attached before Start so that nothing raised during the first turn is missed.
        match.Turns.OnTurnTimedOut += timedOut.Add;
        match.Turns.OnTurnLost += lost.Add;
        match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, startingTeam: -1);
        Assert.True(match.RunUntilPhase(Phase.Aiming, 0));
        // Team 1 aiming proves that team 0's turn has passed, by time-out in both rows.
        Assert.True(match.RunUntilPhase(Phase.Aiming, 1, maxFrames: 2400));
        Assert.Equal([0], timedOut);
        Assert.Equal(shots, match.Shooter.ShotsFired);
        // Only a turn that passes unused is lost.
        Assert.Equal(shots == 0 ? [0] : [], lost);
    }

    [Fact]
    public void With_two_shots_a_turn_the_team_aims_again_before_the_turn_passes()
    {
        using var match = new TurnFixture();
        // Without damage neither shot can decide the match before the turn passes.
        match.Shooter.Damage = 0f;
        match.Start(TeamControllerType.AI, TeamControllerType.AI, startingTeam: -1);
        // Set after Start, yet it still has to count for turn 1, where both shots are expected.
        match.Turns.shotsPerTurn = 2;
        var started = new List<int>();
        match.Turns.OnTurnStarted += (team, _) => started.Add(team);
        int endTurns = 0;
        OWKEventManager.StartIDListening(EventName.EndTurn, _ => endTurns++);
        int first = -1;
        Assert.True(match.RunUntil(() =>
        {
            // The starter is not fixed here, so the condition also notes the first team seen
            // aiming while it is polled.
            if (first < 0 && match.Turns.CurrentPhase == Phase.Aiming) first = match.Turns.CurrentTeamIndex;
            return match.Shooter.ShotsFired == 2 && match.Turns.CurrentPhase == Phase.Resolving;
        }), "the second shot was not resolving");
        Assert.Equal(first, match.Turns.CurrentTeamIndex);
        Assert.Equal(1, match.Turns.CurrentTurnNumber);
        Assert.Equal(0, endTurns);
        Assert.True(match.RunUntilPhase(Phase.Aiming, 1 - first));
        // Two shots give a single EndTurn, and it comes only when the turn goes to the other team.
        Assert.Equal(1, endTurns);
        Assert.Equal(2, started.Count);
    }

    [Fact]
    public void The_view_follows_the_phases_hero_camera_for_the_local_aim_observer_for_the_opponent_and_the_result()
    {
        using var match = new TurnFixture(playedMatches: 1, playerLevel: 5);
        var cameras = new TurnFixture.RecordingCameras();
        match.Services.Set<IMatchCameras>(cameras);
        var seen = new List<(Phase Phase, string Camera)>();
        match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, startingTeam: -1);
        // Pairs each phase with the latest camera call at that moment, so the camera must have
        // been set before the event is raised for the pair to match.
        match.Turns.OnTurnChanged += (_, _, phase) => seen.Add((phase, cameras.Calls.LastOrDefault() ?? ""));
        // Running to the aim of turn 2 covers both sides: team 1 opens this second match and team
        // 0 follows.
        Assert.True(match.RunUntil(() => match.Turns.CurrentTurnNumber == 2 && match.Turns.CurrentPhase == Phase.Aiming, 3000), "did not happen: match.Turns.CurrentTurnNumber == 2 && match.Turns.CurrentPhase == Phase.Aiming");
        Assert.Contains((Phase.Aiming, "observer 1"), seen);
        Assert.Contains((Phase.Resolving, "observer 1"), seen);
        Assert.Contains((Phase.Aiming, "hero 0 0"), seen);
        Assert.DoesNotContain((Phase.Aiming, "hero 1 0"), seen);
    }
}
