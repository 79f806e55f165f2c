using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Tracking;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>Whole matches between scripted sides on the headless host.</summary>
public sealed class MatchPlayTests
{
    static (MatchEndReason? Reason, string? Result, int Turns) PlayToEnd(float timeScale, float damage, int seed)
    {
        using var match = new TurnFixture();
        EngineRandom.InitState(seed);
        match.Shooter.Damage = damage;
        match.Shooter.Random = new EngineRandom(seed);
        match.Start(TeamControllerType.AI, TeamControllerType.AI);
        Time.TimeScale = timeScale;
        Assert.True(match.RunUntilPhase(Phase.Finished, maxFrames: 40000), $"the match did not end (turn {match.Turns.CurrentTurnNumber})");
        MatchAnalyticsData record = match.Progress.LevelTracking!.Match!;
        return (record.EndReason, record.Result, record.Turns);
    }

    [Fact]
    public void A_match_plays_to_its_end_by_castle_destruction_the_same_at_any_time_scale()
    {
        var normal = PlayToEnd(1f, 100f, 3);
        Assert.Equal(MatchEndReason.castle_destroyed, normal.Reason);
        Assert.InRange(normal.Turns, 2, 17);
        Assert.Equal(normal, PlayToEnd(3f, 100f, 3));
    }

    [Fact]
    public void A_match_without_damage_ends_at_the_turn_limit_decided_by_castle_health()
    {
        using var match = new TurnFixture(playedMatches: 10, playerLevel: 5);
        match.Shooter.Damage = 0f;
        int? losingTeam = null;
        OWKEventManager.StartIDListening(EventName.MaxTurnsReached, team => losingTeam = team);
        match.Start(TeamControllerType.AI, TeamControllerType.AI);
        Assert.Equal(20, match.Turns.MaxTurnCount);
        Assert.True(match.RunUntil(() => losingTeam is not null, 60000), $"no turn-limit end (turn {match.Turns.CurrentTurnNumber})");
        Assert.Equal(20, match.Turns.CurrentTurnNumber);
        Assert.Equal(Phase.Finished, match.Turns.CurrentPhase);
        Assert.Equal(-1, match.Turns.WinnerTeamIndex);
        Assert.Equal(0, losingTeam);
        Assert.Equal(MatchEndReason.rounds_ended, match.Progress.LevelTracking!.Match!.EndReason);
        Assert.Equal(10, match.Shooter.ShotsFired / 2);
    }

    [Fact]
    public void A_launch_that_never_reports_still_ends_the_turn()
    {
        using var match = new TurnFixture();
        match.Shooter.DropLaunches = true;
        match.Start(TeamControllerType.AI, TeamControllerType.AI);
        Assert.True(match.RunUntilPhase(Phase.ShotInFlight, 0));
        match.Seconds(match.Turns.shotInFlightWatchdogSeconds - 1f);
        Assert.Equal(Phase.ShotInFlight, match.Turns.CurrentPhase);
        Assert.True(match.RunUntilPhase(Phase.Aiming, 1, maxFrames: 400), "the turn stayed in flight");
        Assert.Equal(2, match.Turns.CurrentTurnNumber);
        Assert.Contains(match.Match.Game.Warnings, w => w.Contains("[ShotWatchdog]"));
    }

    [Fact]
    public void The_first_match_lets_the_player_take_every_turn_without_a_who_starts_banner()
    {
        using var match = new TurnFixture(playedMatches: 0, playerLevel: 1);
        match.Shooter.Damage = 0f;
        match.Start(TeamControllerType.AI, TeamControllerType.AI);
        Assert.True(match.RunUntil(() => match.Turns.CurrentTurnNumber == 3 && match.Turns.CurrentPhase == Phase.Aiming), "did not happen: match.Turns.CurrentTurnNumber == 3 && match.Turns.CurrentPhase == Phase.Aiming");
        Assert.Equal(0, match.Turns.CurrentTeamIndex);
        Assert.Equal(22, match.Turns.MaxTurnCount);
    }
}
