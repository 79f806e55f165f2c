using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>The post-impact hold, the end sequence while a freeze holds the end flag, and the decision by castle health.</summary>
public sealed class MatchEndTests : IDisposable
{
    readonly TurnFixture _match = new();

    public void Dispose() => _match.Dispose();

    TurnManager Turns => _match.Turns;

    [Fact]
    public void Two_hero_deaths_during_a_hold_extend_it_to_3_then_45_seconds_and_no_further()
    {
        _match.Shooter.Damage = 0f;
        _match.Start(TeamControllerType.AI, TeamControllerType.AI, heroes:
        [
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0),
            (0, HeroType.FireMage, CastleSlotPosition.MiddleMiddle, 0),
            (0, HeroType.Thor, CastleSlotPosition.RightBack, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0),
            (1, HeroType.FireMage, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.Thor, CastleSlotPosition.RightBack, 0),
        ]);
        Assert.True(_match.RunUntil(() => Turns.IsInImpactDelay), "did not happen: Turns.IsInImpactDelay");
        Assert.Equal(1.5f, Turns.ImpactDelayTarget);
        List<HeroContainer> opponents = _match.Match.Spawner.GetHeroList(1 - Turns.CurrentTeamIndex);
        opponents[0].KillInstant();
        Assert.Equal(3f, Turns.ImpactDelayTarget);
        opponents[1].KillInstant();
        Assert.Equal(4.5f, Turns.ImpactDelayTarget);
        Turns.NotifyHeroDiedDuringImpactDelay();
        Assert.Equal(4.5f, Turns.ImpactDelayTarget);
        _match.Seconds(4.3f);
        Assert.True(Turns.IsInImpactDelay, "the hold ended before its extended length");
        Assert.True(_match.RunUntil(() => !Turns.IsInImpactDelay, 30), "did not happen: !Turns.IsInImpactDelay");
        Assert.Contains(_match.Match.Game.Logged, l => l.Message.StartsWith("[DeathDelay] Hero died during the post-impact delay → blend pushed back by 1.5s (delay now 4.5s, base 1.5s)."));
    }

    [Fact]
    public void A_death_outside_the_hold_changes_nothing()
    {
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Start(TeamControllerType.AI, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
        Turns.NotifyHeroDiedDuringImpactDelay();
        Assert.Equal(0f, Turns.ImpactDelayTarget);
    }

    [Fact]
    public void A_castle_destroyed_during_a_simulated_freeze_ends_the_match_when_the_freeze_ends()
    {
        _match.Behavior.ThinkSeconds = 1000f;
        int? destroyed = null;
        OWKEventManager.StartIDListening(EventName.CastleDestroyed, team => destroyed = team);
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));

        Turns.HoldEndFlag(EndFlagHolder.SimulatedDisconnect);
        Turns.SetTurnStopped(true, TurnPauseOwner.SimulatedDisconnect);
        _match.Mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        _match.Seconds(6f);
        Assert.Equal(Phase.Aiming, Turns.CurrentPhase);
        Assert.True(Turns.HasQueuedEnd);

        Turns.SetTurnStopped(false, TurnPauseOwner.SimulatedDisconnect);
        Turns.ReleaseEndFlag(EndFlagHolder.SimulatedDisconnect);
        Assert.True(_match.RunUntil(() => destroyed is not null, 900), "the queued end never ran");
        Assert.Equal(1, destroyed);
        Assert.Equal(Phase.Finished, Turns.CurrentPhase);
        Assert.Equal(MatchEndReason.castle_destroyed, _match.Progress.LevelTracking!.Match!.EndReason);
    }

    [Fact]
    public void A_freeze_that_ends_in_a_disconnect_yields_to_the_end_that_came_first()
    {
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
        Turns.HoldEndFlag(EndFlagHolder.SimulatedDisconnect);
        Turns.SetToEndGame(null, Wincondition.HerosKilled, 0);
        Turns.SetToEndGame(null, Wincondition.CastleDestroyed, 1);
        Turns.EndGameFromHeldFlag(EndFlagHolder.SimulatedDisconnect, null, Wincondition.EnemyDisconnected, 1, true);
        Assert.True(_match.RunUntilPhase(Phase.Finished, maxFrames: 900));
        Assert.Equal(MatchEndReason.units_destroyed, _match.Progress.LevelTracking!.Match!.EndReason);
    }

    [Theory]
    [InlineData(0.4995f, 0.5f, -1, 0)]
    [InlineData(0.5f, 0.5f, -1, 0)]
    [InlineData(0.498f, 0.5f, 1, 0)]
    [InlineData(0.7f, 0.2f, 0, 1)]
    public void The_turn_limit_gives_the_match_to_the_healthier_castle_and_a_tie_to_the_opponent(float player, float enemy, int winner, int losing)
    {
        _match.Behavior.ThinkSeconds = 1000f;
        int? reached = null;
        OWKEventManager.StartIDListening(EventName.MaxTurnsReached, team => reached = team);
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
        SetHealth(_match.Match.Player, player);
        SetHealth(_match.Match.Enemy, enemy);
        Turns.ResolveWinnerFromCastleHealth();
        Assert.True(_match.RunUntil(() => reached is not null, 900), "did not happen: reached is not null");
        Assert.Equal(winner, Turns.WinnerTeamIndex);
        Assert.Equal(losing, reached);
        Assert.Equal(MatchEndReason.rounds_ended, _match.Progress.LevelTracking!.Match!.EndReason);
    }

    static void SetHealth(CastleContainerObject castle, float health01)
    {
        CastleHealth health = castle.GetComponent<CastleHealth>()!;
        health.maxHp = 1000f;
        health.currentHp = 1000f * health01;
    }

    [Theory]
    [InlineData(0, 1, 22)]
    [InlineData(4, 4, 18)]
    [InlineData(4, 7, 20)]
    [InlineData(4, 9, 22)]
    [InlineData(4, 10, 24)]
    public void The_turn_limit_grows_with_the_player_level(int played, int level, int limit) =>
        Assert.Equal(limit, TurnLimitFor(played, level));
}
